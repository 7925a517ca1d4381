using System.Text;
using Quillane.Engine.Net;

namespace Quillane.Game.Tests;

/// <summary>
/// The one HTTP fake of the game's tests: answers every request at once from a function (a fixed body, a dead
/// server, a script by path) and remembers what was sent. The answer reaches the game on the next frame, as a real
/// one would.
/// </summary>
public sealed class FakeTransport : IHttpTransport
{
    private readonly Func<HttpRequest, HttpResult> _answer;
    private readonly List<HttpRequest> _sent = new();

    public FakeTransport(Func<HttpRequest, HttpResult> answer) => _answer = answer;

    /// <summary>Every request answers <paramref name="body"/> with <paramref name="status"/> (an HTTP error from 400).</summary>
    public static FakeTransport Answering(string body, int status = 200) => new(_ => Result(body, status));

    /// <summary>Every request fails at transport level, as with no server.</summary>
    public static FakeTransport Dead() => new(_ => HttpResult.Failure("connection refused"));

    /// <summary>An answer with <paramref name="body"/> as UTF-8 and <paramref name="status"/>.</summary>
    public static HttpResult Result(string body, int status = 200)
        => new(status, status >= 400, status >= 400 ? $"HTTP {status}" : "", Encoding.UTF8.GetBytes(body), new(StringComparer.OrdinalIgnoreCase));

    /// <summary>The requests sent so far, in order.</summary>
    public List<HttpRequest> Sent
    {
        get { lock (_sent) return _sent.ToList(); }
    }

    /// <summary>The addresses of the requests sent so far, in order.</summary>
    public List<string> Urls => Sent.ConvertAll(static r => r.Url);

    public ValueTask<HttpResult> SendAsync(HttpRequest request)
    {
        lock (_sent) _sent.Add(Copy(request));
        return ValueTask.FromResult(_answer(request));
    }

    // The game sends its server requests on objects it reuses: what was sent is kept as a copy.
    private static HttpRequest Copy(HttpRequest r)
    {
        var copy = new HttpRequest(r.Method, r.Url) { ContentType = r.ContentType, TimeoutSeconds = r.TimeoutSeconds, Body = r.Body?.ToArray() };
        foreach (var (k, v) in r.RequestHeaders) copy.SetRequestHeader(k, v);
        return copy;
    }
}
