using System.Globalization;
using UIFrameWork;

namespace Quillane.Game.Tests.Host;

/// <summary>
/// A new player's way into the game in the real window, driven by the real pointer and keyboard through the X
/// server: the agreement dialog, the tick box, the login button, the WeChat sheet, then the board; the next start
/// resumes the stored login without any of them. With the real-name status on, the verification panel takes a
/// Chinese name typed through the window's text input and an identity number: an adult enters, a minor enters after
/// dismissing the notice. The game's "--ui-probe" says where each control is once a press would reach it.
/// </summary>
public sealed class LoginJourneyWindowTests : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90), StepTimeout = TimeSpan.FromSeconds(30);

    private const string BoardLaidOut = "Board snapshot: ";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillane-journey-" + Guid.NewGuid().ToString("N"));

    public LoginJourneyWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>One run of the game, and the pointer and keyboard that play it.</summary>
    private ProbedWindow Start(string data, bool indulge = false)
    {
        var env = indulge ? new Dictionary<string, string> { ["QUILLANE_INDULGE_STATUS"] = "1" } : null;
        return ProbedWindow.Start(env, StartTimeout, StepTimeout, "--frames", "100000", "--data-dir", Path.Combine(_dir, data));
    }

    private static string ValidNumber(string first17)
    {
        int[] w = { 7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2 };
        int sum = 0;
        for (int i = 0; i < 17; i++) sum += (first17[i] - '0') * w[i];
        return first17 + "10X98765432"[sum % 11];
    }

    /// <summary>Agreement, tick, login, the sheet's "允许".</summary>
    private static void LogIn(ProbedWindow p)
    {
        p.Press("Panel/Agree");
        p.Press("Agreement/ToggleBtn");
        p.Press("loginPanel/BeginBtn");
        p.Press("Sheet/Allow");
    }

    [XWindowFact]
    public void A_new_player_agrees_ticks_and_logs_in_through_the_sheet_and_the_next_start_resumes_without_them()
    {
        var first = Start("player");
        using (first)
        {
            LogIn(first);
            first.Game.WaitFor(BoardLaidOut, 1, StartTimeout);
            // A new player first chooses the daily reward on the guide's first page, which covers the screen.
            first.Press("Interface/Toggle1");
            // The main screen is up with the balances the account answers brought.
            first.Game.WaitFor(UiProbe.ShownLog + "GameMainView/CashBalanceBtn ", 1, StartTimeout);
            Assert.Equal(1, first.Count(UiProbe.ShownLog + "Panel/Agree "));
            Assert.Equal(1, first.Count("WeChat sheet: "));
            Assert.Equal(1, first.Count("登录返回code6000"));
        }

        var second = Start("player");
        using (second)
        {
            second.Game.WaitFor(BoardLaidOut, 1, StartTimeout);
            second.Game.WaitFor("登录返回code6000", 1, StartTimeout);
            Assert.Equal(0, second.Count(UiProbe.ShownLog + "Panel/Agree "));
            Assert.Equal(0, second.Count(UiProbe.ShownLog + "Sheet/Allow "));
            Assert.Equal(0, second.Count("WeChat sheet: "));
            Assert.Equal(0, second.Count(UiProbe.DownLog));
        }
    }

    [XWindowFact]
    public void With_the_real_name_status_on_an_adult_types_a_chinese_name_and_enters_and_a_minor_enters_after_the_notice()
    {
        var adult = Start("adult", indulge: true);
        using (adult)
        {
            LogIn(adult);
            adult.Type("Panel/ZSXM", "王小明");
            adult.Type("Panel/SFZH", ValidNumber("11010519800101001"));
            adult.Press("Panel/GoTobtn");
            adult.Game.WaitFor(BoardLaidOut, 1, StartTimeout);
            Assert.Equal(1, adult.Count("Identity check passed (adult: True)"));
        }

        var minor = Start("minor", indulge: true);
        string id = ValidNumber("11010520150101001");
        using (minor)
        {
            LogIn(minor);
            minor.Type("Panel/ZSXM", "李小龙");
            minor.Type("Panel/SFZH", id);
            minor.Press("Panel/GoTobtn");
            minor.Press("Panel/Cancelbtn");
            minor.Game.WaitFor(BoardLaidOut, 1, StartTimeout);
            Assert.Equal(1, minor.Count("Identity check passed (adult: False)"));
            // The number was typed, sent and cleared; no log line has it.
            Assert.Equal(0, minor.Count(id));
        }
        // Nor does any file the game or its hosted server keeps: preferences, log, analytics journal, database.
        var bytes = System.Text.Encoding.UTF8.GetBytes(id);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(_dir, "minor"), "*", SearchOption.AllDirectories))
            Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf(bytes) < 0, $"{file} holds the identity number");
    }

    [WindowFact]
    public void Autoplay_from_a_fresh_data_folder_reaches_the_board_within_ten_seconds_of_game_time() => AutoplayReachesTheBoard(false);

    [WindowFact]
    public void Autoplay_passes_the_real_name_panel_with_the_test_identity_within_ten_seconds_of_game_time() => AutoplayReachesTheBoard(true);

    private void AutoplayReachesTheBoard(bool realName)
    {
        var data = Path.Combine(_dir, realName ? "autoplay-realname" : "autoplay");
        var env = realName ? new Dictionary<string, string>
        {
            ["QUILLANE_INDULGE_STATUS"] = "1",
            ["QUILLANE_TEST_IDENTITY_NAME"] = "测试用户",
            ["QUILLANE_TEST_IDENTITY_NUMBER"] = "110105198001010016",
        } : null;
        // Closed once the board is up (without xdotool to find the window, at the end of its frames); the frame count
        // is the outer bound, past ten seconds of game time.
        using (var game = LiveWindow.Start(env, "--autoplay", "--frames", "700", "--data-dir", data))
        {
            game.WaitFor(LoginAutoplay.BoardReachedLog, 1, StartTimeout);
            game.WaitFor(BoardLaidOut, 1, StartTimeout);
            if (Xdo.Installed) WindowClose.Press(game.Window());
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(180)), "the run did not end");
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}:\n{string.Join("\n", game.Lines().TakeLast(40))}");
        }
        var log = File.ReadAllText(Path.Combine(data, "quillane.log"));
        var m = System.Text.RegularExpressions.Regex.Match(log, System.Text.RegularExpressions.Regex.Escape(LoginAutoplay.BoardReachedLog) + @"(\d+\.\d+) s");
        Assert.True(m.Success, "the board was not reached");
        Assert.InRange(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 1, 10);
        Assert.Equal(realName, log.Contains("RealName===0", StringComparison.Ordinal));
        Assert.Contains(BoardLaidOut, log);
    }
}
