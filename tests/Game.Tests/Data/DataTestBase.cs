using Quillane.Engine.Core;
using Quillane.Engine.Net;

namespace Quillane.Game.Tests.Data;

/// <summary>A fresh engine with an empty scene, a temporary data folder and preference store, and a fresh player record.</summary>
public abstract class DataTestBase : GameFixture
{
    protected DataTestBase()
    {
        LoadEmptyScene();
    }

    /// <summary>A language holder in the scene with the given messages.</summary>
    protected static XMLRoot MakeXmlRoot(params (int id, string text)[] messages)
    {
        var root = new GameObject("XMLRoot").AddComponent<XMLRoot>();
        root.InitXml();
        foreach (var (id, text) in messages) root.langXML[id] = text;
        return root;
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
