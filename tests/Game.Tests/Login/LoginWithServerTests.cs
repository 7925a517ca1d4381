using System.Diagnostics;
using Quillane.Engine.Core;
using Quillane.Engine.Net;
using Quillane.Engine.Storage;
using Quillane.Server.Identity;
using WebData;

namespace Quillane.Game.Tests.Login;

/// <summary>
/// The login scene against the real game server hosted in-process, as the game hosts it: the WeChat answer of a
/// stand-in sheet logs in, the reads fill the record and the game scene opens; the real-name panel's request is
/// checked by the server's identity check.
/// </summary>
public sealed class LoginWithServerTests : GameFixture
{
    private readonly SheetNative _native = new();

    public LoginWithServerTests()
    {
        Http.Transport = new HttpClientTransport();
        // The phone's own id: it outlives a reinstall, which starts with a fresh data folder.
        WebRequest.Device = new PhoneId();
        // Far above any honest answer: a request that times out is retried with the same once-only code, which the
        // server has already taken if it was only slow (a loaded machine, the first request after start-up).
        WebRequest.TimeoutSeconds = 60f;
        SceneManager.Replace(LoginPanel.GameSceneIndex, "GameStandIn", static () => { });
        WebDataLoginLink.Connect();
        WebDataLinks.Connect();
        LoginLinks.Native = _native;
    }

    /// <summary>Hosts the server, with the real-name status on when asked.</summary>
    private static void StartServer(bool indulge = false)
    {
        Environment.SetEnvironmentVariable("QUILLANE_INDULGE_STATUS", indulge ? "1" : null);
        try { GameServerHost.Start(null); }
        finally { Environment.SetEnvironmentVariable("QUILLANE_INDULGE_STATUS", null); }
    }

    public override void Dispose()
    {
        GameServerHost.Stop();
        base.Dispose();
    }

    private sealed class PhoneId : IDeviceIdentity
    {
        public string GetVerName() => "1.1.1";
        public string GetAndroidId() => "phone-0001";
    }

    /// <summary>
    /// The WeChat sheet of a device whose player always allows, with one WeChat identity. Codes are per second and
    /// usable once, so each sheet backdates its code by a minute more than the last: two logins a second apart must
    /// not send the same code.
    /// </summary>
    private sealed class SheetNative : ILoginNative
    {
        public string OpenId = "wx-journey";
        public int Sheets;
        public void WechatLogin()
        {
            Sheets++;
            LoginPanel.Current?.LoginFun("0;" + Quillane.Game.Native.WeChatAccounts.MakeCode(OpenId, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60 * Sheets, Settings.Get(Settings.DevelopmentLoginSecret)));
        }
        public void SetWXOpenId(string openId) { }
        public void ShowAgreeDialog() { }
        public void InitAnalytics() { }
        public void InitAttribution() { }
        public void InitAds(bool isAutoLoaded) { }
        public void SetThinkTrackEvent(string eventName, string? data) { }
        public void agreement_click(string state) { }
        public void agreementwindow_click() { }
        public void login_complete(int type) { }
        public string getThinkDataDistinctId() => "distinct-1";
    }

    /// <summary>Steps frames until <paramref name="done"/>, giving the sockets time between frames; bounded generously.</summary>
    private static void StepUntil(Func<bool> done, double limitSeconds = 120)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < limitSeconds, "not reached in time; the login says: " + LoginPanel.Current?.StatusText?.text);
            Runtime.Step(Frame);
            Thread.Yield();
        }
    }

    private static int ActiveScene => SceneManager.ActiveScene.buildIndex;

    private static void PlayLogin()
    {
        var panel = LoginPanel.Current!;
        panel.BeginToggle!.isOn = true;
        panel.BeginBtn!.onClick.Invoke();
    }

    [Fact]
    public void A_new_player_logs_in_through_the_sheet_and_a_second_start_resumes_the_token_without_it()
    {
        StartServer();
        SceneManager.LoadNow(LoginScene.BuildIndex);
        Step();
        PlayLogin();
        StepUntil(() => ActiveScene == LoginPanel.GameSceneIndex);
        Assert.Equal(1, _native.Sheets);
        Assert.NotEqual("", Preferences.GetString(LoginPanel.WXTokenKey));
        // The game opens on the status answer; the other reads arrive in their own time.
        StepUntil(() => UserData.inst.UserOpenID != null && UserData.inst.SceneList.Count > 0);
        Assert.Equal(_native.OpenId, UserData.inst.UserOpenID);
        Assert.NotEmpty(UserData.inst.SceneList);

        // The next start of the program: the stored token logs in again, with no sheet.
        UserData.inst = new UserData();
        SceneManager.LoadNow(LoginScene.BuildIndex);
        StepUntil(() => ActiveScene == LoginPanel.GameSceneIndex && UserData.inst.UserOpenID != null);
        Assert.Equal(1, _native.Sheets);
        Assert.Equal(_native.OpenId, UserData.inst.UserOpenID);
    }

    [Fact]
    public void A_known_wechat_identity_on_a_fresh_data_folder_gets_its_progress_back_from_the_server()
    {
        StartServer();
        SceneManager.LoadNow(LoginScene.BuildIndex);
        Step();
        PlayLogin();
        StepUntil(() => ActiveScene == LoginPanel.GameSceneIndex);
        UserData.inst.CurLevel = 4;
        UserData.inst.GuidanceSteps = 5;
        Preferences.SetInt(LocalDataManager.Keys.SaveUserContent1Num, 1);
        UserData.inst.SaveUserContent1();
        StepUntil(() => Preferences.GetInt(LocalDataManager.Keys.FirstLogOn) == 1);

        // The game installed anew on the same phone: a fresh preference store, the same WeChat identity.
        Preferences.Store = new PreferenceStore(Path.Combine(TempDir, "other-prefs.json"));
        UserData.inst = new UserData();
        SceneManager.LoadNow(LoginScene.BuildIndex);
        Step();
        PlayLogin();
        StepUntil(() => ActiveScene == LoginPanel.GameSceneIndex && UserData.inst.CurLevel == 4);
        Assert.Equal(5, UserData.inst.GuidanceSteps);
    }

    private static bool CountingDown => LoginPanel.Current is { IsRetrying: true } p && p.StatusText!.text.StartsWith("无法连接服务器，", StringComparison.Ordinal);

    [Fact]
    public void A_stored_login_with_the_server_down_says_so_tries_again_and_goes_on_once_the_server_is_back()
    {
        StartServer();
        SceneManager.LoadNow(LoginScene.BuildIndex);
        Step();
        PlayLogin();
        StepUntil(() => ActiveScene == LoginPanel.GameSceneIndex && UserData.inst.UserOpenID != null);
        GameServerHost.Stop();

        // The next start of the program, with the server down: the stored token resumes the login.
        UserData.inst = new UserData();
        SceneManager.LoadNow(LoginScene.BuildIndex);
        StepUntil(() => CountingDown);
        // It keeps saying so, and trying, while the server stays down.
        StepUntil(() => !CountingDown);
        StepUntil(() => CountingDown);
        Assert.Equal(LoginScene.BuildIndex, ActiveScene);

        StartServer();
        StepUntil(() => ActiveScene == LoginPanel.GameSceneIndex && UserData.inst.UserOpenID == _native.OpenId);
        Assert.Equal(1, _native.Sheets);
    }

    /// <summary>Real-name status answers of a server that answers but cannot serve.</summary>
    public static TheoryData<int, string> UnusableStatus => new()
    {
        { 200, "<html><body>502 Bad Gateway</body></html>" },
        { 200, "{\"code\":5000,\"msg\":\"服务器繁忙\",\"records\":null}" },
        { 200, "{\"code\":6000,\"msg\":\"成功\",\"records\":null}" },
    };

    [Theory]
    [MemberData(nameof(UnusableStatus))]
    public void A_stored_login_whose_server_answers_but_cannot_serve_says_so_and_tries_again(int status, string body)
    {
        using var server = new Quillane.Game.Tests.Net.FaultServer(new Quillane.Game.Tests.Net.Fault.Reply(status, body));
        globalData.formalUrl = server.Origin;
        Preferences.SetString(LoginPanel.WXTokenKey, "stored-token");
        SceneManager.LoadNow(LoginScene.BuildIndex);
        StepUntil(() => CountingDown);
        int asked = server.Requests.Count(r => r.Path == NetUrl.getIndulgeStatus);
        StepUntil(() => server.Requests.Count(r => r.Path == NetUrl.getIndulgeStatus) > asked);
        Assert.Equal(LoginScene.BuildIndex, ActiveScene);
        Assert.Contains(Logged, l => l.text.StartsWith(WebDataManager.StatusUnusableLog, StringComparison.Ordinal));
    }

    private static string ValidNumber(string first17) => first17 + IdentityNumber.CheckCharacter(first17);

    [Theory]
    [InlineData("11010519800101001", true, false)]
    [InlineData("11010520200101001", true, true)]
    [InlineData("11010519800101001", false, false)]
    public void The_real_name_panel_is_checked_by_the_servers_identity_check(string first17, bool wellFormed, bool minor)
    {
        StartServer();
        SceneManager.LoadNow(LoginScene.BuildIndex);
        Step();
        var panel = LoginPanel.Current!;
        panel.IsShowCertifictionFunc(1);
        Step();
        var cert = GameObject.FindObjectOfType<CertifictionPanel>()!;
        string id = ValidNumber(first17);
        if (!wellFormed) id = id[..17] + (id[17] == '0' ? '1' : '0');
        cert.ZSXM!.text = "王小明";
        cert.SFZH!.text = id;
        cert.GoTobtn!.onClick.Invoke();
        Step();
        Assert.NotNull(cert.requestRoutine);
        StepUntil(() => cert.requestRoutine == null);
        Step(2);

        if (!wellFormed)
        {
            Assert.Equal(CertifictionPanel.FailedTip, cert.Tips!.text);
            Assert.Equal(0, Preferences.GetInt(LoginPanel.RealNameKey));
            return;
        }
        Assert.Equal(1, Preferences.GetInt(LoginPanel.RealNameKey));
        Assert.True(UserData.inst.IndulgeStatus);
        if (minor)
        {
            Assert.True(cert.nonageTips!.activeSelf);
            Assert.Equal(LoginScene.BuildIndex, ActiveScene);
        }
        else Assert.Equal(LoginPanel.GameSceneIndex, ActiveScene);
        Assert.DoesNotContain(Logged, l => l.text.Contains(id, StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_real_name_status_on_the_panel_comes_up_once_and_a_verified_player_is_not_asked_again()
    {
        StartServer(indulge: true);
        SceneManager.LoadNow(LoginScene.BuildIndex);
        Step();
        PlayLogin();
        var cert = LoginPanel.Current!.CertifictionPanel!;
        StepUntil(() => cert.activeSelf);
        Step();
        Assert.Equal(LoginScene.BuildIndex, ActiveScene);
        var panel = cert.GetComponent<CertifictionPanel>()!;
        panel.ZSXM!.text = "王小明";
        panel.SFZH!.text = ValidNumber("11010519800101001");
        panel.GoTobtn!.onClick.Invoke();
        StepUntil(() => ActiveScene == LoginPanel.GameSceneIndex);

        // The next start resumes the token and goes straight in: this device has passed.
        SceneManager.LoadNow(LoginScene.BuildIndex);
        StepUntil(() => ActiveScene == LoginPanel.GameSceneIndex);
        Assert.Equal(1, _native.Sheets);
    }

    [Fact]
    public void The_panels_signature_is_the_one_the_service_checks()
        => Assert.Equal(
            Quillane.Server.Endpoints.IdentityEndpoints.Signature("k", "p", "王小明", "110105198001010011", "d"),
            CertifictionPanel.Sign("k", "p", "王小明", "110105198001010011", "d"));
}
