/*
 * Runs an HTTP server inside the test process so that networking code can be tested over real
 * sockets. The constructor picks a port, starts listening and launches AcceptLoop, which hands
 * each request to Serve without waiting for it. Serve records the request in Requests and then
 * lets the test's handler answer.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quillane.Engine.Tests.Net;

/// <summary>A real HTTP listener on 127.0.0.1 with a free port, answering with the given handler.</summary>
internal sealed class LoopbackServer : IDisposable
{
    public sealed record Seen(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly CancellationTokenSource _stop = new();

    public readonly ConcurrentQueue<Seen> Requests = new();

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port that nothing listens on (bound and released at once).</summary>
    public static int FreePort()
    {
        // Port 0 asks the operating system to choose a free port, which is read back before the
        // listener is stopped.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; } // stopped
            // Not awaited, so a slow handler does not hold up the next request.
            _ = Serve(ctx);
        }
    }

    private async Task Serve(HttpListenerContext ctx)
    {
        var body = new MemoryStream();
        await ctx.Request.InputStream.CopyToAsync(body);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string key in ctx.Request.Headers.AllKeys!) headers[key] = ctx.Request.Headers[key]!;
        // Queued before the handler runs, so a request is on record even when its handler fails.
        Requests.Enqueue(new Seen(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, headers, body.ToArray()));
        try
        {
            await _handler(ctx);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // A failing handler drops the connection, which the client sees as a broken response.
            try { ctx.Response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        // Closing the listener ends the pending GetContextAsync with an exception, and that lets
        // AcceptLoop return.
        _listener.Close();
    }
}
