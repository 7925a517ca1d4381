using System.Text;
using System.Text.RegularExpressions;
using Kestrany;

namespace Quillane.Game.Tests.Host;

/// <summary>
/// The real program started again on the same data folder: closed by its window's close button it shows the same
/// candies at the next start; killed while a largest candy flies to its counter it comes back with that candy counted
/// once and without the pair that made it.
/// </summary>
public sealed class RelaunchWindowTests : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90), PlayTimeout = TimeSpan.FromSeconds(120);
    private static readonly Regex s_laidOut = new(@"Board snapshot: (\d+) candies laid out from the saved board", RegexOptions.CultureInvariant);
    private static readonly Regex s_savedAtQuit = new(@"Board snapshot: (\d+) candies saved at quit", RegexOptions.CultureInvariant);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillane-relaunch-" + Guid.NewGuid().ToString("N"));
    private string SnapshotFile => Path.Combine(_dir, BoardSnapshot.configFilePath + ".json");

    public RelaunchWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private List<string> SnapshotNames()
    {
        var config = JsonLenient.Deserialize<FruitPositionConfig>(File.ReadAllText(SnapshotFile, Encoding.UTF8));
        Assert.NotNull(config?.fruitPositions);
        return config!.fruitPositions!.Keys.ToList();
    }

    /// <summary>Waits until the saved board (written at each merge) holds at least <paramref name="candies"/>.</summary>
    private void WaitForSavedBoard(LiveWindow game, int candies)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (SavedCount() < candies)
        {
            Assert.False(game.HasExited, "the game exited while it played");
            Assert.True(clock.Elapsed < PlayTimeout, $"the saved board never held {candies} candies");
            game.WaitFor("融合 ", Merges(game) + 1, PlayTimeout);
        }
    }

    // The file is replaced whole (written aside, then renamed), so a read sees one version or the other.
    private int SavedCount()
    {
        string text;
        try { text = File.ReadAllText(SnapshotFile, Encoding.UTF8); }
        catch (IOException) { return 0; } // not written yet
        return text.Length == 0 ? 0 : JsonLenient.Deserialize<FruitPositionConfig>(text)?.fruitPositions?.Count ?? 0;
    }

    private static int Merges(LiveWindow game) => game.Lines().Count(l => l.Contains("融合 ", StringComparison.Ordinal));

    [XWindowFact]
    public void Closed_by_its_close_button_the_game_shows_the_same_candies_at_the_next_start()
    {
        // The bot plays a few merges, then the window is closed as a player closes it.
        List<string> saved;
        using (var game = LiveWindow.Start("--autoplay", "--guide-step", "5", "--data-dir", _dir))
        {
            game.WaitFor(s_laidOut.IsMatch, 1, StartTimeout, "the board laid out");
            game.WaitFor("融合 ", 4, PlayTimeout);
            // How many candies the bot has on the board is its own business at real time: wait until the saved board
            // holds a few, so that a merge the close catches still leaves a board worth comparing.
            WaitForSavedBoard(game, 3);
            WindowClose.Press(game.Window());
            Assert.True(game.WaitForExit(StartTimeout), "the window did not close");
            Assert.Equal(0, game.ExitCode);
            // Saved at quit, or, when the close caught a merge running, the board saved before that merge stays.
            var quitLine = game.WaitFor(l => s_savedAtQuit.IsMatch(l) || l.Contains("a merge is running at quit", StringComparison.Ordinal),
                1, StartTimeout, "the save at quit");
            saved = SnapshotNames();
            if (s_savedAtQuit.Match(quitLine) is { Success: true } m) Assert.Equal(int.Parse(m.Groups[1].Value), saved.Count);
            Assert.True(saved.Count >= 2, $"only {saved.Count} candies on the board");
        }

        // Started again without options: the guide step and the board come back.
        using (var game = LiveWindow.Start("--data-dir", _dir))
        {
            var laidOut = s_laidOut.Match(game.WaitFor(s_laidOut.IsMatch, 1, StartTimeout, "the board laid out"));
            Assert.Equal(saved.Count, int.Parse(laidOut.Groups[1].Value));
            Assert.Contains(game.Lines(), l => l.Contains("Progress: restored (guide step 5", StringComparison.Ordinal));
            WindowClose.Press(game.Window());
            Assert.True(game.WaitForExit(StartTimeout), "the window did not close");
            // Left alone the board keeps its candies; a pair that was merging when the first run closed merges now.
            if (Merges(game) == 0) Assert.Equal(saved, SnapshotNames());
        }
    }

    [WindowFact]
    public void Stopped_by_a_signal_the_game_closes_as_by_its_close_button_and_keeps_its_board()
    {
        // The end of a session, then a closed terminal: each closes the window and saves. Ctrl+C's SIGINT takes the
        // same road, but a process started in the background (as a test runner may start this one) ignores it.
        string[] signals = ["TERM", "HUP"];
        for (int run = 0; run < signals.Length; run++)
        {
            using var game = LiveWindow.Start("--autoplay", "--guide-step", "5", "--data-dir", _dir);
            game.WaitFor(s_laidOut.IsMatch, 1, StartTimeout, "the board laid out");
            WaitForSavedBoard(game, 2);
            game.Signal(signals[run]);
            Assert.True(game.WaitForExit(StartTimeout), "the game did not stop");
            Assert.Equal(0, game.ExitCode);
            Assert.Contains(game.Lines(), l => l.Contains("Asked to stop by SIG" + signals[run], StringComparison.Ordinal));
            var quitLine = game.WaitFor(l => s_savedAtQuit.IsMatch(l) || l.Contains("a merge is running at quit", StringComparison.Ordinal),
                1, StartTimeout, "the save at quit");
            if (s_savedAtQuit.Match(quitLine) is { Success: true } m) Assert.Equal(int.Parse(m.Groups[1].Value), SnapshotNames().Count);
            Assert.Contains(game.Lines(), l => l.Contains("Quillane closed after", StringComparison.Ordinal));
            // the hosted server was stopped cleanly too, so the next start trusts its records
            if (run > 0) Assert.DoesNotContain(game.Lines(), l => l.Contains("did not stop cleanly", StringComparison.Ordinal));
        }
    }

    [XWindowFact]
    public void Killed_during_a_largest_candys_flight_the_game_restarts_with_that_candy_counted_once()
    {
        // Two of the second-largest kind, overlapping a little: they merge the moment the board is laid out.
        Directory.CreateDirectory(Path.GetDirectoryName(SnapshotFile)!);
        File.WriteAllText(SnapshotFile,
            "{\"fruitPositions\":{\"SoftCandy9_1\":{\"x\":0,\"y\":-3.3,\"z\":0},\"SoftCandy9_2\":{\"x\":0.05,\"y\":-1.45,\"z\":0}}," +
            "\"fruitRotations\":{\"SoftCandy9_1\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"SoftCandy9_2\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}}");
        // The first start logs in through the login scene (autoplay plays it); the second resumes the stored login.
        using (var game = LiveWindow.Start("--autoplay", "--guide-step", "5", "--data-dir", _dir))
        {
            Assert.Equal(2, int.Parse(s_laidOut.Match(game.WaitFor(s_laidOut.IsMatch, 1, StartTimeout, "the board laid out")).Groups[1].Value));
            game.WaitFor(FruitManager.FlightLog, 1, StartTimeout);
            game.Kill();
        }
        Assert.Empty(SnapshotNames());

        using (var game = LiveWindow.Start("--data-dir", _dir))
        {
            Assert.Equal(0, int.Parse(s_laidOut.Match(game.WaitFor(s_laidOut.IsMatch, 1, StartTimeout, "the board laid out")).Groups[1].Value));
            Assert.Contains(game.Lines(), l => l.Contains("Progress: restored (guide step 5, level 1,", StringComparison.Ordinal));
        }
    }
}
