using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kestrany;
using Quillane.Engine.Storage;
using Quillane.Game.Tests.Host;

namespace Game.Tests.Snapshot;

/// <summary>
/// The real game, playing by itself, killed hard in the middle of a merge again and again with the same data folder:
/// every time the preference file and the snapshot parse, and the next start lays out the board the snapshot holds.
/// </summary>
public sealed class KilledDuringPlayTests : IDisposable
{
    private const int Rounds = 4;
    private static readonly TimeSpan s_deadline = TimeSpan.FromSeconds(90);
    private static readonly Regex s_laidOut = new(@"Board snapshot: (\d+) candies laid out from (.+)$", RegexOptions.CultureInvariant | RegexOptions.Multiline);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillane-kill-" + Guid.NewGuid().ToString("N"));
    private string LogFile => Path.Combine(_dir, "quillane.log");
    private string PrefsFile => Path.Combine(_dir, "prefs.json");
    private string SnapshotFile => Path.Combine(_dir, BoardSnapshot.configFilePath + ".json");

    public KilledDuringPlayTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void Killed_mid_merge_the_preferences_and_the_snapshot_stay_whole_and_the_board_comes_back()
    {
        int? expectLaidOut = null; // the first start lays out an empty board
        int boardsBack = 0;
        for (int round = 0; round < Rounds; round++)
        {
            long offset = File.Exists(LogFile) ? new FileInfo(LogFile).Length : 0;
            using var game = Start();
            try
            {
                // The start lays out the snapshot left by the kill before.
                var laidOut = s_laidOut.Match(WaitFor(game, offset, s_laidOut.IsMatch, "the board to be laid out"));
                Assert.Equal("the saved board", laidOut.Groups[2].Value.Trim());
                if (expectLaidOut is int n)
                {
                    Assert.Equal(n, int.Parse(laidOut.Groups[1].Value));
                    if (n > 0) boardsBack++;
                }

                // Play until a few merges are logged, then kill the moment the next one begins.
                int merges = Merges(WaitFor(game, offset, t => Merges(t) >= 2 + round, "merges"));
                WaitFor(game, offset, t => Merges(t) > merges, "one more merge");
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }
            finally
            {
                if (!game.HasExited) game.Kill(entireProcessTree: true);
            }

            var log = ReadFrom(offset);
            Assert.DoesNotContain("cannot be parsed", log);
            Assert.DoesNotContain("is unreadable", log);
            Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*", SearchOption.AllDirectories));

            // Whole files, whatever the kill interrupted; a temporary file left behind is never read as data.
            using (var prefs = JsonDocument.Parse(File.ReadAllText(PrefsFile, Encoding.UTF8)))
            {
                var progress = prefs.RootElement.GetProperty("string").GetProperty("SaveUserContent1").GetString();
                Assert.NotNull(UserData.ReadProgressDocument(progress));
            }
            var snapshot = File.ReadAllText(SnapshotFile, Encoding.UTF8);
            expectLaidOut = snapshot.Length == 0 ? 0 : CountEntries(snapshot); // empty after a game over
        }
        Assert.True(boardsBack > 0, "no start found candies in the snapshot to lay out");
    }

    private static int Merges(string text)
    {
        int n = 0;
        for (int i = text.IndexOf("融合 ", StringComparison.Ordinal); i >= 0; i = text.IndexOf("融合 ", i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    private static int CountEntries(string snapshot)
    {
        var config = JsonLenient.Deserialize<FruitPositionConfig>(snapshot);
        Assert.NotNull(config);
        Assert.NotNull(config!.fruitPositions);
        Assert.NotNull(config.fruitRotations);
        Assert.Equal(config.fruitPositions!.Keys, config.fruitRotations!.Keys);
        return config.fruitPositions.Count;
    }

    private Process Start()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.GameDll());
        foreach (var a in new[] { "--autoplay", "--data-dir", _dir, "--frames", "100000", "--guide-step", "5" }) psi.ArgumentList.Add(a);
        psi.Environment.Remove(DataFolder.EnvironmentVariable);
        var p = Process.Start(psi)!;
        // Drained, so that a full pipe never stalls the game.
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private string ReadFrom(long offset)
    {
        if (!File.Exists(LogFile)) return "";
        using var fs = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (offset > fs.Length) return "";
        fs.Seek(offset, SeekOrigin.Begin);
        using var reader = new StreamReader(fs, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Polls this run's part of the log until <paramref name="done"/> holds, within the deadline; answers that text.</summary>
    private string WaitFor(Process game, long offset, Func<string, bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var text = ReadFrom(offset);
            if (done(text)) return text;
            if (game.HasExited) Assert.Fail($"the game exited (code {game.ExitCode}) before {what}; log:\n{Tail(text)}");
            if (clock.Elapsed > s_deadline) Assert.Fail($"no {what} within {s_deadline.TotalSeconds:F0} s; log:\n{Tail(text)}");
            Thread.Sleep(10);
        }
    }

    private static string Tail(string text) => text.Length <= 3000 ? text : text[^3000..];
}
