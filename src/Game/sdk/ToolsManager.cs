/*
 * Turns requests for device tools into static calls on the native class held in AJO.
 * SDKManager.Awake first stores that class and the host activity, then calls Set, which copies the
 * class here and calls its init; FireBaseManager.Set has to follow, since it asks CheckClass.
 * Vibration keeps one reusable argument list in static fields. Mail goes through OpenAddress, and
 * SetLogLevel changes the logger's threshold, so both work without the native class.
 */
using Quillane.Engine.Diagnostics;
using Quillane.Game.Native;

namespace VantorSDK;

/// <summary>
/// The device tools: identifiers, version and package queries, manifest values, vibration, clipboard, toasts,
/// sharing, permissions, store and comment pages. Every call is a static call on the tools class; without it each
/// call is skipped and answers its default. Calls meant for the other mobile platform log "当前平台调用无效".
/// </summary>
public static class ToolsManager
{
    public enum MediaType { Picture = 0, Video = 1 }

    public enum Permission { GRANTED_ALBUM = 0, REFUSE_ALBUM = 1, GRANTED_CAMERA = 2, REFUSE_CAMERA = 3 }

    private const string OtherPlatform = "当前平台调用无效";

    public static NativeClass? AJO;

    /// <summary>
    /// The vibration fields are cleared as a pair, so the next PrepareVibrator boxes afresh; the
    /// array itself stays. Restoring OpenAddress keeps a replaced mail opener from outliving the
    /// reset.
    /// </summary>
    static ToolsManager() => Quillane.Engine.Core.Runtime.ResetHooks += () =>
    {
        AJO = null;
        OpenAddress = SystemBrowser.OpenMail;
        s_vibratorArgs[0] = null;
        s_vibratorSecond = float.NaN;
    };

    /// <summary>Opens the mail client; replaced in tests.</summary>
    public static Action<string> OpenAddress { get; set; } = SystemBrowser.OpenMail;

    /// <summary>
    /// Read from SDKManager on each use, so a reset or a new Awake there takes effect here at once;
    /// null when no activity was found.
    /// </summary>
    private static NativeObject? Activity => SDKManager.HostActivity;

    public static void Set()
    {
        SDKFunc.Log("设置归因");
        AJO = SDKManager.SDK_Tools;
        AJO?.CallStatic("init", SDKManager.GetContext());
    }

    /// <summary>
    /// A missing class and a null answer both become "", which ToolsDevice in SdkLinks tests by
    /// length before it turns to its fallback id.
    /// </summary>
    public static string GetAndroidId() => AJO?.CallStatic<string>("getDeviceId") ?? "";

    public static string GetAndroidIMEI() => AJO?.CallStatic<string>("getIMEI") ?? "";

    public static string GetPackageName() => AJO?.CallStatic<string>("getPackageName") ?? "";

    public static string GetVerName() => AJO?.CallStatic<string>("getVersionName") ?? "";

    public static int GetVerCode() => AJO?.CallStatic<int>("getVersionCode") ?? 0;

    public static string GetSystemCountry() => AJO?.CallStatic<string>("getSystemCountry") ?? "";

    public static string GetSystemLanguage() => AJO?.CallStatic<string>("getSystemLanguage") ?? "";

    public static string ReadValueFromManifest(string Manifestkey) => AJO?.CallStatic<string>("readValueFromManifestToString", Manifestkey) ?? "";

    public static string GetChannelName() => ReadValueFromManifest("CHANNEL_NAME");

    /// <summary>1 for a debug build, 0 for a release build; 1 without the tools class.</summary>
    public static int IsDebugOrRelease()
    {
        SDKFunc.Log("IsDebugOrRelease");
        if (AJO == null) return 1;
        return AJO.CallStatic<bool>("readValueFromManifestForDebugModel", "DEBUG_MODEL") ? 1 : 0;
    }

    /// <summary>
    /// False covers both a class the device lacks and a call made before Set supplied the tools
    /// class.
    /// </summary>
    public static bool CheckClass(string className)
    {
        SDKFunc.Log("CheckClass");
        return AJO != null && AJO.CallStatic<bool>("checkClass", className);
    }

    /// <summary>Below 999 the value is seconds, from 999 on milliseconds; passed as whole milliseconds.</summary>
    public static long VibratorMilliseconds(float second) => (long)(second < 999f ? second * 1000f : second);

    public static void Vibrator(float second)
    {
        if (AJO == null) return;
        PrepareVibrator(second);
        // The array is the argument list itself, its one slot filled just above, so a repeated
        // duration needs no new array or box.
        AJO.CallStatic("vibrator", s_vibratorArgs);
    }

    /// <summary>
    /// Every merge shakes the device: the one argument of a shake of <paramref name="second"/> is boxed once per
    /// duration, not once per shake; a duration known ahead is boxed ahead of play.
    /// </summary>
    public static void PrepareVibrator(float second)
    {
        // NaN equals nothing, so the first call after start or reset gets past this test.
        // SdkLinks.Register prepares 0.04 s ahead, and later pulses of that length return here.
        if (second == s_vibratorSecond && s_vibratorArgs[0] != null) return;
        s_vibratorSecond = second;
        // The cast drops any fraction of a millisecond. 0.5 is boxed as 500 and 998 as 998000,
        // while 999 counts as milliseconds already and stays 999.
        s_vibratorArgs[0] = VibratorMilliseconds(second);
    }

    private static readonly object?[] s_vibratorArgs = new object?[1];
    private static float s_vibratorSecond = float.NaN;

    public static void CopyTextToClipboard(string text) => AJO?.CallStatic("copyStringToClipboard", text);

    public static void ShowToast(string msg) => AJO?.CallStatic("showToast", Activity, msg);

    public static void ShowGDPR(string PrivacyUrl)
    {
        SDKFunc.Log("ShowGDPR");
        AJO?.CallStatic("showGDPR", Activity, PrivacyUrl);
    }

    public static bool CheckAndroidPermission(string permission) => AJO != null && AJO.CallStatic<bool>("checkPermission", permission);

    public static void RequestAndroidPermission(string permission) => AJO?.CallStatic("requestPermission", Activity, permission);

    public static bool IsAppInstall(string packageNameOrUrlSchemes) => AJO != null && AJO.CallStatic<bool>("isAppInstall", packageNameOrUrlSchemes);

    public static void ShareInstagram(string go, string func, string path) => AJO?.CallStatic("shareInstagram", go, func, path);

    public static void ShareNative(string go, string func, string path, string title) => AJO?.CallStatic("shareNative", go, func, path, title);

    /// <summary>
    /// Picture is sent as 0 and any other value as 1, so a new MediaType member would go out as a
    /// video until this mapping changes.
    /// </summary>
    public static void SaveMedia(string go, string func, string filePath, MediaType mediaType) =>
        AJO?.CallStatic("saveToAlbum", go, func, filePath, mediaType == MediaType.Picture ? 0 : 1);

    public static void CopyFile(string fromFile, string toFile) => AJO?.CallStatic("copyFile", fromFile, toFile);

    public static void DownLoadAndroidApk(string downloadUrl)
    {
        if (AJO == null) return;
        AJO.CallStatic("registerDownloadApk", Activity);
        AJO.CallStatic("downloadApk", downloadUrl);
    }

    public static void OpenAndroidAppStore(string targetAppBundleID, string downloadUrl) => AJO?.CallStatic("openChinaShop", targetAppBundleID, downloadUrl);

    public static void JumpToComment(bool isCNShow)
    {
        SDKFunc.Log("JumpToComment");
        AJO?.CallStatic(isCNShow ? "jumpToCommentCN" : "jumpToCommentGP");
    }

    /// <summary>
    /// productName becomes the mail's body: subject Hi and product Game make the address end in
    /// "?subject=Hi&amp;body=Game".
    /// </summary>
    public static void SendEmail(string recipients, string subjects, string productName) =>
        OpenAddress("mailto:" + recipients + "?subject=" + subjects + "&body=" + productName);

    /// <summary>
    /// go and func are not used, so no result comes back through them.
    /// </summary>
    public static void SendEmail(string go, string func, string recipients, string subjects, string productName) =>
        SendEmail(recipients, subjects, productName);

    /// <summary>The "SetLogLevel" message: 3 lets only errors through, 2 errors and warnings; others change nothing.</summary>
    public static void SetLogLevel(string loglevel)
    {
        SDKFunc.Log("SetLogLevel", loglevel);
        // Text that is not a whole number becomes 0 and ends the method at the next test, as do
        // negative levels.
        int level = SDKFunc.ObjToInt32(loglevel);
        if (level <= 0) return;
        // Written before the threshold moves, because level 3 would filter out this very warning.
        // Levels such as 1 or 4 are reported here and then leave MinLevel alone.
        Log.Warning("SetLogLevel: log level " + level);
        if (level == 3) Log.MinLevel = LogLevel.Error;
        else if (level == 2) Log.MinLevel = LogLevel.Warning;
    }

    public static string GetLacation() => "CN";

    public static int getScreenHeight(double y) => 0;

    public static bool IsPad() => false;

    public static string GetIOSIDFA() => "";

    public static void GetIOSUaMessage() { }

    public static void GetIOSAfIp() { }

    /// <summary>
    /// This and the two permission checks below answer false without asking the device, so false
    /// here does not mean refused.
    /// </summary>
    public static bool IsIphoneXAboveDivice() { SDKFunc.Log(OtherPlatform); return false; }

    public static bool CheckAppleCameraPermission() { SDKFunc.Log(OtherPlatform); return false; }

    public static bool CheckAppleAlbumPermission() { SDKFunc.Log(OtherPlatform); return false; }

    public static void RequestAppleCameraPermission() => SDKFunc.Log(OtherPlatform);

    public static void RequestAppleCameraPermission(string go, string func) => SDKFunc.Log(OtherPlatform);

    public static void RequestAppleAblumPermission() => SDKFunc.Log(OtherPlatform);

    public static void RequestAppleAblumPermission(string go, string func) => SDKFunc.Log(OtherPlatform);

    public static void RequestIDFAPermission(string go, string func) => SDKFunc.Log(OtherPlatform);

    public static void RequestiOSIDFAPermission() => SDKFunc.Log(OtherPlatform);

    public static void ShowAppleSystemCommentDialog() => SDKFunc.Log(OtherPlatform);

    public static void CheckUpdate(string appStoreID, string titleText, string positiveButtonText, string cancelButtonText, string customMessageText) =>
        SDKFunc.Log(OtherPlatform);
}
