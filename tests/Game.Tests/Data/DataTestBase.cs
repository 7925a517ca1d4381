using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Net;
using Quillane.Engine.Storage;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quillane.Game.Tests.Data;

/// <summary>A fresh engine with an empty scene, a temporary data folder and preference store, and a fresh player record.</summary>
public abstract class DataTestBase : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly string TempDir;
    protected readonly List<(LogLevel level, string text)> Logged = new();
    private readonly Action<LogLevel, string> _sink;
    private readonly IHttpTransport _transport;

    protected DataTestBase()
    {
        Runtime.ResetForTests();
        Log.ToConsole = false;
        TempDir = Path.Combine(Path.GetTempPath(), "quillane-data-" + Guid.NewGuid().ToString("N"));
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
        XMLRoot.inst = null;
        Fun.szBadChar = new List<string>();
        _transport = Http.Transport;
    }

    protected static void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    protected bool LoggedContaining(string text)
    {
        lock (Logged) return Logged.Exists(l => l.text.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>A language holder in the scene with the given messages.</summary>
    protected static XMLRoot MakeXmlRoot(params (int id, string text)[] messages)
    {
        var root = new GameObject("XMLRoot").AddComponent<XMLRoot>();
        root.InitXml();
        foreach (var (id, text) in messages) root.langXML[id] = text;
        return root;
    }

    public virtual void Dispose()
    {
        Http.Transport = _transport;
        UserContentUpload.Uploader = null;
        UserContentUpload.RatioRefreshWanted = null;
        XMLRoot.inst = null;
        Log.RemoveSink(_sink);
        Runtime.ResetForTests();
        try { Directory.Delete(TempDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Answers every request at once with a fixed result and remembers what was sent.</summary>
public sealed class FakeTransport : IHttpTransport
{
    private readonly Func<HttpRequest, HttpResult> _answer;
    public readonly List<HttpRequest> Sent = new();

    public FakeTransport(Func<HttpRequest, HttpResult> answer) => _answer = answer;

    public static FakeTransport Answering(string body, int status = 200)
        => new(_ => new HttpResult(status, status >= 400, status >= 400 ? $"HTTP {status}" : "", System.Text.Encoding.UTF8.GetBytes(body), new(StringComparer.OrdinalIgnoreCase)));

    public static FakeTransport Dead() => new(_ => HttpResult.Failure("connection refused"));

    public Task<HttpResult> SendAsync(HttpRequest request)
    {
        lock (Sent) Sent.Add(request);
        return Task.FromResult(_answer(request));
    }
}
