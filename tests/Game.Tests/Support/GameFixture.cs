using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;

// The engine and the game keep process-wide state, so tests run one at a time, each from GameFixture's fresh state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quillane.Game.Tests;

/// <summary>
/// The starting state of every in-process test, whatever ran before it: one engine reset (which resets every
/// process-wide object of the engine and the game), a fresh temporary data folder and preference store, the game's
/// composition root registered as the program registers it, and the log lines captured. Folder bases add what their
/// tests need on top and call <see cref="Dispose"/> last.
/// </summary>
public abstract class GameFixture : IDisposable
{
    protected const float Frame = 1f / 60f;

    /// <summary>A folder of this test's own; <see cref="DataFolder.Path"/> and the preference store point into it.</summary>
    protected readonly string TempDir;

    protected readonly List<(LogLevel level, string text)> Logged = new();
    private readonly Action<LogLevel, string> _sink;

    protected GameFixture()
    {
        // The one reset: every process-wide object of the engine and the game registered its own when it was made.
        Runtime.ResetForTests();
        Log.ToConsole = false;
        TempDir = Path.Combine(Path.GetTempPath(), "quillane-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        DataFolder.Path = TempDir;
        Preferences.Store = new PreferenceStore(Path.Combine(TempDir, "prefs.json"));
        _sink = (l, m) => { lock (Logged) Logged.Add((l, m)); };
        Log.AddSink(_sink);
        // The same composition root as the program; the random source starts from its default seed.
        GameSetup.Register();
    }

    /// <summary>Index of the empty scene the folder bases start in; the game's own scenes keep theirs.</summary>
    protected const int EmptySceneIndex = 1000;

    /// <summary>Registers (once) and loads an empty scene.</summary>
    protected static void LoadEmptyScene()
    {
        SceneManager.Register(EmptySceneIndex, "Test", s_empty);
        SceneManager.LoadNow(EmptySceneIndex);
    }

    private static readonly Action s_empty = static () => { };

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    protected static void StepSeconds(float seconds, float dt = Frame) => Step((int)Math.Ceiling(seconds / dt - 1e-4), dt);

    /// <summary>Steps frames of the given length (seconds).</summary>
    protected static void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>Stops keeping log lines as strings (for a measurement of a run's own garbage) until <see cref="ResumeLogCapture"/>.</summary>
    protected void PauseLogCapture() => Log.RemoveSink(_sink);

    /// <summary>Keeps log lines again after <see cref="PauseLogCapture"/>.</summary>
    protected void ResumeLogCapture() => Log.AddSink(_sink);

    protected int CountLogged(string text) => CountLogged(t => t == text);

    protected int CountLogged(Func<string, bool> match)
    {
        lock (Logged) return Logged.Count(l => match(l.text));
    }

    protected bool LoggedContaining(string text)
    {
        lock (Logged) return Logged.Exists(l => l.text.Contains(text, StringComparison.Ordinal));
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(_sink);
        Runtime.ResetForTests();
        try { Directory.Delete(TempDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
