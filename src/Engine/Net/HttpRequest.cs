using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Threading.Tasks.Sources;
using System.Text;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Rendering;
using Quillane.Engine.Routines;

namespace Quillane.Engine.Net;

/// <summary>
/// One HTTP exchange, sent on the shared client and completed on the main thread at the start of a frame.
/// A routine can yield it to wait. HTTP error statuses count as transport errors, as do timeouts and refused
/// connections; nothing here ever throws into the frame loop.
/// </summary>
public sealed class HttpRequest : IYieldInstruction
{
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private HttpResult _answer;

    /// <summary>A request of <paramref name="method"/> to <paramref name="url"/>; send it with Send or by yielding it in a routine.</summary>
    public HttpRequest(string method, string url)
    {
        Method = method.ToUpperInvariant();
        Url = url;
        _onSent = OnSent;
        _onMainThread = OnMainThread;
    }

    /// <summary>
    /// Makes a finished (or never sent) request a new one of <paramref name="method"/> to <paramref name="url"/>:
    /// answer, headers, body and handlers are forgotten, the body buffer is kept. A caller that sends many requests
    /// keeps one object this way instead of making one each time.
    /// </summary>
    /// <exception cref="InvalidOperationException">The request is still in flight.</exception>
    public void Reuse(string method, string url)
    {
        if (IsSent && !IsDone) throw new InvalidOperationException("An HTTP request in flight cannot be reused");
        Method = method.ToUpperInvariant();
        Url = url;
        _headers.Clear();
        _answer = default;
        _bodyLength = -1;
        _bodyCopy = null;
        if (_bodyIsCallers) { _body = Array.Empty<byte>(); _bodyIsCallers = false; }
        ContentType = "application/x-www-form-urlencoded";
        TimeoutSeconds = 15f;
        WantsTexture = WantsPicture = false;
        IsSent = IsDone = IsTransportError = false;
        StatusCode = 0;
        Error = "";
        Data = Array.Empty<byte>();
        Texture = null;
        Picture = default;
        Completed = null;
        _task = default;
        _result = default;
        _hasResult = false;
        _texture = null;
        _picture = default;
    }

    /// <summary>Makes a finished (or never sent) request a new <see cref="GetPicture"/> of <paramref name="url"/>, as <see cref="Reuse"/> does.</summary>
    public void ReuseForPicture(string url)
    {
        Reuse("GET", url);
        WantsPicture = true;
    }

    /// <summary>A GET request.</summary>
    public static HttpRequest Get(string url) => new("GET", url);

    /// <summary>A POST request with <paramref name="body"/> as UTF-8 of <paramref name="contentType"/>.</summary>
    public static HttpRequest Post(string url, string body, string contentType = "application/x-www-form-urlencoded")
        => new("POST", url) { Body = Encoding.UTF8.GetBytes(body ?? ""), ContentType = contentType };

    /// <summary>A GET whose answer is decoded into <see cref="Texture"/> (PNG or JPEG).</summary>
    public static HttpRequest GetTexture(string url) => new("GET", url) { WantsTexture = true };

    /// <summary>A GET whose answer is decoded into <see cref="Picture"/> (PNG or JPEG), in the decoder's own buffer: no texture is made.</summary>
    public static HttpRequest GetPicture(string url) => new("GET", url) { WantsPicture = true };

    /// <summary>The HTTP method.</summary>
    public string Method { get; private set; }
    /// <summary>The address.</summary>
    public string Url { get; private set; }

    // The body lives in a buffer kept across reuses; its first _bodyLength bytes are sent (-1: no body).
    private byte[] _body = Array.Empty<byte>();
    private int _bodyLength = -1;
    private bool _bodyIsCallers;
    private byte[]? _bodyCopy;

    /// <summary>The raw body sent, or null for none. Reading it after <see cref="BodyBuffer"/> copies the bytes once.</summary>
    public byte[]? Body
    {
        get
        {
            if (_bodyLength < 0) return null;
            if (_bodyIsCallers) return _body;
            return _bodyCopy ??= _body.AsSpan(0, _bodyLength).ToArray();
        }
        set
        {
            _bodyCopy = null;
            if (value == null) { _bodyLength = -1; return; }
            _body = value;
            _bodyLength = value.Length;
            _bodyIsCallers = true;
        }
    }

    /// <summary>The bytes of the body to send (empty for none), without a copy.</summary>
    public ReadOnlyMemory<byte> BodyBytes => _bodyLength < 0 ? ReadOnlyMemory<byte>.Empty : _body.AsMemory(0, _bodyLength);

    /// <summary>True when a body is sent (it may be empty).</summary>
    public bool HasBody => _bodyLength >= 0;

    /// <summary>
    /// Room for a body of <paramref name="length"/> bytes in the kept buffer, to be written before sending; the body
    /// is those bytes. The buffer grows only when a longer body comes.
    /// </summary>
    public Span<byte> BodyBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        // A body given as an array is the caller's: it is not written over.
        if (_bodyIsCallers || _body.Length < length)
        {
            _body = new byte[Math.Max(length, _bodyIsCallers ? 256 : Math.Min(_body.Length * 2, Array.MaxLength))];
            _bodyIsCallers = false;
        }
        _bodyLength = length;
        _bodyCopy = null;
        return _body.AsSpan(0, length);
    }
    /// <summary>
    /// Makes the kept body buffer hold at least <paramref name="bytes"/> now, so that a later <see cref="BodyBuffer"/>
    /// of up to that length does not grow it; the body itself is left as it is.
    /// </summary>
    public void ReserveBody(int bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        if (_bodyIsCallers || _body.Length >= bytes) return;
        var grown = new byte[bytes];
        if (_bodyLength > 0) _body.AsSpan(0, _bodyLength).CopyTo(grown);
        _body = grown;
    }

    /// <summary>Content type of the body.</summary>
    public string ContentType { get; set; } = "application/x-www-form-urlencoded";
    /// <summary>Seconds after which the request fails as a transport error.</summary>
    public float TimeoutSeconds { get; set; } = 15f;
    /// <summary>True when the answer is to be decoded into <see cref="Texture"/>.</summary>
    public bool WantsTexture { get; private set; }
    /// <summary>True when the answer is to be decoded into <see cref="Picture"/>.</summary>
    public bool WantsPicture { get; private set; }

    /// <summary>Headers sent, in the order set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    /// <summary>Adds a header to send.</summary>
    public void SetRequestHeader(string name, string value) => _headers.Add(new(name, value ?? ""));

    /// <summary>True once sent.</summary>
    public bool IsSent { get; private set; }
    private int _generation;
    /// <summary>True once the answer (or the failure) was handed to the frame loop.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when no answer arrived, or it carried an HTTP error status.</summary>
    public bool IsTransportError { get; private set; }

    /// <summary>HTTP status, 0 when no answer arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Why the request failed (a transport error or an HTTP error status); empty on success.</summary>
    public string Error { get; private set; } = "";
    /// <summary>The answer's body.</summary>
    public byte[] Data { get; private set; } = Array.Empty<byte>();
    /// <summary>The answer's body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Data);
    /// <summary>The decoded picture of a texture request, or null.</summary>
    public Texture2D? Texture { get; private set; }
    /// <summary>The decoded picture of a picture request; empty otherwise.</summary>
    public DecodedPicture Picture { get; private set; }

    /// <summary>Raised on the main thread when the exchange ends.</summary>
    public event Action<HttpRequest>? Completed;

    bool IYieldInstruction.KeepWaiting => !IsDone;

    /// <summary>A single response header by name (case-insensitive), or null.</summary>
    public string? GetResponseHeader(string name) => _answer.Header(name);

    /// <summary>Starts the exchange; calling it twice does nothing.</summary>
    public HttpRequest Send()
    {
        if (IsSent) return this;
        IsSent = true;
        _generation = Runtime.Generation;
        Http.BeginFlight();
        // Continued by a handler kept on this object, not an async method: a request costs no state machine of ours.
        try { _task = Http.Transport.SendAsync(this); }
        catch (Exception ex) { _task = ValueTask.FromException<HttpResult>(ex); }
        var awaiter = _task.ConfigureAwait(false).GetAwaiter();
        if (awaiter.IsCompleted) OnSent();
        else awaiter.UnsafeOnCompleted(_onSent);
        return this;
    }

    private readonly Action _onSent, _onMainThread;
    // Its result is taken exactly once, by the hand-over: the real transport's exchange is then used again.
    private ValueTask<HttpResult> _task;
    private HttpResult _result;
    private bool _hasResult;
    private Texture2D? _texture;
    private DecodedPicture _picture;

    private void OnSent()
    {
        // Usually on the HTTP client's thread: what this hands back is ours all the same.
        long onWorker = Diagnostics.WorkerAllocations.Begin();
        try { HandOver(); }
        finally { Diagnostics.WorkerAllocations.End(onWorker); }
    }

    private void HandOver()
    {
        HttpResult result;
        // The task has completed: this reads its result (or its fault) as an await would, without waiting.
        try { result = _task.ConfigureAwait(false).GetAwaiter().GetResult(); }
        catch (Exception ex) { result = HttpResult.Failure(ex is TaskCanceledException ? "timeout" : ex.Message); }
        _task = default;
        Texture2D? tex = null;
        if (WantsTexture && !result.TransportError)
        {
            // A decoder that throws must still complete the request, or a routine waiting on it waits forever.
            try { tex = Http.DecodeImage?.Invoke(result.Body); }
            catch (Exception ex) { Log.Warning($"Image decoder failed on {Http.Redact(Url)}: {ex.Message}"); }
            if (tex == null) result = result with { TransportError = true, Error = "image could not be decoded" };
        }
        DecodedPicture picture = default;
        if (WantsPicture && !result.TransportError)
        {
            try { picture = Http.DecodePicture?.Invoke(result.Body) ?? default; }
            catch (Exception ex) { Log.Warning($"Image decoder failed on {Http.Redact(Url)}: {ex.Message}"); }
            if (picture.IsEmpty) result = result with { TransportError = true, Error = "image could not be decoded" };
        }
        _result = result;
        _hasResult = true;
        _texture = tex;
        _picture = picture;
        Runtime.Post(_onMainThread);
        Http.EndFlight();
    }

    // An exchange begun before an engine reset belongs to what the reset ended: its answer is dropped.
    private void OnMainThread()
    {
        if (_generation == Runtime.Generation && _hasResult && !IsDone) Complete(_result, _texture);
    }

    private void Complete(HttpResult r, Texture2D? tex)
    {
        StatusCode = r.Status;
        IsTransportError = r.TransportError;
        Error = r.Error;
        Data = r.Body;
        _answer = r;
        Texture = tex;
        Picture = _picture;
        IsDone = true;
        if (IsTransportError) Log.Warning($"HTTP {Method} {Http.Redact(Url)} failed: {Error}");
        try { Completed?.Invoke(this); }
        catch (Exception ex) { Log.Error($"HTTP completion handler failed: {ex}"); }
    }
}

/// <summary>
/// What came back from one exchange. A value, not an object: handing an answer back costs nothing of its own. The
/// headers are either a table (fakes) or the HTTP client's own answer headers, read by name where a caller asks.
/// </summary>
public readonly record struct HttpResult(int Status, bool TransportError, string Error, byte[] Body, Dictionary<string, string>? Headers)
{
    // The real transport's headers as the client read them off the wire: no copy of them is made per answer.
    private readonly HttpHeaders? _wire, _wireContent;

    /// <summary>An answer whose headers are the client's own <paramref name="headers"/> and <paramref name="contentHeaders"/>.</summary>
    public HttpResult(int status, bool transportError, string error, byte[] body, HttpHeaders headers, HttpHeaders? contentHeaders)
        : this(status, transportError, error, body, null)
    {
        _wire = headers;
        _wireContent = contentHeaders;
    }

    /// <summary>A transport failure with <paramref name="error"/> and no answer.</summary>
    public static HttpResult Failure(string error) => new(0, true, error, Array.Empty<byte>(), null);

    /// <summary>A header by name (case-insensitive), its values joined by ","; null when absent.</summary>
    public string? Header(string name)
    {
        if (Headers != null) return Headers.TryGetValue(name, out var v) ? v : null;
        return Wire(_wire, name) ?? Wire(_wireContent, name);
    }

    private static string? Wire(HttpHeaders? headers, string name)
    {
        // The values as they came, unparsed: a single one is the client's own string.
        if (headers == null || !headers.NonValidated.TryGetValues(name, out var values)) return null;
        return values.Count == 1 ? values.ToString() : string.Join(",", values);
    }
}

/// <summary>Sends requests; tests replace it with a fake.</summary>
public interface IHttpTransport
{
    /// <summary>Sends <paramref name="request"/> and answers its result; called off the main thread, never throws for a failed request.</summary>
    ValueTask<HttpResult> SendAsync(HttpRequest request);
}

/// <summary>The shared HTTP machinery.</summary>
public static class Http
{
    private static readonly IHttpTransport s_defaultTransport = new HttpClientTransport();

    // An engine reset puts back the real transport and forgets the host's decoder (the host installs it again).
    static Http() => Core.Runtime.ResetHooks += static () =>
    {
        Transport = s_defaultTransport;
        DecodeImage = null;
        DecodePicture = null;
        SettleEachFrame = false;
    };

    private static int s_inFlight;
    private static readonly object s_flightLock = new();

    /// <summary>
    /// When set, a frame begins only once every request in flight has its answer (or its failure), so each answer is
    /// handled in the frame after the one that sent it, whatever the network's pace: frame-counted runs then repeat
    /// exactly. The host sets it for runs with a frame budget; a played game never waits.
    /// </summary>
    public static bool SettleEachFrame { get; set; }

    /// <summary>Longest a frame waits for answers while <see cref="SettleEachFrame"/> is set.</summary>
    public static float SettleTimeoutSeconds { get; set; } = 30f;

    /// <summary>Requests sent and not yet handed back to the frame loop.</summary>
    public static int InFlight { get { lock (s_flightLock) return s_inFlight; } }

    internal static void BeginFlight() { lock (s_flightLock) s_inFlight++; }

    internal static void EndFlight()
    {
        lock (s_flightLock)
        {
            s_inFlight--;
            if (s_inFlight <= 0) Monitor.PulseAll(s_flightLock);
        }
    }

    /// <summary>Called by the frame loop before it hands answers back: waits for the requests in flight, when asked to.</summary>
    internal static void Settle()
    {
        if (!SettleEachFrame) return;
        lock (s_flightLock)
        {
            // A timestamp, not a stopwatch object: this runs every frame of such runs.
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            var limit = TimeSpan.FromSeconds(SettleTimeoutSeconds);
            while (s_inFlight > 0)
            {
                var left = limit - System.Diagnostics.Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero || !Monitor.Wait(s_flightLock, left))
                {
                    Diagnostics.Log.Warning($"{s_inFlight} request(s) still in flight after {SettleTimeoutSeconds:F0} s; the frame goes on without them");
                    return;
                }
            }
        }
    }

    /// <summary>Where requests go; the real transport over one shared HttpClient unless a test sets a fake.</summary>
    public static IHttpTransport Transport { get; set; } = s_defaultTransport;

    /// <summary>Decodes PNG or JPEG bytes; set by the host. Null answers mean undecodable.</summary>
    public static Func<byte[], Texture2D?>? DecodeImage { get; set; }

    /// <summary>Decodes PNG or JPEG bytes into a picture in the decoder's own buffer; set by the host. Empty answers mean undecodable.</summary>
    public static Func<byte[], DecodedPicture>? DecodePicture { get; set; }

    /// <summary>The URL without its query, for logs (queries may carry identifiers).</summary>
    public static string Redact(string url)
    {
        int q = url.IndexOf('?');
        return q < 0 ? url : url[..q] + "?…";
    }
}

/// <summary>The real transport over one shared <see cref="HttpClient"/>.</summary>
public sealed class HttpClientTransport : IHttpTransport
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        // An answer that never ends (whatever stands at the address) fails here instead of growing the game by gigabytes.
        MaxResponseContentBufferSize = MaxAnswerBytes,
    };

    /// <summary>The largest answer body read, far above the game's largest (a progress document, a head picture).</summary>
    public const int MaxAnswerBytes = 4 << 20;

    /// <summary>Sends over the shared HttpClient; a failure or time-out answers a transport error.</summary>
    public ValueTask<HttpResult> SendAsync(HttpRequest request) => Exchange.Rent().Start(request);

    // The game sends to a few addresses again and again: the parsed form of the last ones is kept, and with it what
    // the client reads of it (host, path and query), instead of parsing the text at every request.
    private static readonly (string? Text, Uri? Parsed)[] s_uris = new (string?, Uri?)[32];
    private static int s_nextUri;

    /// <summary><paramref name="url"/> parsed as the request message parses a text (absolute or relative).</summary>
    private static Uri UriOf(string url)
    {
        lock (s_uris)
            for (int i = 0; i < s_uris.Length; i++)
                if (string.Equals(s_uris[i].Text, url, StringComparison.Ordinal)) return s_uris[i].Parsed!;
        var uri = new Uri(url, UriKind.RelativeOrAbsolute);
        lock (s_uris)
        {
            s_uris[s_nextUri] = (url, uri);
            s_nextUri = (s_nextUri + 1) % s_uris.Length;
        }
        return uri;
    }

    /// <summary>
    /// One request on the client, from its message to its answer. Continued by handlers kept on it and answered
    /// through its own completion source, it is used again by a later request once its answer was taken: a request
    /// costs no state machine, task or time-out source of ours. As many are kept as were ever in flight at once.
    /// </summary>
    private sealed class Exchange : IValueTaskSource<HttpResult>
    {
        private static readonly Stack<Exchange> s_free = new();

        public static Exchange Rent()
        {
            lock (s_free)
                if (s_free.TryPop(out var kept)) return kept;
            return new Exchange();
        }

        private ManualResetValueTaskSourceCore<HttpResult> _done;
        // Kept while no time-out fires on it; one that fired cannot be reset, and the next request makes a new one.
        private CancellationTokenSource? _timeout;
        private HttpRequestMessage? _message;
        private HttpResponseMessage? _response;
        private ConfiguredTaskAwaitable<HttpResponseMessage>.ConfiguredTaskAwaiter _sending;
        private ConfiguredTaskAwaitable<byte[]>.ConfiguredTaskAwaiter _reading;
        private bool _read;
        private readonly Action _onStep;

        private Exchange() => _onStep = Step;

        public ValueTask<HttpResult> Start(HttpRequest request)
        {
            short version = _done.Version;
            try
            {
                Send(request);
            }
            catch (Exception ex)
            {
                Finish(default, ex);
            }
            return new ValueTask<HttpResult>(this, version);
        }

        // On the sending (main) thread, up to the client's first wait. Only the client's own calls and objects are
        // the libraries': what our code makes to call it is ours.
        private void Send(HttpRequest request)
        {
            HttpRequestMessage msg;
            Diagnostics.LibraryAllocations.Enter();
            try
            {
                // The client's own method objects for the usual two: no new one per request.
                var method = request.Method switch { "GET" => HttpMethod.Get, "POST" => HttpMethod.Post, _ => new HttpMethod(request.Method) };
                msg = new HttpRequestMessage(method, UriOf(request.Url));
                if (request.HasBody)
                {
                    msg.Content = new ReadOnlyMemoryContent(request.BodyBytes);
                    msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
                }
            }
            finally { Diagnostics.LibraryAllocations.Exit(); }
            _message = msg;
            var headers = request.RequestHeaders;
            for (int i = 0; i < headers.Count; i++)
            {
                var (k, v) = headers[i];
                Diagnostics.LibraryAllocations.Enter();
                try { if (!msg.Headers.TryAddWithoutValidation(k, v)) msg.Content?.Headers.TryAddWithoutValidation(k, v); }
                finally { Diagnostics.LibraryAllocations.Exit(); }
            }
            _timeout ??= new CancellationTokenSource();
            _timeout.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.1, request.TimeoutSeconds)));
            Task<HttpResponseMessage> sending;
            Diagnostics.LibraryAllocations.Enter();
            try { sending = s_client.SendAsync(msg, HttpCompletionOption.ResponseContentRead, _timeout.Token); }
            finally { Diagnostics.LibraryAllocations.Exit(); }
            _read = false;
            _sending = sending.ConfigureAwait(false).GetAwaiter();
            if (_sending.IsCompleted) Step();
            else _sending.UnsafeOnCompleted(_onStep);
        }

        // Usually on the client's thread once its answer is in: what our code does here is ours all the same.
        private void Step()
        {
            HttpResult result = default;
            Exception? failure = null;
            long onWorker = Diagnostics.WorkerAllocations.Begin();
            try
            {
                if (!_read)
                {
                    var response = _sending.GetResult();
                    _sending = default;
                    _response = response;
                    _read = true;
                    Task<byte[]> reading;
                    Diagnostics.LibraryAllocations.Enter();
                    try { reading = response.Content.ReadAsByteArrayAsync(_timeout!.Token); }
                    finally { Diagnostics.LibraryAllocations.Exit(); }
                    _reading = reading.ConfigureAwait(false).GetAwaiter();
                    if (!_reading.IsCompleted)
                    {
                        _reading.UnsafeOnCompleted(_onStep);
                        return;
                    }
                }
                var body = _reading.GetResult();
                _reading = default;
                // Its headers stay the client's, read by name on the main thread (a disposed answer keeps them).
                var resp = _response!;
                int status = (int)resp.StatusCode;
                bool error = status >= 400;
                result = new HttpResult(status, error, error ? $"HTTP {status}" : "", body, resp.Headers, resp.Content.Headers);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            finally { Diagnostics.WorkerAllocations.End(onWorker); }
            Finish(result, failure);
        }

        private void Finish(HttpResult result, Exception? failure)
        {
            long onWorker = Diagnostics.WorkerAllocations.Begin();
            try
            {
                _sending = default;
                _reading = default;
                Diagnostics.LibraryAllocations.Enter();
                try
                {
                    _response?.Dispose();
                    _message?.Dispose();
                }
                finally { Diagnostics.LibraryAllocations.Exit(); }
                _response = null;
                _message = null;
                // A source whose timer fired (or is firing) is never used again.
                if (_timeout != null && !_timeout.TryReset())
                {
                    _timeout.Dispose();
                    _timeout = null;
                }
            }
            finally { Diagnostics.WorkerAllocations.End(onWorker); }
            // Last: the waiting request may take the answer at once, and this exchange with it goes back to the pool.
            if (failure != null) _done.SetException(failure);
            else _done.SetResult(result);
        }

        public ValueTaskSourceStatus GetStatus(short token) => _done.GetStatus(token);

        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
            => _done.OnCompleted(continuation, state, token, flags);

        public HttpResult GetResult(short token)
        {
            _done.GetStatus(token); // a stale token throws here, before anything is reset
            try { return _done.GetResult(token); }
            finally
            {
                _done.Reset();
                lock (s_free) s_free.Push(this);
            }
        }
    }
}
