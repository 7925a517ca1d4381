using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;

namespace Game.Tests.Board;

/// <summary>
/// A fresh engine with an empty scene and a fake clock, a temporary data folder and preference store, a fresh player
/// record (tutorial over) and empty board links.
/// </summary>
public abstract class BoardTestBase : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly List<(LogLevel level, string text)> Logged = new();
    private readonly Action<LogLevel, string> _sink;

    protected readonly string TempDir;

    protected BoardTestBase()
    {
        Runtime.ResetForTests();
        Log.ToConsole = false;
        TempDir = Path.Combine(Path.GetTempPath(), "quillane-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        DataFolder.Path = TempDir;
        Preferences.Store = new PreferenceStore(Path.Combine(TempDir, "prefs.json"));
        UserData.inst = new UserData { GuidanceSteps = 10 };
        UserContentUpload.Uploader = null;
        _sink = (l, m) => { lock (Logged) Logged.Add((l, m)); };
        Log.AddSink(_sink);
        ClearLinks();
        SceneManager.Register(0, "Test", () => { });
        SceneManager.LoadNow(0);
    }

    private static void ClearLinks()
    {
        BoardLinks.Server = null;
        BoardLinks.Analytics = null;
        BoardLinks.Adverts = null;
        BoardLinks.CrashReporter = null;
        BoardLinks.Haptics = null;
    }

    protected static void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    protected static void StepSeconds(float seconds, float dt = Frame) => Step((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    protected int CountLogged(string text) => CountLogged(t => t == text);

    protected int CountLogged(Func<string, bool> match)
    {
        lock (Logged) return Logged.Count(l => match(l.text));
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(_sink);
        ClearLinks();
        Runtime.ResetForTests();
        try { Directory.Delete(TempDir, true); } catch (IOException) { }
    }
}
