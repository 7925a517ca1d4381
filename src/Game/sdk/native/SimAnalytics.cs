/*
 * Turns analytics calls, given as a method name and positional arguments, into journal lines under
 * the service "analytics". Invoke is the general path: it picks the arguments by position, pairs
 * them with field names and hands them to the device's journal. LogEvent is a narrower path for
 * three event calls whose properties are already bytes. Neither keeps state between calls; the
 * journal and the identifiers are read through the device each time. A method name that the chosen
 * path does not list throws MissingMethodException.
 */
using static Quillane.Game.Native.NativeArgs;

namespace Quillane.Game.Native;

/// <summary>
/// The analytics object: every event and user-property call becomes one line of the <see cref="AnalyticsJournal"/>;
/// the identifiers come from the installation's <see cref="DeviceIdentity"/>.
/// </summary>
public sealed class SimAnalytics : INativeTarget, INativeEventTarget
{
    private const string Service = "analytics";
    private readonly NativeDevice _device;
    /// <summary>
    /// Made once in the constructor, so repeated "instance" calls get the same object back.
    /// </summary>
    private readonly NativeObject _self;

    public SimAnalytics(NativeDevice device)
    {
        _device = device;
        _self = new NativeObject(NativeDevice.AnalyticsClass, this);
    }

    /// <summary>An event of "logTaskEvent", "logClickEvent" or "logShowEvent" with its properties' JSON: the very line the general call writes.</summary>
    public void LogEvent(string method, string eventName, ReadOnlySpan<byte> propertiesJson)
    {
        // Accepts fewer names than Invoke: "logPageViewBeginEvent" also takes an event and
        // properties, yet it throws here.
        switch (method)
        {
            case "logTaskEvent":
            case "logClickEvent":
            case "logShowEvent":
                // Must match the line Invoke writes for these three names, so a change to the
                // "event" or "properties" fields there has to be matched in WriteEvent.
                _device.Journal.WriteEvent(Service, method, eventName, propertiesJson);
                return;
            default: throw new MissingMethodException(method);
        }
    }

    public object? Invoke(string method, object?[] args)
    {
        var j = _device.Journal;
        switch (method)
        {
            case "instance": return _self;
            case "getDistinctId": return _device.Identity.DistinctId;
            case "getAfId": return _device.Identity.AttributionId;
            case "logTaskEvent":
            case "logClickEvent":
            case "logShowEvent":
            case "logPageViewBeginEvent":
            case "logPageViewEndEvent":
                j.Write(Service, method, ("event", Str(args, 0)), ("properties", Str(args, 1)));
                return null;
            case "logPageViewBeginEventWithPage":
            case "logPageViewEndEventWithPage":
                j.Write(Service, method, ("page", Str(args, 0)), ("properties", Str(args, 1)));
                return null;
            case "logClickEventWithPage":
            case "logShowEventWithPage":
                j.Write(Service, method, ("page", Str(args, 0)), ("container", Str(args, 1)), ("event", Str(args, 2)), ("properties", Str(args, 3)));
                return null;
            case "logTaskEventWithPage":
                // The status sits at index 3 and pushes the properties to index 4; the click and
                // show forms above have their properties at 3.
                j.Write(Service, method, ("page", Str(args, 0)), ("container", Str(args, 1)), ("event", Str(args, 2)),
                    ("status", Bool(args, 3)), ("properties", Str(args, 4)));
                return null;
            case "logLaunchEventWithType":
                j.Write(Service, method, ("type", Str(args, 0)), ("reason", Str(args, 1)), ("properties", Str(args, 2)));
                return null;
            case "logThinkingDataEventArgs":
                j.Write(Service, method, ("event", Str(args, 0)), ("properties", Str(args, 1)));
                return null;
            case "setUserProperty":
                j.Write(Service, method, ("properties", Str(args, 0)), ("once", Bool(args, 1)));
                return null;
            case "addUserProperty":
                j.Write(Service, method, ("properties", Str(args, 0)));
                return null;
            case "setAttributionType":
                j.Write(Service, method, ("type", Str(args, 0)));
                return null;
            case "subscribeAppContent":
                // The date type at index 1 moves the price to index 2, while "purchaseAppContent"
                // has its price at 1.
                j.Write(Service, method, ("iap_id", Str(args, 0)), ("date_type", Str(args, 1)), ("price", Double(args, 2)),
                    ("currency", Str(args, 3)), ("source", Str(args, 4)));
                return null;
            case "purchaseAppContent":
                j.Write(Service, method, ("iap_id", Str(args, 0)), ("price", Double(args, 1)), ("currency", Str(args, 2)), ("source", Str(args, 3)));
                return null;
            // Names are compared exactly, case included, so a misspelt call fails loudly instead
            // of leaving no line.
            default: throw new MissingMethodException(method);
        }
    }
}
