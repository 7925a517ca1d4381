using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;
using Quillane.Game.Native;

namespace Game.Tests.Sdk;

public class CrashReporterTests : SdkTestBase
{
    private sealed class Faulty : Behaviour
    {
        public int Updates;
        protected override void Update()
        {
            Updates++;
            throw new InvalidOperationException("board exploded");
        }
    }

    [Fact]
    public void An_exception_the_frame_loop_catches_is_written_once_with_the_version_and_the_last_log_lines_and_the_save_is_kept()
    {
        var reporter = CrashReporter.Instance;
        reporter.Init("quillane-local", true);
        reporter.Init("quillane-local", true); // a second start adds no second handler
        Log.Info("player dropped a candy");
        Preferences.SetInt("userCoinsNum", 1234); // changed but not yet saved when the failure comes
        var faulty = new GameObject("Faulty").AddComponent<Faulty>();
        Step(5);
        Assert.Equal(5, faulty.Updates); // the game goes on
        var files = Directory.GetFiles(Path.Combine(TempDir, CrashReporter.FolderName));
        var text = File.ReadAllText(Assert.Single(files));
        Assert.Contains("app: quillane-local", text);
        Assert.Contains("version: " + NativeDevice.VersionName, text);
        Assert.Contains("caught: Update", text);
        Assert.Contains("InvalidOperationException: board exploded", text);
        Assert.Contains("player dropped a candy", text);
        Assert.Equal(1234, new PreferenceStore(Path.Combine(TempDir, "prefs.json")).GetInt("userCoinsNum"));
    }

    [Fact]
    public void Remembering_long_and_short_lines_allocates_nothing_and_the_file_has_the_last_ones_whole()
    {
        var reporter = CrashReporter.Instance;
        reporter.Init("id", true);
        // Progress documents and request lines are hundreds of characters; most lines are short.
        var longLine = new string('x', 590) + "end";
        var shortLine = "merged";
        PauseLogCapture();
        Log.Info(longLine.AsSpan());
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) Log.Info((i % 3 == 0 ? longLine : shortLine).AsSpan());
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        ResumeLogCapture();
        Assert.Equal(0, allocated);

        // A line longer than the whole ring takes all of it; the lines after it come out whole.
        Log.Info("huge " + new string('y', CrashReporter.LogCharacters));
        for (int i = 0; i < 3; i++) Log.Info($"after {i} {longLine}");
        var path = reporter.Report(new InvalidOperationException("late"), "test");
        var text = File.ReadAllText(path!);
        var tail = text[text.IndexOf("last log lines:", StringComparison.Ordinal)..].Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal($"Info after 2 {longLine}", tail[^1]);
        Assert.Equal($"Info after 0 {longLine}", tail[^3]);
        // Its beginning was written over by the lines after it, so it is left out rather than given torn.
        Assert.DoesNotContain(tail, l => l.Contains("huge", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_exception_handler_nothing_is_written()
    {
        CrashReporter.Instance.Init("id", false);
        new GameObject("Faulty").AddComponent<Faulty>();
        Step(2);
        Assert.False(Directory.Exists(Path.Combine(TempDir, CrashReporter.FolderName)));
    }
}
