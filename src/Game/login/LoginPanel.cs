using System.Collections;
using System.Globalization;
using Manager;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Routines;
using Quillane.Engine.UI;
using UIFrameWork;
using WebData;
using T = Quillane.Engine.Time.Time;

/// <summary>
/// The login scene's screen: asks for consent to the terms and the privacy policy, starts analytics, logs the player
/// in with WeChat (or resumes a stored login token), shows the progress bar while the server synchronisation runs,
/// and then opens the real-name panel or the game scene. Placed in the scene directly; the view manager does not
/// open it. When the server cannot be reached it says so in <see cref="StatusText"/> and retries after a countdown.
/// </summary>
public sealed class LoginPanel : BaseView
{
    /// <summary>Preference: 1 once the native agreement dialog has been shown.</summary>
    public const string ADPermissionKey = "ADPermission";
    /// <summary>Preference: 1 once attribution and adverts were started for this installation.</summary>
    public const string InitAttributionKey = "InitAttribution";
    /// <summary>Preference: the stored login token; empty = not logged in.</summary>
    public const string WXTokenKey = "WXToken";
    /// <summary>Preference: 1 once real-name verification was passed or acknowledged.</summary>
    public const string RealNameKey = "RealName";

    /// <summary>Index of the game scene the login opens.</summary>
    public const int GameSceneIndex = 1;

    /// <summary>Seconds between a failed attempt to reach the server and the next one.</summary>
    public const int RetrySeconds = 5;

    public Button? BeginBtn;
    public Toggle? BeginToggle;
    public Button? ToggleBtn;
    public CanvasGroup? BeginCanvasGroup;
    public Slider? BeginSlide;
    public float AddSpeed = 10;
    public float Max = 1;
    public bool IsShowBegin;
    public GameObject? loginPanel;
    public Button? UsedataBtn, UsedataBtn1;
    public Button? ProxyBtn, ProxyBtn1;
    public Button? AgeOpenBtn, AgeCloseBtn;
    public GameObject? AgeObj;
    public GameObject? AgreeObj;
    public Button? AgreePanelBtn, AgreePanelCloseBtn;
    public GameObject? CertifictionPanel;
    public string TestLoginDV = "";
    public GameObject? LoadAnima;
    public bool isGetRatio = true;

    /// <summary>Where the panel tells the player what it is waiting for, and why it waits again.</summary>
    public Text? StatusText;

    private Coroutine? _retry;
    private string? _lastCode;

    /// <summary>The panel of the loaded login scene, if any.</summary>
    public static LoginPanel? Current { get; private set; }

    // An engine reset forgets the panel, so no run finds one left by an earlier one.
    static LoginPanel() => Quillane.Engine.Core.Runtime.ResetHooks += static () => Current = null;

    private static LocalDataManager Store => LocalDataManager.Instance;

    public override void OnEnter()
    {
        Current = this;
        LoginLinks.Server?.SetLoginPanel(this);
    }

    public override void OnExit()
    {
        if (Current == this) Current = null;
    }

    protected override void Start()
    {
        var native = LoginLinks.Native;
        // 1. The native agreement dialog, once per installation.
        if (Store.LoadData<int>(ADPermissionKey) == 0)
        {
            ShowAgreeDialog();
            Store.SaveData(ADPermissionKey, 1);
        }
        // 2. Analytics, and the first event of a session.
        native?.InitAnalytics();
        native?.SetThinkTrackEvent("AFlogin", null);
        // 3. A returning installation starts attribution and adverts at once.
        if (Store.LoadData<int>(InitAttributionKey) == 1)
        {
            native?.InitAttribution();
            native?.InitAds(true);
        }
        // 4.
        SetProgress(0);
        // 5. A stored token resumes the login; otherwise the button logs in.
        if (string.IsNullOrEmpty(Store.LoadData<string>(WXTokenKey))) BeginBtn?.onClick.AddListener(OnLoginClick);
        else WXLoginCallBack();
        // 6.
        ToggleBtn?.onClick.AddListener(OnToggleFlip);
        AgreePanelBtn?.onClick.AddListener(OnAgreeAccept);
        AgreePanelCloseBtn?.onClick.AddListener(() => { PlayButtonSound(); SetActive(AgreeObj, false); });
        AgeOpenBtn?.onClick.AddListener(() => { PlayButtonSound(); SetActive(AgeObj, true); });
        AgeCloseBtn?.onClick.AddListener(() => { PlayButtonSound(); SetActive(AgeObj, false); });
        BeginToggle?.onValueChanged.AddListener(ToggleDebug);
        UsedataBtn?.onClick.AddListener(UseConnectUrl);
        UsedataBtn1?.onClick.AddListener(UseConnectUrl);
        ProxyBtn?.onClick.AddListener(ProxyConnectUrl);
        ProxyBtn1?.onClick.AddListener(ProxyConnectUrl);
    }

    protected override void Update()
    {
        WatchForSlowAnswer();
        if (!IsShowBegin || BeginSlide == null) return;
        BeginSlide.value += T.deltaTime;
        if (BeginSlide.value >= 1) IsShowBegin = false;
    }

    /// <summary>True when the agreement is ticked.</summary>
    public bool AgreementTicked => BeginToggle != null && BeginToggle.isOn;

    private void OnLoginClick()
    {
        PlayButtonSound();
        if (!AgreementTicked)
        {
            SetActive(AgreeObj, true);
            return;
        }
        SetActive(LoadAnima, true);
        WXLoginFun();
    }

    private void OnToggleFlip()
    {
        PlayButtonSound();
        if (BeginToggle == null) return;
        if (BeginToggle.isOn)
        {
            LoginLinks.Native?.agreement_click("login_false");
            BeginToggle.isOn = false;
        }
        else
        {
            LoginLinks.Native?.agreement_click("login_true");
            BeginToggle.isOn = true;
        }
    }

    private void OnAgreeAccept()
    {
        PlayButtonSound();
        LoginLinks.Native?.agreementwindow_click();
        if (BeginToggle != null) BeginToggle.isOn = true;
        SetActive(AgreeObj, false);
        SetActive(LoadAnima, true);
        StartCoroutine(EnterTheGame());
    }

    /// <summary>
    /// The native answer after "WechatLogin": a status and the authorisation code joined by ";". Status "0" logs in
    /// on the server with the code; any other status leaves the panel waiting; anything else logs "登录失败".
    /// </summary>
    public void LoginFun(string msg)
    {
        // The code is a one-time credential: the log line keeps only the status.
        Log.Error("???????" + RedactCode(msg));
        if (!string.IsNullOrEmpty(msg) && msg.Contains(';'))
        {
            var parts = msg.Split(';');
            if (parts.Length == 2)
            {
                if (parts[0] == "0")
                {
                    SetActive(LoadAnima, false);
                    SetProgress(0.3f);
                    SetActive(loginPanel, false);
                    ShowProgress(true);
                    _lastCode = parts[1];
                    Status("正在登录…");
                    Server()?.WxLogin(parts[1]);
                    LoginLinks.Native?.login_complete(1);
                }
                return;
            }
        }
        Log.Warning("登录失败");
    }

    /// <summary>Resumes the login with the stored token: the eight reads start at once.</summary>
    public void WXLoginCallBack()
    {
        LoginLinks.Native?.login_complete(0);
        IsShowBegin = true;
        SetProgress(0.3f);
        Store.SaveData(LocalDataManager.Keys.GetAccount, 0);
        SetActive(loginPanel, false);
        ShowProgress(true);
        Status("正在同步数据…");
        StartReads();
    }

    private static void StartReads()
    {
        var s = Server();
        if (s == null) return;
        s.GetIndulgeStatus();
        s.GetUserInfo();
        s.GetUserContentInfo();
        s.GetPassNum();
        s.GetWithDrawUserList();
        s.GetSceneList();
        s.GetUserAccountInfo();
        s.GetUserAccountV2Info();
    }

    /// <summary>Host activity "showAgreeDialog".</summary>
    public void ShowAgreeDialog() => LoginLinks.Native?.ShowAgreeDialog();

    /// <summary>
    /// Runs on the server facade when the real-name status arrived: fills the bar, waits 2 s, then shows the
    /// verification panel (status 1 and not yet verified here) or loads the game scene.
    /// </summary>
    public IEnumerator OpenScence()
    {
        IsShowBegin = true;
        SetProgress(0.3f);
        SetActive(loginPanel, false);
        ShowProgress(true);
        Status("正在进入游戏…");
        yield return new WaitForSeconds(2);
        // Before play, and long after the first frame: a resumed login gets no login answer, which prepares it.
        LoginLinks.Server?.PrepareAnswerReading();
        if (LoginLinks.Server?.IndulgeStatusValue == 1)
        {
            int realName = Store.LoadData<int>(RealNameKey);
            Log.Info("RealName===" + realName.ToString(CultureInfo.InvariantCulture));
            if (realName == 0)
            {
                IsShowCertifictionFunc(1);
                yield break;
            }
        }
        if (BeginToggle != null) BeginToggle.isOn = true;
        SceneManager.LoadScene(GameSceneIndex);
    }

    /// <summary>Waits 0.5 s, then starts the native WeChat login.</summary>
    public IEnumerator EnterTheGame()
    {
        yield return new WaitForSeconds(0.5f);
        WXLoginFun();
    }

    private static void WXLoginFun()
    {
        var s = Server();
        if (s == null) return;
        s.WXLoginFun();
    }

    /// <summary>Opens the privacy-policy page in the system browser.</summary>
    public void ProxyConnectUrl()
    {
        PlayButtonSound();
        Application.OpenURL(globalData.Policyurl);
    }

    /// <summary>Opens the user-terms page in the system browser.</summary>
    public void UseConnectUrl()
    {
        PlayButtonSound();
        Application.OpenURL(globalData.Termurl);
    }

    /// <summary>Shows the real-name panel when <paramref name="IsShow"/> is 1, hides it otherwise.</summary>
    public void IsShowCertifictionFunc(int IsShow)
    {
        SetActive(CertifictionPanel, IsShow == 1);
        if (IsShow == 1) Status("");
    }

    /// <summary>Hides <see cref="BeginCanvasGroup"/> for good the first time the agreement is ticked.</summary>
    public void ToggleDebug(bool Value)
    {
        if (!Value || BeginCanvasGroup == null) return;
        BeginCanvasGroup.gameObject.SetActive(false);
        BeginCanvasGroup.alpha = 0;
    }

    // ---- the server cannot be reached, or refused the login ----

    /// <summary>
    /// The server could not be reached: says so, counts down <see cref="RetrySeconds"/> and tries the step again
    /// (the server login with the same code, or the synchronisation reads).
    /// </summary>
    public void ServerUnreachable(bool duringLogin)
    {
        // No server at all this run (the hosted one could not start): waiting would never end. A returning player,
        // whose login is stored, plays offline on what this device keeps; the claims wait on it for a server.
        if (!duringLogin && string.IsNullOrEmpty(globalData.formalUrl) && !string.IsNullOrEmpty(Store.LoadData<string>(WXTokenKey)))
        {
            if (_offline) return;
            _offline = true;
            Log.Warning(OfflineEntryLog);
            var u = UserData.inst;
            u.userCoinsNum = (double)((decimal)Store.LoadData<float>(LocalDataManager.Keys.UserCoinsNum) * 10000m);
            if (double.TryParse(Store.LoadData<string>(LocalDataManager.Keys.RedEnvelopeBalance), NumberStyles.Float, CultureInfo.InvariantCulture, out var red)) u.userCoinsNumV2 = red;
            StartCoroutine(OpenScence());
            return;
        }
        if (_retry != null) return;
        ShowProgress(true);
        SetActive(loginPanel, false);
        _retry = StartCoroutine(RetryAfterCountdown(duringLogin));
    }

    private IEnumerator RetryAfterCountdown(bool duringLogin)
    {
        for (int s = RetrySeconds; s > 0; s--)
        {
            Status(string.Format(CultureInfo.InvariantCulture, "无法连接服务器，{0}秒后重试", s));
            yield return new WaitForSeconds(1);
        }
        _retry = null;
        Status(duringLogin ? "正在登录…" : "正在同步数据…");
        SetProgress(0.3f);
        IsShowBegin = true;
        if (duringLogin && _lastCode != null) Server()?.WxLogin(_lastCode);
        else StartReads();
    }

    /// <summary>The server refused the login (a used or expired code, a WeChat account bound elsewhere): the
    /// message shows and the login button is back, so the player can log in again.</summary>
    public void LoginRefused(string message)
    {
        SetActive(LoadAnima, false);
        ShowProgress(false);
        IsShowBegin = false;
        SetActive(loginPanel, true);
        if (BeginBtn != null && BeginBtn.onClick.listenerCount == 0) BeginBtn.onClick.AddListener(OnLoginClick);
        Status(string.IsNullOrEmpty(message) ? "登录失败，请重新登录" : message + "，请重新登录");
    }

    /// <summary>The stored login is no longer accepted and the WeChat login starts again: the message shows under its sheet.</summary>
    public void LoginExpired(string message) => Status(string.IsNullOrEmpty(message) ? "登录已失效，请重新登录" : message);

    /// <summary>Written when a stored login goes on to the board without a server.</summary>
    public const string OfflineEntryLog = "No game server this run; the stored login plays offline on the progress and balance this device keeps";

    private bool _offline;

    /// <summary>True while a countdown to the next attempt runs.</summary>
    public bool IsRetrying => _retry != null;

    /// <summary>Seconds of waiting on the login's or the synchronisation's answers before the panel says the server is slow.</summary>
    public const float SlowAnswerSeconds = 5f;

    /// <summary>Shown while the answers are late: a server that takes the connection and never answers is only
    /// reported unreachable once its requests time out and are tried again (about 30 s).</summary>
    public const string SlowAnswerText = "服务器响应较慢，请稍候…";

    private float _waited = -1f;

    private void WatchForSlowAnswer()
    {
        if (_waited < 0) return;
        _waited += T.deltaTime;
        if (_waited < SlowAnswerSeconds) return;
        _waited = -1f;
        if (_retry == null) Status(SlowAnswerText);
    }

    private void Status(string text)
    {
        // the waiting texts start the watch; any other text (an answer, a countdown, a refusal) ends it
        _waited = text is "正在登录…" or "正在同步数据…" ? 0f : -1f;
        if (StatusText == null) return;
        StatusText.text = text;
        StatusText.gameObject.SetActive(text.Length > 0);
    }

    private void SetProgress(float v)
    {
        if (BeginSlide != null) BeginSlide.value = v;
    }

    private void ShowProgress(bool shown)
    {
        if (BeginSlide != null) BeginSlide.gameObject.SetActive(shown);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go != null && go) go.SetActive(active);
    }

    private static ILoginServer? Server()
    {
        var s = LoginLinks.Server;
        if (s == null) Log.Once(LogLevel.Warning, "login:server", "No server client is connected; the login cannot reach the server");
        return s;
    }

    private static void PlayButtonSound() => AudioManager.instance?.Play("button", PriceType.GameSound, false);

    /// <summary>The native answer with the authorisation code cut off after the status.</summary>
    internal static string RedactCode(string? msg)
    {
        if (string.IsNullOrEmpty(msg)) return "";
        int at = msg.IndexOf(';');
        return at < 0 ? msg : msg[..(at + 1)] + "…";
    }
}
