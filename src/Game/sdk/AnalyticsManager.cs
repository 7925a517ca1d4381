/*
 * Turns static calls into calls by name on the one native object held in AJO, which Set copies
 * from SDKManager and the reset hook clears. Events raised while it is null are dropped, not
 * queued, so Set has to run before the first event that matters. Most event methods build the
 * argument text once with ArgsText, log it and pass the same text on, so their log line appears
 * even when nothing is sent. LogEvent is the road for properties that are already UTF-8 JSON, and
 * SetThinkTrackEvent does its own wrapping and empties the caller's map.
 */
using System.Collections;
using Quillane.Engine.Core;
using Quillane.Game.Native;

namespace VantorSDK;

/// <summary>
/// Forwards analytics events, user properties and identifier queries to the SDK's analytics object. Without it
/// every call is skipped and the getters answer "". An argument list is sent as its JSON text when it holds at least
/// one element, as "" otherwise.
/// </summary>
public static class AnalyticsManager
{
    /// <summary>
    /// Null until Set has run and again after a reset. The null-conditional calls below also skip
    /// evaluating their arguments, so an ArgsText written inside such a call costs nothing while
    /// this is null.
    /// </summary>
    public static NativeObject? AJO;

    /// <summary>
    /// The hook is added once, when the class is first used; after a reset, Set must run again
    /// before anything is sent.
    /// </summary>
    static AnalyticsManager() => Runtime.ResetHooks += () => AJO = null;

    public static void Set()
    {
        // The reference is taken at this moment: a later change of SDK_Analytics goes unnoticed
        // until the next Set.
        AJO = SDKManager.SDK_Analytics;
        MD.Prepare();
    }

    /// <summary>
    /// An event whose properties are the JSON text <paramref name="properties"/> (UTF-8): the same call and log line
    /// as <see cref="LogTaskEvent"/>, <see cref="LogClickEvent"/> or <see cref="LogShowEvent"/> with that text, without
    /// making it when the analytics object takes the bytes.
    /// </summary>
    internal static void LogEvent(MelvixEventObject.MelvixEventType type, string action, ReadOnlySpan<byte> properties)
    {
        // Read once, so that the null test and both ways of sending below use the same object.
        var ajo = AJO;
        // Any type other than Show and Click is sent as a task event.
        string method = type switch
        {
            MelvixEventObject.MelvixEventType.Show => "logShowEvent",
            MelvixEventObject.MelvixEventType.Click => "logClickEvent",
            _ => "logTaskEvent",
        };
        // The debug line of the general call, with the same text.
        switch (type)
        {
            case MelvixEventObject.MelvixEventType.Show: Quillane.Engine.Diagnostics.Log.Info($"SDK:LogShowEvent:{action} container = {properties}"); break;
            case MelvixEventObject.MelvixEventType.Click: Quillane.Engine.Diagnostics.Log.Info($"SDK:logClickEvent:{action} container={properties}"); break;
            default: Quillane.Engine.Diagnostics.Log.Info($"SDK:LogTaskEvent: action = {action},{properties}"); break;
        }
        // True from TryLogEvent ends the method, since going on would send the event a second
        // time; only false leads to the call with a string.
        if (ajo == null || ajo.TryLogEvent(method, action, properties)) return;
        ajo.Call(method, action, System.Text.Encoding.UTF8.GetString(properties));
    }

    /// <summary>The text an argument list is sent as.</summary>
    public static string ArgsText(ArrayList? args) => args == null || args.Count == 0 ? "" : JsonLenient.Serialize(args);

    public static void LogLaunchWithType(string type, string reason, ArrayList? args) => AJO?.Call("logLaunchEventWithType", type, reason, ArgsText(args));

    /// <summary>A ThinkingData event; a non-empty map is sent as a list of that one object and then emptied.</summary>
    public static void SetThinkTrackEvent(string eventName, IDictionary? dict)
    {
        // Returns before the map is touched, so with an empty name the caller keeps its entries.
        if (string.IsNullOrEmpty(eventName)) return;
        if (dict == null || dict.Count == 0)
        {
            AJO?.Call("logThinkingDataEventArgs", eventName, "");
            return;
        }
        // The wrapping makes the JSON an array: a map with level = 3 goes out as [{"level":3}].
        var list = new ArrayList { dict };
        AJO?.Call("logThinkingDataEventArgs", eventName, JsonLenient.Serialize(list));
        // This empties the caller's own map, and does so even when AJO is null and nothing was
        // sent. It must stay after the serialising, which reads the same map through the list.
        dict.Clear();
        list.Clear();
    }

    /// <summary>
    /// The status reaches the native call as a bool but, like the action, is missing from the log
    /// line.
    /// </summary>
    public static void LogTaskEventWithPageNew(string page, string container, string action, bool status, ArrayList? args)
    {
        var text = ArgsText(args);
        SDKFunc.Log("logTaskEventWithPage:" + page + " container=" + container + "TaskArgs:" + text);
        AJO?.Call("logTaskEventWithPage", page, container, action, status, text);
    }

    public static void LogTaskEvent(string action, ArrayList? args)
    {
        var text = ArgsText(args);
        SDKFunc.Log("LogTaskEvent: action = " + action + "," + text);
        AJO?.Call("logTaskEvent", action, text);
    }

    public static void LogPageViewBeginEventWithPage(string page, ArrayList? args) => AJO?.Call("logPageViewBeginEventWithPage", page, ArgsText(args));

    public static void LogPageViewEndEventWithPage(string page, ArrayList? args) => AJO?.Call("logPageViewEndEventWithPage", page, ArgsText(args));

    public static void LogPageViewBeginEvent(string action, ArrayList? args)
    {
        var text = ArgsText(args);
        SDKFunc.Log("LogPageViewBeginEvent:action=" + action + "," + text);
        AJO?.Call("logPageViewBeginEvent", action, text);
    }

    public static void LogPageViewEndEvent(string action, ArrayList? args)
    {
        var text = ArgsText(args);
        SDKFunc.Log("LogPageViewEndEvent:action=" + action + "," + text);
        AJO?.Call("logPageViewEndEvent", action, text);
    }

    public static void LogClickEventWithPage(string page, string container, string action, ArrayList? args)
    {
        var text = ArgsText(args);
        SDKFunc.Log("logClickEventWithPage:" + page + " container=" + container + "fArg = " + text);
        AJO?.Call("logClickEventWithPage", page, container, action, text);
    }

    public static void LogShowEventWithPage(string page, string container, string action, ArrayList? args)
    {
        var text = ArgsText(args);
        SDKFunc.Log("LogShowEventWithPage:" + page + " container=" + container + "fArg = " + text);
        AJO?.Call("logShowEventWithPage", page, container, action, text);
    }

    public static void LogClickEvent(string action, ArrayList? args)
    {
        var text = ArgsText(args);
        SDKFunc.Log("logClickEvent:" + action + " container=" + text);
        AJO?.Call("logClickEvent", action, text);
    }

    public static void LogShowEvent(string action, ArrayList? args)
    {
        var text = ArgsText(args);
        SDKFunc.Log("LogShowEvent:" + action + " container = " + text);
        AJO?.Call("logShowEvent", action, text);
    }

    public static void SetUserProperty(string userProperty, bool once)
    {
        SDKFunc.Log("SetUserProperty:" + userProperty + " once=" + (once ? "True" : "False"));
        AJO?.Call("setUserProperty", userProperty, once);
    }

    public static void AddUserProperty(string userPropertyJson)
    {
        SDKFunc.Log("AddUserProperty:" + userPropertyJson);
        AJO?.Call("addUserProperty", userPropertyJson);
    }

    public static void SetAttributionType(string type) => AJO?.Call("setAttributionType", type);

    /// <summary>
    /// Makes the same native query as GetAFID, with a log line added.
    /// </summary>
    public static string getAFid()
    {
        SDKFunc.Log("getAFid");
        return AJO?.Call<string>("getAfId") ?? "";
    }

    public static string GetAFID() => AJO?.Call<string>("getAfId") ?? "";

    /// <summary>
    /// An empty answer means either no analytics object or a null result from it; the caller can't
    /// tell which.
    /// </summary>
    public static string GetDistinctId() => AJO?.Call<string>("getDistinctId") ?? "";

    public static string getThinkDataDistinctId() => GetDistinctId();

    /// <summary>
    /// The price is passed on as a double, so no culture-dependent text is made of it here.
    /// </summary>
    public static void logGooglePlaySubscribe(string iap_id, string date_type, double price, string currency, string source) =>
        AJO?.Call("subscribeAppContent", iap_id, date_type, price, currency, source);

    public static void logGooglePlayIAP(string iap_id, double price, string currency, string source) =>
        AJO?.Call("purchaseAppContent", iap_id, price, currency, source);
}
