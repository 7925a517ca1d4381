using Kestrany;
using Quillane.Engine.Core;
using Quillane.Game.Native;

namespace VantorSDK;

/// <summary>Attribution as the SDK reports it; every member "" by default.</summary>
public class AttributionData
{
    public string att_network = "";
    public string att_campaign = "";
    public string att_adgroup = "";
    public string att_creative = "";
    public string att_tracker = "";
}

/// <summary>
/// The game's facade for adverts: forwards load and show requests to the SDK's advertising object, turns the advert
/// event names that arrive through <see cref="SDKManager.CommCallback"/> into calls of per-event listener slots, keeps
/// three availability flags and passes the SDK's data messages to string listeners. A component of the SDK manager's
/// scene object, so it survives scene changes like it.
/// </summary>
public class AdsManager : Behaviour, IRewardVideoAdverts
{
    public const string INIT_SUCCEED = "INIT_SUCCEED";
    public const string INIT_FAIL = "INIT_FAIL";
    public const string NEED_SHOW_GDPR = "NEED_SHOW_GDPR";
    public const string SPLASH_REQUEST = "SPLASH_REQUEST";
    public const string SPLASH_LOADED = "SPLASH_LOADED";
    public const string SPLASH_FAILED = "SPLASH_FAILED";
    public const string SPLASH_IMPRESSION = "SPLASH_IMPRESSION";
    public const string BANNER_IM = "BANNER_IMPRESSION";
    public const string BANNER_CLICK = "BANNER_CLICK";
    public const string BANNER_FAILED = "BANNER_FAILED";
    public const string INTERSTITIAL_REQUESTING = "INTERSTITIAL_REQUESTING";
    public const string INTERSTITIAL_LOADED = "INTERSTITIAL_LOADED";
    public const string INTERSTITIAL_FAILED = "INTERSTITIAL_FAILED";
    public const string INTERSTITIAL_OPEN = "INTERSTITIAL_OPEN";
    public const string INTERSTITIAL_CLICK = "INTERSTITIAL_CLICK";
    public const string INTERSTITIAL_CLOSE = "INTERSTITIAL_CLOSE";
    public const string INTERSTITIAL_PLAY_ERROR = "INTERSTITIAL_PLAY_ERROR";
    public const string REWARD_REQUESTING = "REWARD_REQUESTING";
    public const string REWARD_LOADED = "REWARD_LOADED";
    public const string REWARD_FAILED = "REWARD_FAILED";
    public const string REWARD_OPEN = "REWARD_OPEN";
    public const string REWARD_CLOSE = "REWARD_CLOSE";
    public const string REWARD_PLAY_ERROR = "REWARD_PLAY_ERROR";
    public const string REWARD_COMPLETE = "REWARD_COMPLETE";
    public const string REWARD_CLICK = "REWARD_CLICK";
    public const string USER_REWARD = "USER_REWARD";
    public const string NATIVE_LOADED = "NATIVE_LOADED";
    public const string NATIVE_FAILED = "NATIVE_FAILED";
    public const string NATIVE_CLICK = "NATIVE_CLICK";
    public const string NATIVE_OPEN = "NATIVE_OPEN";
    public const string NATIVE_CLOSE = "NATIVE_CLOSE";
    public const string INTERSPAGE_LOADED = "INTERSPAGE_LOADED";
    public const string INTERSPAGE_FAILED = "INTERSPAGE_FAILED";
    public const string INTERSPAGE_OPEN = "INTERSPAGE_OPEN";
    public const string INTERSPAGE_CLOSE = "INTERSPAGE_CLOSE";
    public const string INTERSPAGE_CLICK = "INTERSPAGE_CLICK";

    /// <summary>Every advert event name <see cref="Callback"/> knows, so that a message can hand over the constant.</summary>
    internal static readonly string[] EventNames =
    {
        INIT_SUCCEED, INIT_FAIL, NEED_SHOW_GDPR, SPLASH_REQUEST, SPLASH_LOADED, SPLASH_FAILED, SPLASH_IMPRESSION, BANNER_IM,
        BANNER_CLICK, BANNER_FAILED, INTERSTITIAL_REQUESTING, INTERSTITIAL_LOADED, INTERSTITIAL_FAILED, INTERSTITIAL_OPEN,
        INTERSTITIAL_CLICK, INTERSTITIAL_CLOSE, INTERSTITIAL_PLAY_ERROR, REWARD_REQUESTING, REWARD_LOADED, REWARD_FAILED,
        REWARD_OPEN, REWARD_CLOSE, REWARD_PLAY_ERROR, REWARD_COMPLETE, REWARD_CLICK, USER_REWARD, NATIVE_LOADED,
        NATIVE_FAILED, NATIVE_CLICK, NATIVE_OPEN, NATIVE_CLOSE, INTERSPAGE_LOADED, INTERSPAGE_FAILED, INTERSPAGE_OPEN,
        INTERSPAGE_CLOSE, INTERSPAGE_CLICK,
    };

    /// <summary>Answer of the show calls without the SDK's advertising object.</summary>
    public const int NoRewardVideoObject = 3198;
    public const int NoInterstitialObject = 3298;

    public static AdsManager? instance;
    public static NativeObject? AJO;

    static AdsManager() => Runtime.ResetHooks += () =>
    {
        instance = null;
        s_previous = null;
        AJO = null;
    };

    public bool isInitAdsSucceed;
    public bool isInterstitialSucceed;
    public bool isRewardVideoSucceed;

    public event Action<string>? onGetAdvertismentID;

    public event Action? onInitAdsSucceed, onInitAdsFailed;
    public event Action? onSplashRequest, onSplashLoaded, onSplashLoadedFailed, onSplashImpression;
    public event Action? onBannerImpression, onBannerClick, onBannerLoadedFailed;
    public event Action? onInterstitialRequest, onInterstitialLoaded, onInterstitialLoadedFailed, onInterstitialOpen,
        onInterstitialClick, onInterstitialClose, onInterstitialPlayError;
    public event Action? onRewardRequest, onRewardLoaded, onRewardLoadFialed, onRewardOpen, onRewardInterrupt,
        onRewardPlayError, onRewardComplete, onRewardClick, onUserRewarded;
    public event Action? onNativeLoaded, onNativeLoadedFailed, onNativeClick, onNativeOpen, onNativeClose;
    public event Action? onIntersPageLoaded, onIntersPageLoadedFailed, onIntersPageOpen, onIntersPageClose, onIntersPageClick;

    public event Action<string>? onImpressionDataCallback, onAnalyticsCallback, onReyunAttributionCallback, onAfUaMessageCallback,
        onAfIPMessageCallback, onRewardSecretKeyCallback, onAbnormalUserCallback, onAttributionObjectCallback, onTransIdCallback;

    public event Action<AttributionData>? onAttributionDataCallback;

    /// <summary>A data message's text as UTF-8, valid only during the call: read where it lies, without a string.</summary>
    public delegate void Utf8Listener(ReadOnlySpan<byte> data);

    /// <summary>The impression and transaction data for listeners that read the UTF-8 (the string events still fire).</summary>
    public event Utf8Listener? onImpressionData, onTransIdData;

    private static NativeObject? Activity => SDKManager.HostActivity;

    // The manager before this one: a new login scene makes a new manager, and the game's listeners, added once per
    // process, must keep hearing the SDK.
    private static AdsManager? s_previous;

    protected override void Awake()
    {
        if (instance) return;
        instance = this;
        BoardLinks.Adverts = this;
        if (s_previous != null && s_previous != this) TakeListenersOf(s_previous);
        s_previous = this;
    }

    // The listener fields are found once per process; a handover happens once per login, never per frame.
#pragma warning disable RS0030
    private void TakeListenersOf(AdsManager old)
    {
        foreach (var f in s_listenerFields)
            if (f.GetValue(this) == null) f.SetValue(this, f.GetValue(old));
    }

    private static readonly System.Reflection.FieldInfo[] s_listenerFields = Array.FindAll(
        typeof(AdsManager).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic),
        static f => typeof(Delegate).IsAssignableFrom(f.FieldType));
#pragma warning restore RS0030

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (BoardLinks.Adverts == this) BoardLinks.Adverts = null;
    }

    public static void Set()
    {
        AJO = SDKManager.SDK_Ads;
        SDKFunc.Log("设置广告");
    }

    // ---- operations ----

    public bool IsAdsInitSucceed() => isInitAdsSucceed;

    public string GetIPAddress() => AJO?.Call<string>("getRealCountry") ?? "";

    public void doOnInitAdsSucceed() => instance?.onInitAdsSucceed?.Invoke();

    public void LoadSplash(bool isFullScreen) => AJO?.Call("loadSplash", Activity, isFullScreen);

    public void ShowSplash() => AJO?.Call("showSplash", Activity);

    public void ShowBanner(bool isTop) => AJO?.Call("showBanner", Activity, isTop);

    public void HideBanenr() => AJO?.Call("hideBanner");

    public void LoadInterstitial() => AJO?.Call("loadInterstitial", Activity);

    public bool IsAvailableInterstitial() => isInterstitialSucceed;

    public int ShowInterstitial(string scenes)
    {
        isInterstitialSucceed = false;
        return AJO == null ? NoInterstitialObject : AJO.Call<int>("showInterstitial", Activity, scenes);
    }

    public void LoadRewardVideo() => AJO?.Call("loadRewardVideo", Activity);

    public bool IsAvailableRewardVideo(string customString) => isRewardVideoSucceed;

    /// <summary>Asks the SDK to show a rewarded video; 1 means it is being shown. The loaded flag is cleared first, whatever the answer.</summary>
    private readonly object?[] _showArgs = new object?[2];

    public int ShowRewardVideo(string scenes)
    {
        isRewardVideoSucceed = false;
        if (AJO == null) return NoRewardVideoObject;
        // One arguments array for every showing: the device reads them during the call.
        _showArgs[0] = Activity;
        _showArgs[1] = scenes;
        return AJO.Call<int>("showRewardVideo", _showArgs);
    }

    public void GetIDCallback(string id) => onGetAdvertismentID?.Invoke(id);

    public void AgreeCOPPA(bool state) => AJO?.Call("agreeCOPPA", state);

    public void LoadNative(double weight, double height) =>
        AJO?.Call("loadNativeAd", Activity, weight.ToString(SDKFunc.culture), height.ToString(SDKFunc.culture));

    public bool IsAvailableNative() => AJO != null && AJO.Call<bool>("hasNative");

    public void ShowNative(double x, double y) => AJO?.Call("showNativeAd", Activity, x.ToString(SDKFunc.culture), y.ToString(SDKFunc.culture));

    public void HideNative() => AJO?.Call("hideNative");

    public void SetWXOpenId(string wxid) => AJO?.Call("setWXOpenId", wxid);

    public void RequestAdPermission() => AJO?.Call("requestAdPermission", Activity);

    // ---- messages of the SDK ----

    /// <summary>An advert event by its exact name: the flag change, then the event's listeners. Unknown names do nothing.</summary>
    public void Callback(string message)
    {
        SDKFunc.Log("Callback:", message);
        switch (message)
        {
            case INIT_SUCCEED: isInitAdsSucceed = true; onInitAdsSucceed?.Invoke(); break;
            case INIT_FAIL: isInitAdsSucceed = false; onInitAdsFailed?.Invoke(); break;
            case NEED_SHOW_GDPR: break;
            case SPLASH_REQUEST: onSplashRequest?.Invoke(); break;
            case SPLASH_LOADED: onSplashLoaded?.Invoke(); break;
            case SPLASH_FAILED: onSplashLoadedFailed?.Invoke(); break;
            case SPLASH_IMPRESSION: onSplashImpression?.Invoke(); break;
            case BANNER_IM: onBannerImpression?.Invoke(); break;
            case BANNER_CLICK: onBannerClick?.Invoke(); break;
            case BANNER_FAILED: onBannerLoadedFailed?.Invoke(); break;
            case INTERSTITIAL_REQUESTING: onInterstitialRequest?.Invoke(); break;
            case INTERSTITIAL_LOADED: isInterstitialSucceed = true; onInterstitialLoaded?.Invoke(); break;
            case INTERSTITIAL_FAILED: onInterstitialLoadedFailed?.Invoke(); break;
            case INTERSTITIAL_OPEN: onInterstitialOpen?.Invoke(); break;
            case INTERSTITIAL_CLICK: onInterstitialClick?.Invoke(); break;
            case INTERSTITIAL_CLOSE: onInterstitialClose?.Invoke(); break;
            case INTERSTITIAL_PLAY_ERROR: onInterstitialPlayError?.Invoke(); break;
            case REWARD_REQUESTING: onRewardRequest?.Invoke(); break;
            case REWARD_LOADED: isRewardVideoSucceed = true; onRewardLoaded?.Invoke(); break;
            case REWARD_FAILED: onRewardLoadFialed?.Invoke(); break;
            case REWARD_OPEN: onRewardOpen?.Invoke(); break;
            case REWARD_CLOSE: onRewardInterrupt?.Invoke(); break;
            case REWARD_PLAY_ERROR: onRewardPlayError?.Invoke(); break;
            case REWARD_COMPLETE: onRewardComplete?.Invoke(); break;
            case REWARD_CLICK: onRewardClick?.Invoke(); break;
            case USER_REWARD: onUserRewarded?.Invoke(); break;
            case NATIVE_LOADED: onNativeLoaded?.Invoke(); break;
            case NATIVE_FAILED: onNativeLoadedFailed?.Invoke(); break;
            case NATIVE_CLICK: onNativeClick?.Invoke(); break;
            case NATIVE_OPEN: onNativeOpen?.Invoke(); break;
            case NATIVE_CLOSE: onNativeClose?.Invoke(); break;
            case INTERSPAGE_LOADED: onIntersPageLoaded?.Invoke(); break;
            case INTERSPAGE_FAILED: onIntersPageLoadedFailed?.Invoke(); break;
            case INTERSPAGE_OPEN: onIntersPageOpen?.Invoke(); break;
            case INTERSPAGE_CLOSE: onIntersPageClose?.Invoke(); break;
            case INTERSPAGE_CLICK: onIntersPageClick?.Invoke(); break;
        }
    }

    public void ImpressionCallback(string data)
    {
        SDKFunc.Log("用户级别的数据返回", data);
        onImpressionData?.Invoke(Utf8(data));
        onImpressionDataCallback?.Invoke(data);
    }

    /// <summary>The same from the message's UTF-8: a string is made only for string listeners.</summary>
    public void ImpressionCallback(ReadOnlySpan<byte> data)
    {
        Quillane.Engine.Diagnostics.Log.Info($"SDK:用户级别的数据返回{data}");
        onImpressionData?.Invoke(data);
        onImpressionDataCallback?.Invoke(System.Text.Encoding.UTF8.GetString(data));
    }

    public void ReyunAttributionCallback(string attribution)
    {
        SDKFunc.Log("热云归因数据返回", attribution);
        onReyunAttributionCallback?.Invoke(attribution);
    }

    public void AfUaMessageCallback(string afUaMessage)
    {
        SDKFunc.Log("AfUaMessageCallback", afUaMessage);
        onAfUaMessageCallback?.Invoke(afUaMessage);
    }

    public void AfIPMessageCallback(string afIPMessage)
    {
        SDKFunc.Log("AfIPMessageCallback", afIPMessage);
        onAfIPMessageCallback?.Invoke(afIPMessage);
    }

    /// <summary>The reward secret key; it is handed on but never written to the log.</summary>
    public void RewardSecretKeyCallback(string secretKey)
    {
        SDKFunc.Log("激励密钥返回");
        onRewardSecretKeyCallback?.Invoke(secretKey);
    }

    /// <summary>Attribution JSON with "att_network" is parsed; any other text goes on unchanged as the older form.</summary>
    public void AttributionDataCallback(string attribution)
    {
        SDKFunc.Log("归因数据返回", attribution);
        // Read only for someone who takes it.
        if (onAttributionDataCallback == null && attribution.Contains("att_network", StringComparison.Ordinal)) return;
        if (!attribution.Contains("att_network", StringComparison.Ordinal))
        {
            AttributionOLDObject(attribution);
            return;
        }
        if (!JsonLenient.TryDeserialize<AttributionData>(attribution, out var data, out var error) || data == null)
        {
            SDKFunc.LogError("归因数据无法解析: " + error);
            return;
        }
        onAttributionDataCallback?.Invoke(data);
    }

    public void AttributionOLDObject(string attribution)
    {
        SDKFunc.Log("归因数据返回", attribution);
        onAttributionObjectCallback?.Invoke(attribution);
    }

    public void onTransIdDataCallback(string data)
    {
        SDKFunc.Log("TransId==", data);
        onTransIdData?.Invoke(Utf8(data));
        onTransIdCallback?.Invoke(data);
    }

    /// <summary>The same from the message's UTF-8: a string is made only for string listeners.</summary>
    public void onTransIdDataCallback(ReadOnlySpan<byte> data)
    {
        Quillane.Engine.Diagnostics.Log.Info($"SDK:TransId=={data}");
        onTransIdData?.Invoke(data);
        onTransIdCallback?.Invoke(System.Text.Encoding.UTF8.GetString(data));
    }

    /// <summary>Attribution from the message's UTF-8: nothing is made when nobody takes it.</summary>
    public void AttributionDataCallback(ReadOnlySpan<byte> attribution)
    {
        if (onAttributionDataCallback == null && onAttributionObjectCallback == null)
        {
            Quillane.Engine.Diagnostics.Log.Info($"SDK:归因数据返回{attribution}");
            // The older form is logged twice, as the string road does.
            if (attribution.IndexOf("att_network"u8) < 0) Quillane.Engine.Diagnostics.Log.Info($"SDK:归因数据返回{attribution}");
            return;
        }
        AttributionDataCallback(System.Text.Encoding.UTF8.GetString(attribution));
    }

    [ThreadStatic] private static byte[]? t_utf8;

    private static ReadOnlySpan<byte> Utf8(string text)
    {
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        var buffer = t_utf8 is { } b && b.Length >= most ? b : t_utf8 = new byte[Math.Max(most, 1024)];
        return buffer.AsSpan(0, System.Text.Encoding.UTF8.GetBytes(text, buffer));
    }

    public void AnalyticsCallback(string network)
    {
        SDKFunc.Log("adjustnetwork返回", network);
        onAnalyticsCallback?.Invoke(network);
    }

    public void AbnormalUserCallback(string jsonStr)
    {
        SDKFunc.Log("第三方检测平台异常用户信息:", jsonStr);
        onAbnormalUserCallback?.Invoke(jsonStr);
    }
}
