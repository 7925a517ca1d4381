using System.Globalization;
using System.Text.RegularExpressions;
using Kestrany;

namespace Quillane.Game.Tests.Host;

/// <summary>
/// The soak: "--autoplay" at four times the speed of real time from a fresh data folder, the board, the economy bot
/// and the hosted server together. Five minutes of game time here; QUILLANE_SOAK_MINUTES=30 runs the full one.
/// </summary>
public sealed class SoakWindowTests : IDisposable
{
    private const float TimeScale = 4f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillane-soak-" + Guid.NewGuid().ToString("N"));

    private const string LocationDialogShown = Quillane.Game.Native.LocationDialog.ShownLog, LocationDialogAnswered = Quillane.Game.Native.LocationDialog.AnsweredLog;

    private static int Count(string log, string text) => Regex.Matches(log, Regex.Escape(text)).Count;

    /// <summary>The game loop thread's times read as the run reports its <paramref name="minute"/>-th minute of game time.</summary>
    private static LoopThreadTimes? At(LiveWindow game, int minute, TimeSpan timeout)
    {
        game.WaitFor($"Autoplay: minute {minute.ToString(CultureInfo.InvariantCulture)}: ", 1, timeout);
        return game.LoopThread();
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void Autoplay_plays_for_minutes_of_game_time_with_memory_bounded_frames_in_budget_and_the_books_agreeing()
    {
        int minutes = int.TryParse(Environment.GetEnvironmentVariable("QUILLANE_SOAK_MINUTES"), NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m > 1 ? m : 5;
        int frames = (int)(minutes * 60 * 60 / TimeScale);
        // Rich adverts: one video fills the red-envelope account past the withdrawal's threshold, so a short soak
        // withdraws it too (at the usual rates it takes hours of play).
        var env = new Dictionary<string, string> { ["QUILLANE_AD_ECPM_RANGE"] = "900-1000" };
        var timeout = TimeSpan.FromMinutes(Math.Max(10, minutes * 2));
        LoopThreadTimes? from, to;
        using (var game = LiveWindow.Start(env, "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--time-scale", "4", "--data-dir", _dir))
        {
            // The game loop's times over whole minutes of play: after the start-up, before the bot stops for the end.
            from = At(game, 1, timeout);
            to = At(game, minutes - 1, timeout);
            Assert.True(game.WaitForExit(timeout), "the run did not end");
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}:\n{string.Join("\n", game.Lines().TakeLast(40))}");
        }
        var log = File.ReadAllText(Path.Combine(_dir, "quillane.log"));

        RunChecks.NothingUnexplained(_dir, log);
        var (ledger, closing) = RunChecks.MoneyAgrees(_dir, log);

        var summary = Regex.Match(log, Regex.Escape(BoardAutoplay.SummaryLog) + @"(\d+) s of game time.*frame time median ([\d.]+) ms.*managed memory after the first minute ([\d.]+) MB, largest ([\d.]+) MB, at quit ([\d.]+) MB; (\d+) merges.*videos watched (\d+), skipped (\d+)");
        Assert.True(summary.Success, "no soak summary");
        double F(int g) => double.Parse(summary.Groups[g].Value, CultureInfo.InvariantCulture);
        Assert.InRange(F(1), minutes * 60 - 2, minutes * 60 + 2);
        // The frame's own work within the budget: the game loop thread's time on a CPU per frame of play, as the kernel
        // counts it (about 3 ms here). The wall time between frames (the summary's median, about 5 ms on a quiet machine)
        // also holds the waits for a CPU, for the X server and for the software rasterizer's threads, which grow with
        // the machine's load (18 ms at load 50): that measures the machine, so it is bounded only where the kernel's
        // count cannot be read.
        if (from is { } a && to is { } b)
        {
            var (wall, onCpu, waiting) = b.PerFrameSince(a, (int)((minutes - 2) * 60 * 60 / TimeScale));
            Assert.True(onCpu >= 0.1 && onCpu <= BoardAutoplay.FrameBudgetMs,
                $"the game loop ran {onCpu:F2} ms a frame on a CPU (budget {BoardAutoplay.FrameBudgetMs:F1} ms); a frame took {wall:F2} ms of wall time, {waiting:F2} ms of it waiting for a CPU; median {F(2)} ms");
        }
        else Assert.InRange(F(2), 0.1, 2 * BoardAutoplay.FrameBudgetMs);
        // Memory does not grow with the length of the run.
        Assert.True(F(5) <= Math.Max(F(3) * 1.5, F(3) + 64), $"managed memory grew from {F(3)} MB to {F(5)} MB");
        Assert.InRange(F(4), 1, 512);
        // It played: merges every minute, and the economy paid out through the server.
        Assert.True(F(6) >= minutes * 15, $"only {F(6)} merges");
        Assert.True(F(7) >= 1, "no video was watched to its end");
        Assert.True(ledger.RedEarned > 0, "no video reward reached the red-envelope account");
        Assert.True(closing.MergesRewarded > 0);
        Assert.Equal(1, ledger.Players);

        // Every reward path: the location dialog answered, both screens opened and their withdrawals pressed. The
        // red envelope is paid out; the cash screen's withdrawal needs 2000 yuan, seven days and level 40, so it is
        // refused on the screen and nothing leaves the cash account.
        Assert.Equal(Count(log, LocationDialogShown), Count(log, LocationDialogAnswered));
        Assert.True(Count(log, UIView.EconomyAutoplay.VisitLog + "GameMainView/CashBalanceBtn") >= 1, "the cash screen was never opened");
        Assert.True(Count(log, UIView.EconomyAutoplay.PressedLog + "WithdrawCashView/WithDrawBtn") >= 1, "the cash screen's withdrawal was never pressed");
        Assert.True(Count(log, UIView.EconomyAutoplay.VisitLog + "GameMainView/RedEnvelopeBalanceBtn") >= 1, "the red-envelope account was never opened");
        Assert.True(ledger.RedWithdrawals >= 1, "nothing was withdrawn from the red-envelope account");
        Assert.Equal(0, ledger.CashWithdrawals);

        // The hosted server keeps the game's time, so an accelerated run is paced like real play: the claims are
        // paid as they come, not refused as too early and left waiting.
        Assert.True(closing.KeptInAll > 0, "no claim was made");
        Assert.True(ledger.MergeCash / 10000m >= 0.75m * closing.KeptInAll,
            $"only {ledger.MergeCash / 10000m} of {closing.KeptInAll} yuan claimed were paid; {closing.PendingYuan} yuan wait");
    }
}
