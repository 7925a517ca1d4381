using System.Globalization;
using UIFrameWork;

namespace Quillane.Game.Tests.Host;

/// <summary>
/// A player's first session in the real program, with the real pointer, against the hosted server from a fresh data
/// folder: the login, merges made by dropping candies, the cash screen, a logout from the user screen and a login
/// again with the same WeChat identity, which finds the progress and the money where they were. Each step waits on
/// what the player sees (the controls the probe logs) and the end checks the server's books.
/// </summary>
public sealed class JourneyWindowTests : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90), StepTimeout = TimeSpan.FromSeconds(30);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillane-journey-" + Guid.NewGuid().ToString("N"));
    private LiveWindow? _game;
    private string _window = "";
    private int _presses;

    public JourneyWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _game?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private LiveWindow Game => _game!;

    private int Count(string text) => Game.Lines().Count(l => l.Contains(text, StringComparison.Ordinal));

    private void Click(int x, int y)
    {
        Xdo.Run("windowfocus", _window);
        Xdo.Run("mousemove", "--window", _window, $"{x}", $"{y}");
        Xdo.Run("mousedown", "1");
        _presses++;
        Game.WaitFor(UiProbe.DownLog, _presses, StepTimeout);
        Xdo.Run("mouseup", "1");
        Game.WaitFor(UiProbe.UpLog, _presses, StepTimeout);
    }

    /// <summary>
    /// Waits until a control whose name ends with <paramref name="control"/> can be pressed — shown and not gone
    /// since (a screen closing in front of it hides it for a moment) — then presses its centre.
    /// </summary>
    private void Press(string control, string? after = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            string? shown = null;
            var lines = Game.Lines();
            // Only what was shown after the last line holding <after>: a scene left behind logs no "gone".
            int from = after == null ? 0 : lines.FindLastIndex(l => l.Contains(after, StringComparison.Ordinal)) + 1;
            foreach (var l in lines.Skip(from))
            {
                if (!l.Contains(control + " ", StringComparison.Ordinal) && !l.EndsWith(control, StringComparison.Ordinal)) continue;
                if (l.Contains(UiProbe.ShownLog, StringComparison.Ordinal)) shown = l;
                else if (l.Contains(UiProbe.GoneLog, StringComparison.Ordinal)) shown = null;
            }
            if (shown != null)
            {
                var n = shown[(shown.IndexOf(control + " ", StringComparison.Ordinal) + control.Length + 1)..]
                    .Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                Click(n[0] + n[2] / 2, n[1] + n[3] / 2);
                return;
            }
            if (Game.HasExited || clock.Elapsed > StartTimeout)
                throw new TimeoutException($"\"{control}\" never became pressable:\n{string.Join("\n", Game.Lines().TakeLast(80))}");
            Thread.Sleep(20);
        }
    }

    [XWindowFact]
    public void A_new_player_logs_in_merges_visits_the_cash_screen_logs_out_and_back_in_and_finds_everything_kept()
    {
        var data = Path.Combine(_dir, "data");
        // Past the guide, so the board is the player's own from the first drop.
        _game = LiveWindow.Start(UiProbe.Option, "--guide-step", "5", "--frames", "1000000", "--data-dir", data);
        Game.WaitFor("First frame drawn", 1, StartTimeout);
        _window = Game.Window();
        Press("Panel/Agree");
        Press("Agreement/ToggleBtn");
        Press("Agreement/ToggleBtn", after: "退出登录");
        Press("loginPanel/BeginBtn", after: "退出登录");
        Press("Sheet/Allow", after: "退出登录");
        Game.WaitFor("GameMainView/CashBalanceBtn ", 1, StartTimeout);
        Game.WaitFor("Board snapshot: ", 1, StartTimeout);

        // Drops in two columns until three merges are made; each merge credits its cash on the main screen.
        for (int drop = 0; Count("融合 ") < 3; drop++)
        {
            Assert.True(drop < 40, "no three merges after 40 drops");
            Game.WaitFor(UiProbe.HeldLog, drop + 1, StepTimeout);
            Click(drop % 4 < 2 ? 200 : 340, 640);
        }
        Game.WaitFor("Print:HttpPost:", 1, StepTimeout);

        // The cash screen opens from the cash counter and closes again.
        Press("GameMainView/CashBalanceBtn");
        Press("WithdrawCashView/CloseBtn");

        // Logout from the user screen: the login scene again, with the sheet for the identity.
        Press("GameMainView/UserBtn");
        Press("/ExitBtn");
        Game.WaitFor("退出登录", 1, StepTimeout);
        Press("Agreement/ToggleBtn", after: "退出登录");
        Press("loginPanel/BeginBtn", after: "退出登录");
        Press("Sheet/Allow", after: "退出登录");
        Game.WaitFor("登录返回code6000", 2, StartTimeout);
        Game.WaitFor("GameMainView/CashBalanceBtn ", 2, StartTimeout);
        WindowClose.Press(_window);
        Assert.True(Game.WaitForExit(StepTimeout), "the window did not close");

        var log = File.ReadAllText(Path.Combine(data, "quillane.log"));
        var ledger = Ledger.Read(Path.Combine(data, "quillane.db"));
        // One player: the second login found the same identity's account.
        Assert.Equal(1, ledger.Players);
        Assert.Equal(ledger.CashLedger, ledger.CashBalance);
        // The progress the second login read back holds the merges made before the logout.
        var content = System.Text.RegularExpressions.Regex.Matches(log, @"content\.content1=+\{.*""userSynthesisNum"":(\d+)");
        Assert.True(content.Count >= 2, "the second login read no progress");
        Assert.True(int.Parse(content[^1].Groups[1].Value, CultureInfo.InvariantCulture) >= 3, "the merges were not kept");
        RunChecks.NothingUnexplained(data, log);
    }
}
