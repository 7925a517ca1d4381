/*
 * Sends events, user properties and advert revenue to one native object kept in a static field.
 * SDKManager.Awake calls Set after ToolsManager.Set, and that order matters: the class check goes
 * through the tools class and answers false until it is there. Until Set has found the object, a
 * send writes its log line and goes no further.
 */
using Quillane.Engine.Core;
using Quillane.Game.Native;

namespace VantorSDK;

/// <summary>Forwards Firebase events when the device has the optional Firebase class; otherwise it stays inert.</summary>
public static class FireBaseManager
{
    public const string PACKAGE_NAME_FireBase = "com.vantor.firebase.FireBaseManager";

    public static NativeObject? AJO;

    static FireBaseManager() => Runtime.ResetHooks += () => AJO = null;

    public static void Set()
    {
        SDKFunc.Log("set Firebase");
        try
        {
            // When the class or its instance comes back null, the ?? keeps the object already
            // held, so repeating Set cannot lose it.
            if (ToolsManager.CheckClass(PACKAGE_NAME_FireBase))
                AJO = NativeBridge.FindClass(PACKAGE_NAME_FireBase)?.CallStatic<NativeObject>("instance") ?? AJO;
        }
        catch (Exception)
        {
            SDKFunc.Log("set Firebase error");
        }
    }

    public static void LogFirebaseEvent(string eventName, string par)
    {
        SDKFunc.Log("LogFirebaseEvent,eventName=" + eventName + ",par=" + par);
        AJO?.Call("logFirebaseEvent", eventName, par);
    }

    public static void SetFirebaseUserProperty(string eventName, string eventValue)
    {
        SDKFunc.Log("SetFirebaseUserProperty,eventName=" + eventName + ",eventValue=" + eventValue);
        AJO?.Call("setFirebaseUserProperty", eventName, eventValue);
    }

    public static void LogFirebaseRevenueEvent(double revenue, string networkName, string adType)
    {
        SDKFunc.Log("LogFirebaseRevenueEvent,revenue=" + revenue.ToString(SDKFunc.culture) + ",networkName=" + networkName + ",adType=" + adType);
        AJO?.Call("logFirebaseRevenueEvent", revenue, networkName, adType);
    }
}
