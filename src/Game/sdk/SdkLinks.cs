using Kestrany;
using Quillane.Game.Native;
using UIView;

namespace VantorSDK;

/// <summary>
/// Plugs the SDK facades into the seams of the board, the main screen and the login scene: analytics (the catalogue
/// and the facades), haptics (the tools' vibration), the crash reporter, the host activity's dialogs and the SDK's
/// start-up calls. The advertising manager fills
/// <see cref="BoardLinks.Adverts"/> itself when it comes alive.
/// </summary>
public static class SdkLinks
{
    private static readonly BoardAnalytics s_analytics = new();
    private static readonly Haptics s_haptics = new();
    private static readonly LoginNative s_login = new();
    private static readonly MainViewHost s_host = new();

    /// <summary>The host activity's dialogs the main screen asks for.</summary>
    private sealed class MainViewHost : IMainViewHost
    {
        public void ShowLocationDialog() => SDKManager.HostActivity?.Call("showLocationDialog");
    }

    public static void Register()
    {
        BoardLinks.Analytics = s_analytics;
        BoardLinks.Haptics = s_haptics;
        ToolsManager.PrepareVibrator(Haptics.PulseSeconds);
        BoardLinks.CrashReporter = CrashReporter.Instance;
        MainViewLinks.Analytics = s_analytics;
        MainViewLinks.Host = s_host;
        LoginLinks.Native = s_login;
        // What a player presses in the device's dialogs: those in front of the login, and the location dialog the
        // main screen asks for once.
        LoginAutoplay.NativeButtons = static () =>
            Open<AgreementDialog>()?.AgreeButton ?? Open<WeChatSheet>()?.AllowButton ?? Open<LocationDialog>()?.AllowButton;
        UIView.EconomyAutoplay.Video = static () =>
            Open<Quillane.Game.Native.RewardVideoOverlay>() is { } v ? (v.CornerButton, v.Finished) : (null, false);
        WebRequest.Device = s_device;
        // The phone's own clock, which a player may have set wrong; the request timestamps are read from it.
        if (double.TryParse(Settings.Get(Settings.DeviceClockOffsetSeconds), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var offset) && offset != 0 && double.IsFinite(offset))
        {
            WebRequest.Clock = new OffsetClock(TimeSpan.FromSeconds(offset));
            Quillane.Engine.Diagnostics.Log.Warning($"The device clock runs {offset:0} s off the true time");
        }
    }

    private sealed class OffsetClock(TimeSpan offset) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => RequestClock.Instance.GetUtcNow() + offset;
    }

    private static readonly ToolsDevice s_device = new();

    private static T? Open<T>() where T : DeviceWindow
    {
        var w = Quillane.Engine.Core.GameObject.FindObjectOfType<T>();
        return w != null && !w.IsClosed ? w : null;
    }

    /// <summary>The request transport's version and device id, from the device tools.</summary>
    private sealed class ToolsDevice : IDeviceIdentity
    {
        public string GetVerName()
        {
            var v = ToolsManager.GetVerName();
            return v.Length > 0 ? v : FallbackDevice.Instance.GetVerName();
        }

        // An installation that already went to the server with the interim id keeps it: the server binds a WeChat
        // identity to the device it first came from.
        public string GetAndroidId()
        {
            if (Quillane.Engine.Storage.Preferences.HasKey(FallbackDevice.DeviceIdKey)) return FallbackDevice.Instance.GetAndroidId();
            var id = ToolsManager.GetAndroidId();
            return id.Length > 0 ? id : FallbackDevice.Instance.GetAndroidId();
        }
    }

    private sealed class LoginNative : ILoginNative
    {
        public void ShowAgreeDialog() => SDKManager.HostActivity?.Call("showAgreeDialog");
        public void WechatLogin() => SDKManager.HostActivity?.Call("WechatLogin");
        public void SetWXOpenId(string openId) => AdsManager.instance?.SetWXOpenId(openId);
        // The login view starts analytics on its first frame; after a log-out destroyed the manager's object, this
        // brings it back, so the SDK's messages have their receiver again.
        public void InitAnalytics()
        {
            SdkStartup.Boot();
            SDKManager.InitAnalytics();
        }

        public void InitAttribution() => SDKManager.InitAttribution();
        public void InitAds(bool isAutoLoaded) => SDKManager.InitAds(isAutoLoaded);

        public void SetThinkTrackEvent(string eventName, string? data)
        {
            if (string.IsNullOrEmpty(data)) AnalyticsManager.SetThinkTrackEvent(eventName, null);
            else if (JsonLenient.TryDeserialize<Dictionary<string, object>>(data, out var map, out _) && map != null) AnalyticsManager.SetThinkTrackEvent(eventName, map);
            else SDKFunc.LogError("SetThinkTrackEvent: data is not a JSON object: " + data);
        }

        public void agreement_click(string state) => MD.agreement_click(state);
        public void agreementwindow_click() => MD.agreementwindow_click();
        public void login_complete(int type) => MD.login_complete(type);
        public string getThinkDataDistinctId() => AnalyticsManager.getThinkDataDistinctId();
    }

    private sealed class BoardAnalytics : IBoardAnalytics, IMainViewAnalytics
    {
        public string GetDistinctId() => AnalyticsManager.GetDistinctId();
        public void compose_account(int userSynthesisNum) => MD.compose_account(userSynthesisNum);
        public void task_reward_error(string scene, string code, int userSynthesisNum) => MD.task_reward_error(scene, code, userSynthesisNum);
        public void task_reward_trigger(string scene, int userSynthesisNum) => MD.task_reward_trigger(scene, userSynthesisNum);
        public void reward_impression(string scene, int userSynthesisNum) => MD.reward_impression(scene, userSynthesisNum);
        public void pvbegin_reward_open(string scene, int userSynthesisNum) => MD.pvbegin_reward_open(scene, userSynthesisNum);
        public void LogAppFlyerEvent(string eventName) => AttributionManager.LogAppFlyerEvent(eventName);
        public void StartAttribution() => SDKManager.StartAttribution();
        public void pvbegin_home() => MD.pvbegin_home();
    }

    /// <summary>One short pulse per merge, as a phone's emphasis pattern would be.</summary>
    private sealed class Haptics : IHaptics
    {
        public const float PulseSeconds = 0.04f;
        public void Emphasis(float amplitude, float frequency) => ToolsManager.Vibrator(PulseSeconds);
    }
}
