/// <summary>
/// Calls from the login scene into the server facade and the native SDK, which are built elsewhere. Each is one seam
/// that the other side fills when it is wired; while one is empty the login skips that call and logs it once.
/// </summary>
public static class LoginLinks
{
    // An engine reset empties both slots.
    static LoginLinks() => Quillane.Engine.Core.Runtime.ResetHooks += static () =>
    {
        Server = null;
        Native = null;
    };

    /// <summary>The server facade's login and synchronisation calls; filled by the server client's <c>WebDataManager</c>.</summary>
    public static ILoginServer? Server { get; set; }

    /// <summary>The native SDK: host activity dialogs, analytics and attribution start-up, analytics events; filled by the device SDK's <c>SDKManager</c>.</summary>
    public static ILoginNative? Native { get; set; }
}

/// <summary>What the login scene asks of the server facade.</summary>
public interface ILoginServer
{
    /// <summary>Remembers the panel whose scene-opening routine the real-name status answer starts.</summary>
    void SetLoginPanel(LoginPanel? panel);

    /// <summary>"status" of the last real-name status answer; null without one.</summary>
    int? IndulgeStatusValue { get; }

    /// <summary>Starts the native WeChat login (host activity "WechatLogin").</summary>
    void WXLoginFun();

    /// <summary>Logs in on the server with a WeChat authorisation code.</summary>
    void WxLogin(string code);

    /// <summary>Builds the reading of the answers that come during play, as the server login's answer does.</summary>
    void PrepareAnswerReading();

    void GetIndulgeStatus();
    void GetUserInfo();
    void GetUserContentInfo();
    void GetPassNum();
    void GetWithDrawUserList();
    void GetSceneList();
    void GetUserAccountInfo();
    void GetUserAccountV2Info();

    /// <summary>Loads the game scene after the real-name panel closed.</summary>
    void DoRequestPermissions();
}

/// <summary>What the login scene asks of the native SDK.</summary>
public interface ILoginNative
{
    /// <summary>Host activity "WechatLogin": the WeChat sheet; its answer comes to the login panel's LoginFun.</summary>
    void WechatLogin();

    /// <summary>Hands the WeChat open id to the advertising SDK.</summary>
    void SetWXOpenId(string openId);

    /// <summary>Host activity "showAgreeDialog".</summary>
    void ShowAgreeDialog();
    void InitAnalytics();
    void InitAttribution();
    void InitAds(bool isAutoLoaded);

    /// <summary>A ThinkingData event with its data (null for none).</summary>
    void SetThinkTrackEvent(string eventName, string? data);

    /// <summary>The analytics event "agreement_click" with "login_true" or "login_false".</summary>
    void agreement_click(string state);
    void agreementwindow_click();

    /// <summary>"login_complete": 1 after a WeChat login, 0 when a stored token was resumed.</summary>
    void login_complete(int type);

    /// <summary>The analytics distinct id ("" when unknown).</summary>
    string getThinkDataDistinctId();
}
