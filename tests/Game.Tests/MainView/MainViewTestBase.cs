using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Net;
using Quillane.Engine.Storage;
using Quillane.Engine.Rendering;

namespace Quillane.Game.Tests.MainView;

/// <summary>
/// A fresh engine with an empty scene and a fake clock, a temporary preference store and a fresh player record for
/// every main-screen test.
/// </summary>
public abstract class MainViewTestBase : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly List<(LogLevel level, string text)> Logged = new();
    protected readonly string TempDir;
    private readonly Action<LogLevel, string> _sink;
    private readonly IHttpTransport _savedTransport = Http.Transport;
    private readonly Func<byte[], Texture2D?>? _savedDecode = Http.DecodeImage;

    protected MainViewTestBase()
    {
        Runtime.ResetForTests();
        Log.ToConsole = false;
        TempDir = Path.Combine(Path.GetTempPath(), "quillane-main-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        DataFolder.Path = TempDir;
        Preferences.Store = new PreferenceStore(Path.Combine(TempDir, "prefs.json"));
        _sink = (l, m) => { lock (Logged) Logged.Add((l, m)); };
        Log.AddSink(_sink);
        SceneManager.Register(0, "Test", () => { });
        SceneManager.LoadNow(0);
        UserData.inst = new UserData();
        UserContentUpload.Uploader = null;
        UserContentUpload.RatioRefreshWanted = null;
    }

    protected static void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    protected static void StepSeconds(float seconds, float dt = Frame) => Step((int)Math.Ceiling(seconds / dt - 1e-4), dt);

    protected bool LoggedContaining(string text)
    {
        lock (Logged) return Logged.Exists(l => l.text.Contains(text, StringComparison.Ordinal));
    }

    public virtual void Dispose()
    {
        Http.Transport = _savedTransport;
        Http.DecodeImage = _savedDecode;
        UserContentUpload.Uploader = null;
        Log.RemoveSink(_sink);
        Runtime.ResetForTests();
        try { Directory.Delete(TempDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
