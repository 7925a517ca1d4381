/*
 * Drives the login panel against a recording server and native layer, checking which calls each
 * click, answer or delay causes. `LoadLogin` starts the panel from the stored preferences, so
 * those are set before it, and `StepSeconds` moves the timers for the bar, the countdown and the
 * slow-answer text. `Server.Calls` and `Native.Calls` gather over a test and are cleared where
 * only later calls matter. The autoplay tests at the end let `LoginAutoplay` work the same panels
 * without clicks from the test.
 */
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;
using WebData;

namespace Quillane.Game.Tests.Login;

public sealed class LoginPanelTests : LoginTestBase
{
    [Fact]
    public void First_start_asks_for_the_agreement_once_and_a_returning_installation_starts_attribution_and_adverts()
    {
        LoadLogin();
        Assert.Equal(new[] { "ShowAgreeDialog", "InitAnalytics", "track:AFlogin" }, Native.Calls);
        // This stored 1 is why the second load below no longer shows the agreement dialog.
        Assert.Equal(1, Preferences.GetInt(LoginPanel.ADPermissionKey));
        Assert.Equal(0f, Panel.BeginSlide!.value);
        Assert.Same(Panel, Server.Panel);

        Native.Calls.Clear();
        // Stands for an installation that has already identified its player; the panel then starts
        // attribution and adverts itself on loading.
        Preferences.SetInt(LoginPanel.InitAttributionKey, 1);
        LoadLogin();
        Assert.Equal(new[] { "InitAnalytics", "track:AFlogin", "InitAttribution", "InitAds:True" }, Native.Calls);
        Assert.Empty(Server.Calls);
    }

    /// <summary>
    /// A resumed login reports `login_complete:0`, a fresh one `login_complete:1`. The button has
    /// no listener, so a click cannot start a second login beside the resumed one.
    /// </summary>
    [Fact]
    public void A_stored_token_resumes_at_once_and_leaves_the_login_button_unbound()
    {
        Preferences.SetString(LoginPanel.WXTokenKey, "token");
        Preferences.SetInt(LocalDataManager.Keys.GetAccount, 5);
        LoadLogin();

        Assert.Equal(RecordingServer.ResumeReads, Server.Calls);
        Assert.Contains("login_complete:0", Native.Calls);
        Assert.Equal(0, Preferences.GetInt(LocalDataManager.Keys.GetAccount));
        Assert.False(Panel.loginPanel!.activeSelf);
        Assert.True(Panel.BeginSlide!.gameObject.activeSelf);
        Assert.Equal(0, Panel.BeginBtn!.onClick.listenerCount);

        // The bar fills from 0.3 to full in 0.7 s and stops there.
        StepSeconds(0.35f);
        // At an even pace 0.35 s adds 0.35 to the starting 0.3, about 0.65; the range leaves room
        // for frame steps.
        Assert.InRange(Panel.BeginSlide.value, 0.6f, 0.7f);
        StepSeconds(0.5f);
        Assert.Equal(1f, Panel.BeginSlide.value);
        Assert.False(Panel.IsShowBegin);
    }

    /// <summary>
    /// The message is a status and a code split by a semicolon. `1;abc` has the right shape but
    /// another status, so it is passed over without a warning. Three parts, or just one, log the
    /// failure.
    /// </summary>
    [Theory]
    [InlineData("0;abc", "WxLogin:abc", false)]
    [InlineData("1;abc", null, false)]
    [InlineData("0;a;b", null, true)]
    [InlineData("", null, true)]
    [InlineData("0", null, true)]
    public void LoginFun_logs_in_only_on_status_0_with_one_code(string msg, string? call, bool failureLogged)
    {
        LoadLogin();
        // Raised by hand, as the login button was not pressed here. Otherwise the checks that it
        // drops on success and stays up on failure would mean nothing.
        Panel.LoadAnima!.SetActive(true);
        Native.Calls.Clear();

        Panel.LoginFun(msg);

        Assert.Equal(call == null ? Array.Empty<string>() : new[] { call }, Server.Calls);
        Assert.Equal(failureLogged, Logged.Exists(l => l.level == LogLevel.Warning && l.text == "登录失败"));
        if (call != null)
        {
            Assert.False(Panel.LoadAnima.activeSelf);
            Assert.False(Panel.loginPanel!.activeSelf);
            Assert.True(Panel.BeginSlide!.gameObject.activeSelf);
            Assert.Equal(0.3f, Panel.BeginSlide.value, 3);
            Assert.Equal(new[] { "login_complete:1" }, Native.Calls);
        }
        else
        {
            // The panel waits with the loading animation.
            Assert.True(Panel.LoadAnima.activeSelf);
            Assert.True(Panel.loginPanel!.activeSelf);
        }
        // The authorisation code is a credential: it is not written to the log.
        Assert.DoesNotContain(Logged, l => l.text.Contains("abc", StringComparison.Ordinal));
    }

    /// <summary>
    /// Closing the reminder starts no login, so the button is pressed again before accepting.
    /// Accepting ticks the agreement and shows the animation at once, while the server is called
    /// only between 0.4 s and 0.55 s.
    /// </summary>
    [Fact]
    public void Logging_in_without_the_agreement_shows_the_reminder_and_accepting_it_logs_in_half_a_second_later()
    {
        LoadLogin();
        Click(Panel.BeginBtn);
        Assert.True(Panel.AgreeObj!.activeSelf);
        Assert.Empty(Server.Calls);

        Click(Panel.AgreePanelCloseBtn);
        Assert.False(Panel.AgreeObj.activeSelf);
        Click(Panel.BeginBtn);
        Click(Panel.AgreePanelBtn);
        Assert.True(Panel.AgreementTicked);
        Assert.False(Panel.AgreeObj.activeSelf);
        Assert.True(Panel.LoadAnima!.activeSelf);
        Assert.Contains("agreementwindow_click", Native.Calls);
        StepSeconds(0.4f);
        Assert.Empty(Server.Calls);
        StepSeconds(0.15f);
        Assert.Equal(new[] { "WXLoginFun" }, Server.Calls);
    }

    /// <summary>
    /// Unticking does not bring the nudge back. The third click ticks the agreement again, after
    /// which the login button calls the server within the click, without the reminder or its delay.
    /// </summary>
    [Fact]
    public void Ticking_hides_the_nudge_for_good_and_a_ticked_login_starts_the_wechat_login_at_once()
    {
        LoadLogin();
        Assert.True(Panel.BeginCanvasGroup!.gameObject.activeSelf);
        Click(Panel.ToggleBtn);
        Assert.True(Panel.AgreementTicked);
        Assert.False(Panel.BeginCanvasGroup.gameObject.activeSelf);
        Click(Panel.ToggleBtn);
        Assert.False(Panel.AgreementTicked);
        Assert.False(Panel.BeginCanvasGroup.gameObject.activeSelf);
        Assert.Equal(new[] { "agreement_click:login_true", "agreement_click:login_false" },
            Native.Calls.Where(c => c.StartsWith("agreement_click", StringComparison.Ordinal)));

        Click(Panel.ToggleBtn);
        Click(Panel.BeginBtn);
        Assert.Equal(new[] { "WXLoginFun" }, Server.Calls);
        Assert.True(Panel.LoadAnima!.activeSelf);
        Assert.False(Panel.AgreeObj!.activeSelf);
    }

    /// <summary>
    /// Verification is asked for only with status 1 and no stored real name. Status 0 enters the
    /// game even though none is stored.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 0, true)]
    [InlineData(0, 0, false)]
    public void The_status_answer_opens_the_game_after_two_seconds_or_the_verification_panel(int status, int realName, bool panelShown)
    {
        Preferences.SetInt(LoginPanel.RealNameKey, realName);
        LoadLogin();
        Server.Indulge = status;
        // Fetched while the login scene is still loaded, as two of the cases leave it.
        var cert = Panel.CertifictionPanel!;
        Server.StartRoutine(Panel.OpenScence());
        // 1.9 s and 2.1 s lie on either side of the two-second wait, and answer reading is not
        // prepared before it ends.
        StepSeconds(1.9f);
        Assert.Equal(LoginScene.BuildIndex, ActiveScene);
        Assert.DoesNotContain("PrepareAnswerReading", Server.Calls);
        StepSeconds(0.2f);
        Step();
        Assert.Equal(panelShown ? LoginScene.BuildIndex : LoginPanel.GameSceneIndex, ActiveScene);
        if (panelShown) Assert.True(cert.activeSelf);
        // Play's answers are readable before play, whichever way the login went (a resumed one has no login answer).
        Assert.Single(Server.Calls, "PrepareAnswerReading");
    }

    [Fact]
    public void An_unreachable_server_is_shown_with_a_countdown_and_the_login_is_tried_again()
    {
        LoadLogin();
        Panel.LoginFun("0;code1");
        // Drops the first login call, so the list below holds just the retry.
        Server.Calls.Clear();
        Panel.ServerUnreachable(duringLogin: true);
        Step();
        Assert.True(Panel.StatusText!.gameObject.activeSelf);
        Assert.Equal("无法连接服务器，5秒后重试", Panel.StatusText.text);
        // 2.95 s are left and shown rounded up as 3. The second report must not restart the five
        // seconds: after 5.1 s in all there is exactly one retry, with the same code.
        StepSeconds(2.05f);
        Assert.Equal("无法连接服务器，3秒后重试", Panel.StatusText.text);
        // A second report while counting down does not start another countdown.
        Panel.ServerUnreachable(duringLogin: true);
        StepSeconds(3.05f);
        Assert.Equal(new[] { "WxLogin:code1" }, Server.Calls);
        Assert.False(Panel.IsRetrying);
        Assert.Equal("正在登录…", Panel.StatusText.text);

        // During the synchronisation the reads are made again.
        Server.Calls.Clear();
        // `duringLogin` picks what is repeated: true sends the login code again, false makes the
        // resume reads again.
        Panel.ServerUnreachable(duringLogin: false);
        StepSeconds(5.1f);
        Assert.Equal(RecordingServer.ResumeReads, Server.Calls);
    }

    [Fact]
    public void Answers_late_by_a_few_seconds_are_said_to_be_slow_long_before_the_requests_time_out()
    {
        LoadLogin();
        Panel.LoginFun("0;code1");
        // Stops 0.2 s short of the limit; the next step ends 0.1 s past it, where the text must
        // have changed.
        StepSeconds(LoginPanel.SlowAnswerSeconds - 0.2f);
        Assert.Equal("正在登录…", Panel.StatusText!.text);
        StepSeconds(0.3f);
        Assert.Equal(LoginPanel.SlowAnswerText, Panel.StatusText.text);

        // The timed-out requests count down as before; the next attempt is watched again.
        Panel.ServerUnreachable(duringLogin: true);
        // Half a second before the retry the countdown still shows. 0.6 s later the retry has
        // begun, and its slow-answer time runs from the start again.
        StepSeconds(LoginPanel.RetrySeconds - 0.5f);
        Assert.StartsWith("无法连接服务器，", Panel.StatusText.text);
        StepSeconds(0.6f);
        Assert.Equal("正在登录…", Panel.StatusText.text);
        StepSeconds(LoginPanel.SlowAnswerSeconds + 0.1f);
        Assert.Equal(LoginPanel.SlowAnswerText, Panel.StatusText.text);

        // A resumed login's reads are watched the same way; an answer in time leaves the text alone.
        Preferences.SetString(LoginPanel.WXTokenKey, "token");
        LoadLogin();
        StepSeconds(LoginPanel.SlowAnswerSeconds + 0.1f);
        Assert.Equal(LoginPanel.SlowAnswerText, Panel.StatusText!.text);
        LoadLogin();
        // Entering begins one second before the limit and 1.5 s more pass. That goes beyond the
        // limit, so the entering text shows the watch has ended, but stays under the two seconds
        // after which the scene would change.
        StepSeconds(LoginPanel.SlowAnswerSeconds - 1f);
        Server.StartRoutine(Panel.OpenScence());
        StepSeconds(1.5f);
        Assert.Equal("正在进入游戏…", Panel.StatusText!.text);
    }

    [Fact]
    public void A_refused_login_says_why_and_brings_the_login_button_back()
    {
        // The stored token makes the panel load with its button unbound, so the refusal has to
        // bind it again for the click below to reach the server.
        Preferences.SetString(LoginPanel.WXTokenKey, "stale");
        LoadLogin();
        Assert.Equal(0, Panel.BeginBtn!.onClick.listenerCount);
        Panel.LoginRefused("微信授权码无效");
        Assert.True(Panel.loginPanel!.activeSelf);
        Assert.False(Panel.BeginSlide!.gameObject.activeSelf);
        // The server's reason comes first and the panel appends the request to log in again.
        Assert.Equal("微信授权码无效，请重新登录", Panel.StatusText!.text);
        Click(Panel.ToggleBtn);
        Server.Calls.Clear();
        Click(Panel.BeginBtn);
        Assert.Equal(new[] { "WXLoginFun" }, Server.Calls);
    }

    [Fact]
    public void The_links_open_the_terms_and_the_policy_pages()
    {
        var opened = new List<string>();
        // The opener is static and shared, so it is kept here and put back in `finally` even when
        // an assertion fails.
        var before = Application.UrlOpener;
        Application.UrlOpener = opened.Add;
        try
        {
            LoadLogin();
            Click(Panel.UsedataBtn);
            Click(Panel.ProxyBtn);
            Assert.Equal(new[] { globalData.Termurl, globalData.Policyurl }, opened);
            // A `file:` address is turned down with false before the opener is reached, which is
            // why the count stays at two.
            Assert.False(Application.OpenURL("file:///etc/passwd"));
            Assert.Equal(2, opened.Count);
        }
        finally { Application.UrlOpener = before; }
    }
}

/// <summary>
/// Checks that autoplay acts on whichever panel is showing and then waits. It is installed after
/// the scene has loaded, and the seconds stepped give it time for its presses.
/// </summary>
public sealed class LoginAutoplayTests : LoginTestBase
{
    [Fact]
    public void Autoplay_ticks_the_agreement_and_presses_login_through_the_pointer()
    {
        LoadLogin();
        LoginAutoplay.Install();
        StepSeconds(2);
        Assert.True(Panel.AgreementTicked);
        Assert.Contains("agreement_click:login_true", Native.Calls);
        Assert.Equal(new[] { "WXLoginFun" }, Server.Calls);
        // The loading animation is up while the native login runs; nothing more is pressed.
        StepSeconds(2);
        Assert.Single(Server.Calls);
    }

    /// <summary>
    /// The typed identity equals the configured test identity, so the real-name panel lets the
    /// player in and the game scene loads.
    /// </summary>
    [Fact]
    public void Autoplay_types_the_test_identity_into_the_real_name_panel_and_submits_it()
    {
        globalData.testIdentityName = "测试";
        globalData.testIdentityNumber = "000000000000000000";
        try
        {
            LoadLogin();
            LoginAutoplay.Install();
            // Hidden as it is after a login, which leaves the real-name panel as the one to fill
            // in.
            Panel.loginPanel!.SetActive(false);
            Panel.IsShowCertifictionFunc(1);
            StepSeconds(4);
            Assert.Contains("DoRequestPermissions", Server.Calls);
            Step();
            Assert.Equal(LoginPanel.GameSceneIndex, ActiveScene);
        }
        finally
        {
            // These fields are static, so the configured values are read back for the tests that
            // run later.
            globalData.testIdentityName = Settings.Get(Settings.TestIdentityName);
            globalData.testIdentityNumber = Settings.Get(Settings.TestIdentityNumber);
        }
    }
}
