using Kestrany;
using Manager;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Input;
using Quillane.Engine.Net;
using Quillane.Engine.Rendering;
using Quillane.Engine.Storage;
using Tools;
using UIView;

// The engine and the game keep process-wide state, so tests run one at a time, each from GameFixture's fresh state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quillane.Game.Tests;

/// <summary>
/// The starting state of every in-process test, whatever ran before it: a fresh engine, no resource registrations, a
/// fresh temporary data folder and preference store, the game's process-wide objects and hooks forgotten, and the log
/// lines captured. Folder bases add what their tests need on top and call <see cref="Dispose"/> last.
/// </summary>
public abstract class GameFixture : IDisposable
{
    protected const float Frame = 1f / 60f;

    /// <summary>A folder of this test's own; <see cref="DataFolder.Path"/> and the preference store point into it.</summary>
    protected readonly string TempDir;

    protected readonly List<(LogLevel level, string text)> Logged = new();
    private readonly Action<LogLevel, string> _sink;

    // What the process started with; every test gets it back.
    private static readonly IHttpTransport s_transport = Http.Transport;
    private static readonly Func<byte[], Texture2D?>? s_decodeImage = Http.DecodeImage;
    private static readonly string s_resourceRoot = Resources.RootFolder;

    protected GameFixture()
    {
        ResetProcessState();
        TempDir = Path.Combine(Path.GetTempPath(), "quillane-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        DataFolder.Path = TempDir;
        Preferences.Store = new PreferenceStore(Path.Combine(TempDir, "prefs.json"));
        _sink = (l, m) => { lock (Logged) Logged.Add((l, m)); };
        Log.AddSink(_sink);
    }

    /// <summary>Resets the engine and every piece of process-wide game state that tests touch.</summary>
    public static void ResetProcessState()
    {
        Runtime.ResetForTests(); // scenes, time, input, routines, physics, tweens, UI systems, view manager, view animator
        Resources.Clear();
        Resources.RootFolder = s_resourceRoot;
        Log.ToConsole = false;
        Log.MinLevel = LogLevel.Info;
        Screen.SetSize(540, 960);
        Http.Transport = s_transport;
        Http.DecodeImage = s_decodeImage;

        GameScene.ResetForTests();
        GameManager.ResetForTests();
        GameConfig.ResetForTests();
        AudioManager.ResetForTests();
        PlayAgainPrompt.ResetForTests();
        CoroutineManager.ResetForTests();
        GameString.ResetForTests();
        UserData.inst = new UserData();
        XMLRoot.inst = null;
        Settings.Reload();
        Fun.szBadChar = new List<string>();
        CFunc.iRDID2 = 0;

        WebRequest.ResetForTests();
        WebDataManager.ResetForTests();
        UIFrameWork.OfflineBanner.ResetForTests();
        globalData.formalUrl = Settings.Get(Settings.ServerUrl).TrimEnd('/');
        globalData.applicationId = Settings.Get(Settings.ApplicationId);
        UserContentUpload.Uploader = null;
        UserContentUpload.RatioRefreshWanted = null;
        BoardLinks.Server = null;
        BoardLinks.Analytics = null;
        BoardLinks.Adverts = null;
        BoardLinks.CrashReporter = null;
        BoardLinks.Haptics = null;
        MainViewLinks.Analytics = null;
        MainViewLinks.ShowLocationDialog = null;
        MainViewLinks.GuideStep = null;
        MainViewLinks.PlaySound = null;
        MainViewLinks.CandySprite = null;
        LoginLinks.Server = null;
        LoginLinks.Native = null;
        LoginScene.Built = null;
    }

    /// <summary>Steps frames of the given length (seconds).</summary>
    protected static void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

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
        ResetProcessState();
        try { Directory.Delete(TempDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
