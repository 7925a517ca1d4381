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
    public void Without_the_exception_handler_nothing_is_written()
    {
        CrashReporter.Instance.Init("id", false);
        new GameObject("Faulty").AddComponent<Faulty>();
        Step(2);
        Assert.False(Directory.Exists(Path.Combine(TempDir, CrashReporter.FolderName)));
    }
}
