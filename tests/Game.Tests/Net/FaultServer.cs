/*
 * Serves scripted HTTP answers and failures over loopback sockets, so that tests can see what a
 * client sends and how it bears a broken answer. The constructor starts listening and leaves
 * AcceptLoop running; the loop hands a connection to Serve, which reads one request, records it,
 * takes the next fault and plays it. The lists of requests and connections are shared between
 * tasks, so both are used under their own locks. Dispose ends the loop and closes the connections,
 * including those left silent.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quillane.Game.Tests.Net;

/// <summary>What the fault server does with one request.</summary>
public abstract record Fault
{
    /// <summary>A whole answer with this status, body and headers.</summary>
    public sealed record Reply(int Status, string Body, params (string Name, string Value)[] Headers) : Fault;

    /// <summary>Announces a longer body than it sends, then hangs up.</summary>
    public sealed record Truncated(string Body) : Fault;

    /// <summary>Never answers (the client times out).</summary>
    public sealed record Silent : Fault;

    /// <summary>Closes the connection without a word.</summary>
    public sealed record HangUp : Fault;
}

/// <summary>A request as the fault server received it.</summary>
public sealed record SeenRequest(string Method, string Target, List<(string Name, string Value)> Headers, string Body)
{
    public string Path => Target.Split('?')[0];
    public string Query => Target.Contains('?') ? Target[(Target.IndexOf('?') + 1)..] : "";
    /// <summary>
    /// The lookup ignores case and takes the first match; with no match the default tuple's Value
    /// is null, so null means the header was absent.
    /// </summary>
    public string? Header(string name) => Headers.FirstOrDefault(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Value;
    public bool HasHeader(string name) => Headers.Any(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase));
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 written on raw sockets, so it can misbehave in ways a real server will not:
/// each request takes the next scripted <see cref="Fault"/> (the last one repeats), and every request is recorded.
/// </summary>
public sealed class FaultServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests don't collide;
    /// Origin can tell it only once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<Fault> _script = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = new();
    private Fault _last = new Fault.Reply(200, "{\"code\":6000,\"msg\":\"ok\",\"records\":null}");
    private readonly List<SeenRequest> _seen = new();

    public FaultServer(params Fault[] script)
    {
        foreach (var f in script) _script.Enqueue(f);
        _listener.Start();
        _ = AcceptLoop();
    }

    public string Origin => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public List<SeenRequest> Requests
    {
        // A copy, so a caller can enumerate it while Serve adds further requests.
        get { lock (_seen) return _seen.ToList(); }
    }

    public void Then(params Fault[] more)
    {
        foreach (var f in more) _script.Enqueue(f);
    }

    /// <summary>A port on which nobody listens.</summary>
    public static int FreePort()
    {
        // Binds a port the system picks, notes it and lets it go; a connection there is refused as
        // long as nothing else takes the port meanwhile.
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
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, which is how the loop
            // ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_open) _open.Add(client);
            // Not awaited, so a silent or slow connection doesn't hold up the next one.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var req = await ReadRequest(stream);
            // A connection closed before its headers were complete is neither recorded nor given a
            // fault from the script.
            if (req == null) { client.Close(); return; }
            // Recorded before answering: a test that has its answer must find the request in the
            // list.
            lock (_seen) _seen.Add(req);
            // With A and B scripted, three requests get A, B and B.
            var fault = _script.TryDequeue(out var f) ? (_last = f) : _last;
            switch (fault)
            {
                case Fault.Reply r:
                    await Write(stream, r.Status, Encoding.UTF8.GetBytes(r.Body), r.Body.Length == 0 ? 0 : Encoding.UTF8.GetByteCount(r.Body), r.Headers);
                    client.Close();
                    break;
                case Fault.Truncated t:
                    var bytes = Encoding.UTF8.GetBytes(t.Body);
                    // A 10-byte body is announced as 74, so the client is still waiting for 64
                    // bytes when the connection closes.
                    await Write(stream, 200, bytes, bytes.Length + 64, []);
                    client.Close();
                    break;
                case Fault.HangUp:
                    client.Client.LingerState = new LingerOption(true, 0); // a reset, not a polite close
                    client.Close();
                    break;
                case Fault.Silent:
                    break; // keep the connection open and say nothing
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    private static async Task Write(NetworkStream s, int status, byte[] body, int declaredLength, (string, string)[] headers)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(status).Append(' ').Append(status < 400 ? "OK" : "Error").Append("\r\n");
        head.Append("Content-Type: application/json;charset=utf-8\r\n");
        head.Append("Content-Length: ").Append(declaredLength).Append("\r\n");
        head.Append("Connection: close\r\n");
        foreach (var (k, v) in headers) head.Append(k).Append(": ").Append(v).Append("\r\n");
        head.Append("\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    private static async Task<SeenRequest?> ReadRequest(NetworkStream s)
    {
        var buf = new List<byte>();
        var one = new byte[4096];
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = await s.ReadAsync(one);
            if (n == 0) return null;
            buf.AddRange(one.AsSpan(0, n).ToArray());
            // Searches all bytes so far, since the blank line may be split between two reads.
            headerEnd = IndexOf(buf, "\r\n\r\n"u8.ToArray());
        }
        var lines = Encoding.UTF8.GetString(buf.GetRange(0, headerEnd).ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new List<(string, string)>();
        int length = 0;
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            headers.Add((name, value));
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = int.Parse(value);
        }
        // The reads for the headers may already have brought some of the body; 4 is the length of
        // the blank-line marker.
        var body = buf.Skip(headerEnd + 4).ToList();
        while (body.Count < length)
        {
            int n = await s.ReadAsync(one);
            if (n == 0) break;
            body.AddRange(one.AsSpan(0, n).ToArray());
        }
        // Decoded only when complete, so a character whose bytes came in two reads stays whole.
        return new SeenRequest(first[0], first[1], headers, Encoding.UTF8.GetString(body.ToArray()));
    }

    private static int IndexOf(List<byte> hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Count; i++)
        {
            bool match = true;
            for (int j = 0; j < needle.Length && match; j++) match = hay[i + j] == needle[j];
            if (match) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        // Cancelled first, so that errors caused by closing the sockets are swallowed by Serve's
        // filter on the token.
        _stop.Cancel();
        _listener.Stop();
        lock (_open) foreach (var c in _open) c.Close();
    }
}
