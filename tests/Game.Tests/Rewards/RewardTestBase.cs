using WebData;
using System.Text;
using Quillane.Engine.Core;
using Quillane.Engine.Net;
using Quillane.Game.Native;
using UIFrameWork;
using UIView;

namespace Quillane.Game.Tests.Rewards;

/// <summary>One request as the scripted server saw it.</summary>
public sealed record Sent(string Method, string Path, string Query, string Body)
{
    /// <summary>A parameter of the query or the form body, or null.</summary>
    public string? Param(string name)
    {
        foreach (var text in new[] { Query, Body })
            foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                if (eq > 0 && pair[..eq] == name) return pair[(eq + 1)..];
            }
        return null;
    }
}

/// <summary>
/// A game server in a dictionary: each path answers with its scripted envelope (success with no records unless
/// set), or every request fails at transport level while <see cref="Down"/> is set. Answers arrive on the next frame.
/// </summary>
public sealed class ScriptedServer : IHttpTransport
{
    private readonly Dictionary<string, Queue<string>> _answers = new();
    // Room for a long test's requests: growing it would count in the garbage tests' measurements.
    private readonly List<Sent> _sent = new(4096);

    public bool Down { get; set; }

    /// <summary>Answers the next requests of <paramref name="path"/> with these envelopes in turn; the last one repeats.</summary>
    public void Answer(string path, params string[] envelopes) => _answers[path] = new Queue<string>(envelopes);

    public static string Ok(string recordsJson = "null") => "{\"code\":6000,\"msg\":\"成功\",\"records\":" + recordsJson + "}";
    public static string Refused(int code) => "{\"code\":" + code + ",\"msg\":\"refused\",\"records\":null}";

    public List<Sent> Requests
    {
        get { lock (_sent) return _sent.ToList(); }
    }

    public List<Sent> To(string path) => Requests.Where(r => r.Path == path).ToList();

    public ValueTask<HttpResult> SendAsync(HttpRequest request)
    {
        var uri = new Uri(request.Url);
        var sent = new Sent(request.Method, uri.AbsolutePath, uri.Query.TrimStart('?'), Encoding.UTF8.GetString(request.Body ?? Array.Empty<byte>()));
        string body;
        lock (_sent)
        {
            _sent.Add(sent);
            if (Down) return ValueTask.FromResult(HttpResult.Failure("connection refused"));
            body = Ok();
            if (_answers.TryGetValue(sent.Path, out var q) && q.Count > 0) body = q.Count > 1 ? q.Dequeue() : q.Peek();
        }
        return ValueTask.FromResult(new HttpResult(200, false, "", Encoding.UTF8.GetBytes(body), new(StringComparer.OrdinalIgnoreCase)));
    }
}

/// <summary>A device-side object that records the calls it gets.</summary>
public sealed class RecordingNative : INativeTarget
{
    public readonly List<(string method, object?[] args)> Calls = new();
    public object? Invoke(string method, object?[] args)
    {
        Calls.Add((method, args));
        return null;
    }
}

/// <summary>The board's sounds as the main screen plays them.</summary>
public sealed class RecordingBoard : IMainViewBoard
{
    public readonly List<string> Sounds = new();
    public void PlaySound(string name) => Sounds.Add(name);
    public Quillane.Engine.Rendering.Sprite? CandySprite(int kind) => null;
}

/// <summary>
/// An empty scene on the fake clock, the scripted server behind the real transport, and the main screen from its
/// real template when a test opens it.
/// </summary>
public abstract class RewardTestBase : SceneTestBase
{
    protected readonly ScriptedServer Server = new();

    protected RewardTestBase()
    {
        Http.Transport = Server;
        MainViewTemplate.Register();
    }

    protected static UserData U => UserData.inst;
    protected static WebDataManager Web => WebDataManager.inst;

    protected static GameMainView OpenMain()
    {
        var v = UIManager.Instance.ShowView<GameMainView>(UIType.Game_Main_View, UIViewAniType.None, false);
        Assert.NotNull(v);
        return v!;
    }


    /// <summary>Steps frames until the scripted server has had <paramref name="count"/> requests of <paramref name="path"/>; bounded.</summary>
    protected void StepUntilSent(string path, int count = 1)
    {
        for (int i = 0; i < 600 && Server.To(path).Count < count; i++)
        {
            Step();
            Thread.Yield();
        }
        Assert.True(Server.To(path).Count >= count, $"{path} was not requested {count} time(s)");
        Step(3); // its answer
    }

    protected static float Pref(string key) => LocalDataManager.Instance.LoadData<float>(key);

    protected bool LoggedAt(Quillane.Engine.Diagnostics.LogLevel level, string text)
    {
        lock (Logged) return Logged.Exists(l => l.level == level && l.text == text);
    }
}
