using Quillane.Engine.Core;
using Quillane.Game.Native;

namespace VantorSDK;

/// <summary>Forwards attribution events and revenue to the SDK's attribution object; an event without a name is not sent.</summary>
public static class AttributionManager
{
    public static NativeObject? AJO;

    static AttributionManager() => Runtime.ResetHooks += () => AJO = null;

    public static void Set()
    {
        SDKFunc.Log("设置归因");
        AJO = SDKManager.SDK_Attribution;
    }

    public static void InitAttribution() => SDKManager.InitAttribution();

    public static void LogAppFlyerEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName) || AJO == null) return;
        // A revenue milestone is reported from inside an advert's message: its argument goes in a kept array.
        s_eventArgs[0] = eventName;
        AJO.Call("logAppFlyerEvent", s_eventArgs);
    }

    // Calls are made on the main thread, one at a time; the device side takes the argument during the call.
    private static readonly object?[] s_eventArgs = new object?[1];

    public static void LogAppFlyerEvent(string eventName, string eventValue)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        AJO?.Call("logAppFlyerEvent", eventName, eventValue);
    }

    public static void LogAppFlyerRevenue(string eventName, string id, double prices, string currency)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        AJO?.Call("logAppFlyerRevenue", eventName, id, prices, currency);
    }

    public static void LogAppFlyerRevenue(string eventName, string id, string orderId, bool priceStatus, double prices, string currency)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        AJO?.Call("logAppFlyerRevenue", eventName, id, orderId, priceStatus, prices, currency);
    }
}
