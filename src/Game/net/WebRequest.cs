using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Net;
using Quillane.Engine.Routines;
using Quillane.Engine.Storage;

/// <summary>
/// The only channel to the game server. Each operation is a routine that builds one signed request, waits for the
/// answer across frames, unwraps the envelope and calls back once on the main thread. Transport failures use up a
/// retry budget shared by every request in flight; a parsed answer refills it. The transport also keeps the login
/// state: the token of the "tk" answer header under "WXToken", and at login the signing key assembled from "st" under
/// "tttk". Routines do nothing until started; <see cref="WebDataManager"/> starts them on itself.
/// </summary>
public sealed class WebRequest
{
    /// <summary>Preference key of the login token.</summary>
    public const string TokenKey = "WXToken";

    /// <summary>Preference key of the signing key (Base64 of its UTF-8 bytes).</summary>
    public const string SigningKeyKey = "tttk";

    /// <summary>The budget a parsed answer restores: one repetition after a failure, then the failure is reported.</summary>
    public const int FullRetryBudget = 2;

    /// <summary>Seconds between a failed GET or POST and its repetition.</summary>
    public const float RetryDelaySeconds = 0.3f;

    /// <summary>Seconds between a failed raw JSON request and its repetition.</summary>
    public const float AuthenticationRetryDelaySeconds = 1f;

    private const string JsonContentType = "application/json;charset=utf-8";
    private const string FormContentType = "application/" + "x-www-form-urlencoded";

    private static WebRequest? s_inst;

    public static WebRequest inst => s_inst ??= new WebRequest(FullRetryBudget);

    // An engine reset forgets the instance and the login values it remembers.
    static WebRequest() => Quillane.Engine.Core.Runtime.ResetHooks += Reset;

    private static void Reset()
    {
        s_inst = null;
        ttttk = "";
        ResponseHeaderTK = "";
        Device = FallbackDevice.Instance;
        Clock = RequestClock.Instance;
        TimeoutSeconds = DefaultTimeoutSeconds;
        ServerClockOffset = TimeSpan.Zero;
        IsOffline = false;
        OfflineChanged = null;
        s_addresses.Clear();
        s_versionOf = null;
    }

    private WebRequest(int retry) => retryTimes = retry;

    /// <summary>Retry budget shared by all requests in flight.</summary>
    public int retryTimes;

    /// <summary>The signing key assembled from the last login answer.</summary>
    public static string ttttk = "";

    /// <summary>Value of the last non-empty "tk" answer header.</summary>
    public static string ResponseHeaderTK = "";

    /// <summary>Version name ("v") and device id ("dv", "androidId"); the device tools take this over once they exist.</summary>
    public static IDeviceIdentity Device { get; set; } = FallbackDevice.Instance;

    /// <summary>The wall clock the request timestamp is read from; the server compares it with its own.</summary>
    public static TimeProvider Clock { get; set; } = RequestClock.Instance;

    public const float DefaultTimeoutSeconds = 15f;

    /// <summary>How long one attempt may take before it counts as a transport failure.</summary>
    public static float TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    /// <summary>True from a request reported as failed at transport level until an answer is read again.</summary>
    public static bool IsOffline { get; private set; }

    /// <summary>Raised on the main thread when <see cref="IsOffline"/> changes.</summary>
    public static event Action<bool>? OfflineChanged;

    private static void SetOffline(bool offline)
    {
        if (IsOffline == offline) return;
        IsOffline = offline;
        Log.Warning(offline ? "Game server unreachable; playing offline" : "Game server reachable again");
        try { OfflineChanged?.Invoke(offline); }
        catch (Exception ex) { Log.Error($"Offline listener failed: {ex.Message}"); }
    }

    // ---- parameter texts ----

    private static string ValueText(object? value) => CFunc.ObjToStr(value);

    /// <summary>key=value pairs in the map's order joined by "&amp;", unencoded.</summary>
    public string ToUrlParams(IEnumerable<KeyValuePair<string, object?>>? map)
    {
        if (map == null) return "";
        var sb = new StringBuilder();
        foreach (var (k, v) in map) sb.Append(k).Append('=').Append(ValueText(v)).Append('&');
        return sb.ToString().Trim('&');
    }

    /// <summary>key=value pairs as <see cref="ToUrlParams"/> writes them, onto <paramref name="to"/>.</summary>
    private static void AppendUrlParams(CharBuffer to, List<KeyValuePair<string, object?>> map)
    {
        int start = to.Length;
        foreach (var (k, v) in map) to.Append(k).Append('=').AppendValue(v).Append('&');
        to.Trim('&', start);
    }

    // Request texts are put together here and not in throw-away strings: a claim goes out every few dozen merges.
    // Sized ahead for the progress document's body, so that its first upload in play does not grow it.
    private static readonly CharBuffer s_text = new(DocumentRoom);
    private static readonly List<KeyValuePair<string, object?>> s_sorted = new();
    private static byte[] s_utf8 = new byte[256];
    private static string? s_storedKey, s_key;

    private static string Address(string apiUrl, List<KeyValuePair<string, object?>> common)
    {
        s_text.Clear();
        s_text.Append(globalData.formalUrl).Append(apiUrl).Append('?');
        AppendUrlParams(s_text, common);
        return s_addresses.Get(s_text.Span);
    }

    // Most requests go to the same few addresses (a POST's covers "pn" and "v" only): their texts are made once.
    private static readonly TextCache s_addresses = new(32);

    /// <summary>The canonical text the signature covers: key=value&amp; for every entry in ascending key order.</summary>
    public string DicToStrA(IEnumerable<KeyValuePair<string, object?>>? map)
    {
        if (map == null) return "";
        var entries = new List<KeyValuePair<string, object?>>(map);
        entries.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        var sb = new StringBuilder();
        foreach (var (k, v) in entries) sb.Append(k).Append('=').Append(ValueText(v)).Append('&');
        return sb.ToString();
    }

    /// <summary>How far the server's clock is ahead of this device's, learnt from a refused timestamp; zero until then.</summary>
    public static TimeSpan ServerClockOffset { get; private set; }

    /// <summary>The server's answer to a request time outside its window.</summary>
    public const int StaleTimestamp = 8002;

    /// <summary>Written once when a request time was refused and the device clock found off the server's.</summary>
    public const string ClockOffLog = "The device clock is off the game server's by ";

    /// <summary>
    /// A request refused for its time, when the answer's date shows that this device's clock is off: requests from
    /// now on carry the server's time, and the caller sends this one again. A phone set to the wrong time still plays.
    /// </summary>
    private static bool CorrectClock(HttpRequest req)
    {
        if (!TryReadEnvelope(req.Data, out var env) || env.code != StaleTimestamp) return false;
        if (!DateTimeOffset.TryParse(req.GetResponseHeader("Date"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var serverNow)) return false;
        var offset = serverNow - Clock.GetUtcNow();
        // Only a correction that moves the time by more than the date's own rounding is worth a second try.
        if (Math.Abs((offset - ServerClockOffset).TotalSeconds) < 30) return false;
        ServerClockOffset = offset;
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{ClockOffLog}{-offset.TotalSeconds:F0} s (the phone's time is wrong); requests carry the server's time"));
        return true;
    }

    /// <summary>Unix time in whole seconds (rounded), as text.</summary>
    public static string GetCurrentTimestampAsString()
    {
        double seconds = (Clock.GetUtcNow() + ServerClockOffset - DateTimeOffset.UnixEpoch).TotalSeconds;
        return Math.Round(seconds).ToString("F0", CultureInfo.InvariantCulture);
    }

    // ---- requests ----

    /// <summary>A signed GET of <paramref name="apiUrl"/> with "pn", "v" and the query in its address.</summary>
    public IEnumerator GetQueue(IDictionary<string, object?>? getquery, string apiUrl, WebSaveQueBack? callback, object? customParam)
        => ServerCall.Rent(this, post: false, apiUrl, callback, customParam).With(getquery);

    /// <summary>
    /// A form POST of <paramref name="apiUrl"/>. Its address and signature cover "pn" and "v" only, the parameters
    /// travel in the body; the login is not signed, carries the parameters in both, and sends the device id instead.
    /// </summary>
    public IEnumerator PostQueue(IDictionary<string, object?>? postdata, string apiUrl, WebSaveQueBack? callback, object? customParam)
        => ServerCall.Rent(this, post: true, apiUrl, callback, customParam).With(postdata);

    /// <summary>
    /// A form POST of <paramref name="apiUrl"/> whose one parameter <paramref name="key"/> is given as characters
    /// (the progress document): they are copied now and written into the body as they are, without a text of their own.
    /// </summary>
    public IEnumerator PostQueue(string key, ReadOnlySpan<char> value, string apiUrl, WebSaveQueBack? callback, object? customParam)
        => ServerCall.Rent(this, post: true, apiUrl, callback, customParam).With(key, value);

    /// <summary>An unsigned request with a JSON body to a complete address; the answer is read as an envelope.</summary>
    public IEnumerator GetAuthentication(string? jsonStr, string apiurl, WebSaveQueBack? callback, string method, object? customParam)
    {
        Fun.Log("HttpPost:" + apiurl + "?" + method + ":" + jsonStr);
        var req = new HttpRequest(method, apiurl)
        {
            Body = Encoding.UTF8.GetBytes(jsonStr ?? ""),
            ContentType = JsonContentType,
            TimeoutSeconds = TimeoutSeconds,
        };
        yield return req.Send();

        if (req.IsTransportError)
        {
            Fun.Log("web请求错误:" + req.Error + "," + apiurl);
            if (--retryTimes >= 1)
            {
                yield return new WaitForSeconds(AuthenticationRetryDelaySeconds);
                yield return GetAuthentication(jsonStr, apiurl, callback, method, customParam);
                yield break;
            }
            SetOffline(true);
            Invoke(callback, webRet.TransportFailure, "", null, customParam);
            yield break;
        }
        if (!TryReadEnvelope(req.Data, out var env))
        {
            // The caller still hears of it: waiting forever on an answer that came but cannot be read helps nobody.
            Fun.Log("HttpPostQueue 返回处理失败.");
            Invoke(callback, webRet.Unreadable, "", null, customParam);
            yield break;
        }
        SetOffline(false);
        Invoke(callback, env.code, env.msg ?? "", env.HasRecords ? req.Data : null, customParam);
    }

    private static readonly WaitForSeconds s_retryWait = new(RetryDelaySeconds);

    /// <summary>
    /// One GET or POST to the game server, as a routine: build and sign, send, wait, repeat after a transport failure
    /// while the budget lasts, read the answer, call back. Kept in a pool and used again once it has called back, so a
    /// request costs no iterator, parameter map or HTTP object of its own; a call stopped with its host is not reused.
    /// </summary>
    internal sealed class ServerCall : IEnumerator
    {
        private static readonly Stack<ServerCall> s_pool = new();

        internal const int MaxParams = 16;

        // Every call may carry the progress document one day (whichever is free takes it): each has room for it from
        // the start, made while the login fills the pool, not at its first upload in the middle of play.
        private static HttpRequest NewRequest()
        {
            var req = new HttpRequest("GET", "");
            req.ReserveBody(DocumentRoom * 2);
            return req;
        }

        // A reset ends every routine: calls in flight then are never back, the pooled ones are let go with them.
        static ServerCall() => Quillane.Engine.Core.Runtime.ResetHooks += static () => s_pool.Clear();

        /// <summary>Calls ready for use (for tests).</summary>
        internal static int Pooled => s_pool.Count;

        public static ServerCall Rent(WebRequest owner, bool post, string apiUrl, WebSaveQueBack? callback, object? customParam)
        {
            var c = s_pool.Count > 0 ? s_pool.Pop() : new ServerCall();
            c._owner = owner;
            c._post = post;
            c._apiUrl = apiUrl;
            c._callback = callback;
            c._param = customParam;
            c._state = 0;
            return c;
        }

        private WebRequest _owner = null!;
        private bool _post;
        private string _apiUrl = "";
        private WebSaveQueBack? _callback;
        private object? _param;
        private int _state;
        private object? _current;
        private readonly HttpRequest _req = NewRequest();
        private string _shownAddress = "";

        // The caller's parameters in its order (copied: a caller may reuse its map once the call is made), or one
        // parameter given as characters.
        // Room for the largest map the game sends (a video claim's dozen), so no call's list grows in play.
        private readonly List<KeyValuePair<string, object?>> _params = new(MaxParams);
        private readonly CharBuffer _chars = new(DocumentRoom);
        private string? _charsKey;

        public ServerCall With(IDictionary<string, object?>? map)
        {
            _params.Clear();
            _charsKey = null;
            // The common maps walked without boxing their enumerators.
            switch (map)
            {
                case null: break;
                case Dictionary<string, object?> d: foreach (var e in d) _params.Add(e); break;
                case OrderedDictionary<string, object?> o: foreach (var e in o) _params.Add(e); break;
                default: foreach (var e in map) _params.Add(e); break;
            }
            return this;
        }

        public ServerCall With(string key, ReadOnlySpan<char> value)
        {
            _params.Clear();
            _charsKey = key;
            _chars.Clear();
            _chars.Append(value);
            return this;
        }

        object? IEnumerator.Current => _current;

        void IEnumerator.Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            while (true)
            {
                switch (_state)
                {
                    case 0:
                        _current = Send();
                        _state = 1;
                        return true;
                    case 1:
                        var req = _req!;
                        if (req.IsTransportError)
                        {
                            Fun.Log("web请求错误:" + req.Error + "," + _shownAddress);
                            if (!_post) Log.Error("apiUrl ======  " + _apiUrl);
                            if (--_owner.retryTimes >= 1)
                            {
                                _current = s_retryWait;
                                _state = 0;
                                return true;
                            }
                            ReportFailure(_apiUrl, _callback, _param);
                            return Done();
                        }
                        if (CorrectClock(req))
                        {
                            _state = 0;
                            continue;
                        }
                        KeepToken(req, _post);
                        if (_post && IsLogin) KeepSigningKey(req.GetResponseHeader("st"));
                        _owner.Answer(req, _shownAddress, _apiUrl, _post, _callback, _param);
                        return Done();
                    default:
                        return false;
                }
            }
        }

        private bool IsLogin => _post && _apiUrl == NetUrl.wxLoginUrl;

        // Back to the pool only now that the answer has been handed over; the handler may have started other calls.
        private bool Done()
        {
            _state = 2;
            _current = null;
            _callback = null;
            _param = null;
            _params.Clear();
            _charsKey = null;
            if (_chars.Capacity > 64 * 1024) _chars.Shrink();
            s_pool.Push(this);
            return false;
        }

        private HttpRequest Send()
        {
            bool login = IsLogin;
            // The address and the signature cover "pn", "v" and, for a GET or the login, the parameters.
            var common = s_common;
            common.Clear();
            common.Add(new("pn", globalData.applicationId));
            common.Add(new("v", VersionName(fresh: login)));
            if (!_post || login)
                foreach (var e in _params)
                    if (e.Key is not ("pn" or "v")) common.Add(e); // the caller cannot override "pn" or "v"
            string address = Address(_apiUrl, common);
            Signature signed = login ? default : Sign(common);

            var req = _req;
            req.Reuse(_post ? "POST" : "GET", address);
            req.TimeoutSeconds = TimeoutSeconds;
            _shownAddress = address;
            if (_post)
            {
                s_text.Clear();
                AppendParams(s_text);
                var body = req.BodyBuffer(Encoding.UTF8.GetByteCount(s_text.Span));
                Encoding.UTF8.GetBytes(s_text.Span, body);
                req.ContentType = FormContentType;
                if (login)
                {
                    string device = Device.GetAndroidId();
                    req.SetRequestHeader("dv", device);
                    Log.Error("Device ID: " + device);
                    // The login code is a credential: the log gets a redacted form of it, never the whole.
                    var shownCommon = WithRedactedCode(common);
                    _shownAddress = globalData.formalUrl + _apiUrl + "?" + _owner.ToUrlParams(shownCommon);
                    Fun.Log("HttpPost:" + _shownAddress + "?Post:" + _owner.ToUrlParams(WithRedactedCode(_params)));
                }
                else
                {
                    signed.Apply(req);
                    Log.Info($"Print:HttpPost:{address}?Post:{s_text.Span}");
                }
            }
            else
            {
                s_text.Clear();
                AppendParams(s_text);
                Log.Info($"Print:HttpPost:{address}?Post:{s_text.Span}");
                req.SetRequestHeader("Content-Type", JsonContentType);
                signed.Apply(req);
            }
            common.Clear();
            return req.Send();
        }

        /// <summary>The caller's parameters as <see cref="ToUrlParams"/> writes them.</summary>
        private void AppendParams(CharBuffer to)
        {
            if (_charsKey != null)
            {
                int start = to.Length;
                to.Append(_charsKey).Append('=').Append(_chars.Span).Append('&');
                to.Trim('&', start);
                return;
            }
            AppendUrlParams(to, _params);
        }
    }

    /// <summary>Characters the request buffers have room for from the start: a progress document is ~500.</summary>
    private const int DocumentRoom = 1024;

    // The entries the address and the signature of the request being built cover.
    private static readonly List<KeyValuePair<string, object?>> s_common = new();

    private static IDeviceIdentity? s_versionOf;
    private static string s_version = "";

    /// <summary>
    /// The device's version name, asked once per device identity and again at each login: the device tools answer it
    /// through reflection, and every request carries it.
    /// </summary>
    private static string VersionName(bool fresh)
    {
        if (fresh || !ReferenceEquals(s_versionOf, Device))
        {
            s_version = Device.GetVerName();
            s_versionOf = Device;
        }
        return s_version;
    }

    // ---- building ----

    private readonly record struct Signature(string Timestamp, string Nonce, string Sign, string Token)
    {
        public void Apply(HttpRequest req)
        {
            req.SetRequestHeader("ts", Timestamp);
            req.SetRequestHeader("nc", Nonce);
            req.SetRequestHeader("sg", Sign);
            req.SetRequestHeader("Authorization", Bearer(Token));
            // The token is a credential: the log gets enough of it to tell sessions apart, never the whole. The
            // signature stays out of the log: with it a reader of the log could send the request again.
            var line = s_line;
            line.Clear();
            line.Append("ts:").Append(Timestamp).Append("\nnc:").Append(Nonce).Append("\nAuthorization:Bearer ").Append(RedactedToken(Token));
            Log.Warning(line.Span);
        }
    }

    private static readonly CharBuffer s_line = new();
    private static string? s_bearerOf, s_bearer, s_redactedOf, s_redacted;

    private static string Bearer(string token)
    {
        if (!ReferenceEquals(token, s_bearerOf)) { s_bearer = "Bearer " + token; s_bearerOf = token; }
        return s_bearer!;
    }

    private static string RedactedToken(string token)
    {
        if (!ReferenceEquals(token, s_redactedOf)) { s_redacted = RedactToken(token); s_redactedOf = token; }
        return s_redacted!;
    }

    private static Signature Sign(List<KeyValuePair<string, object?>> common)
    {
        // Not from the game's seeded generator: seeded runs would repeat their nonces (the server refuses a repeated
        // one), and draws made whenever an answer happens to arrive would shift the board's sequence.
        string nonce = RandomNumberGenerator.GetInt32(100000, 900000).ToString(CultureInfo.InvariantCulture);
        string ts = TimestampText();
        // The same text and digest as CFunc.CommonMD5 of "nonce=…&timestamp=…&" + DicToStrA(common) + "key=…".
        var text = s_text;
        text.Clear();
        text.Append("nonce=").Append(nonce).Append("&timestamp=").Append(ts).Append('&');
        s_sorted.Clear();
        foreach (var e in common) s_sorted.Add(e);
        s_sorted.Sort(s_byKey);
        foreach (var (k, v) in s_sorted) text.Append(k).Append('=').AppendValue(v).Append('&');
        s_sorted.Clear();
        text.Append("key=").Append(StoredSigningKey());
        int n = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (s_utf8.Length < n) s_utf8 = new byte[Math.Max(n, s_utf8.Length * 2)];
        n = Encoding.UTF8.GetBytes(text.Span, s_utf8);
        Span<byte> hash = stackalloc byte[16];
        MD5.HashData(s_utf8.AsSpan(0, n), hash);
        var md5 = Convert.ToHexStringLower(hash);
        return new Signature(ts, nonce, md5, Preferences.GetString(TokenKey));
    }

    private static double s_tsSeconds = double.NaN;
    private static string s_ts = "";

    /// <summary><see cref="GetCurrentTimestampAsString"/>, its text made once a second at most.</summary>
    private static string TimestampText()
    {
        double seconds = Math.Round((Clock.GetUtcNow() + ServerClockOffset - DateTimeOffset.UnixEpoch).TotalSeconds);
        if (seconds != s_tsSeconds)
        {
            s_ts = seconds.ToString("F0", CultureInfo.InvariantCulture);
            s_tsSeconds = seconds;
        }
        return s_ts;
    }

    /// <summary>
    /// The signing key kept under "tttk". The store holds it as Base64; the server checks the signature against the
    /// key itself, so the stored text is decoded first (text that is not Base64 is used as it is).
    /// </summary>
    private static string StoredSigningKey()
    {
        // Decoded once per stored value, not per request.
        var stored = Preferences.GetString(SigningKeyKey);
        if (s_key == null || !string.Equals(stored, s_storedKey, StringComparison.Ordinal))
        {
            s_key = CFunc.DecodeBase64(stored);
            s_storedKey = stored;
        }
        return s_key;
    }

    private static readonly Comparison<KeyValuePair<string, object?>> s_byKey = static (a, b) => string.CompareOrdinal(a.Key, b.Key);

    /// <summary>A growing character buffer kept between requests.</summary>
    private sealed class CharBuffer
    {
        private char[] _chars;

        public CharBuffer(int capacity = 256) => _chars = new char[capacity];
        public int Length { get; private set; }
        public ReadOnlySpan<char> Span => _chars.AsSpan(0, Length);
        public void Clear() => Length = 0;

        public CharBuffer Append(char c)
        {
            if (Length == _chars.Length) Array.Resize(ref _chars, _chars.Length * 2);
            _chars[Length++] = c;
            return this;
        }

        public CharBuffer Append(string? text) => Append(text.AsSpan());

        public CharBuffer Append(ReadOnlySpan<char> text)
        {
            if (text.IsEmpty) return this;
            if (Length + text.Length > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, Length + text.Length));
            text.CopyTo(_chars.AsSpan(Length));
            Length += text.Length;
            return this;
        }

        /// <summary>A parameter value as <see cref="CFunc.ObjToStr"/> writes it; whole numbers without a text of their own.</summary>
        public CharBuffer AppendValue(object? value)
        {
            switch (value)
            {
                case string text: return Append(text);
                case int i: return AppendNumber(i);
                case long l: return AppendNumber(l);
                default: return Append(ValueText(value));
            }
        }

        private CharBuffer AppendNumber<T>(T value) where T : ISpanFormattable
        {
            int written;
            while (!value.TryFormat(_chars.AsSpan(Length), out written, default, CultureInfo.InvariantCulture)) Array.Resize(ref _chars, _chars.Length * 2);
            Length += written;
            return this;
        }

        public int Capacity => _chars.Length;

        /// <summary>Lets go of a buffer grown for one very long value.</summary>
        public void Shrink()
        {
            _chars = new char[256];
            Length = 0;
        }

        /// <summary>Drops leading and trailing <paramref name="c"/>s of what was written from <paramref name="start"/>.</summary>
        public void Trim(char c, int start)
        {
            while (Length > start && _chars[Length - 1] == c) Length--;
            int lead = start;
            while (lead < Length && _chars[lead] == c) lead++;
            if (lead == start) return;
            _chars.AsSpan(lead, Length - lead).CopyTo(_chars.AsSpan(start));
            Length -= lead - start;
        }
    }

    /// <summary>Texts made once and handed out again while the same characters come back (a few recent ones are kept).</summary>
    private sealed class TextCache(int size)
    {
        private readonly string?[] _texts = new string?[size];
        private int _next;

        public string Get(ReadOnlySpan<char> chars)
        {
            foreach (var t in _texts)
                if (t != null && chars.SequenceEqual(t)) return t;
            var made = new string(chars);
            _texts[_next] = made;
            _next = (_next + 1) % _texts.Length;
            return made;
        }

        public void Clear()
        {
            Array.Clear(_texts);
            _next = 0;
        }
    }

    private static OrderedDictionary<string, object?> WithRedactedCode(List<KeyValuePair<string, object?>> map)
    {
        var shown = new OrderedDictionary<string, object?>();
        foreach (var (k, v) in map) shown[k] = k == "code" ? RedactToken(CFunc.ObjToStr(v)) : v;
        return shown;
    }

    /// <summary>The first four characters and the length, for logs.</summary>
    public static string RedactToken(string? token)
    {
        if (string.IsNullOrEmpty(token)) return "";
        return (token.Length <= 8 ? "" : token[..4]) + "…(" + token.Length.ToString(CultureInfo.InvariantCulture) + ")";
    }

    // ---- answers ----

    private static void KeepToken(HttpRequest req, bool post)
    {
        var tk = req.GetResponseHeader("tk");
        if (string.IsNullOrEmpty(tk)) return;
        ResponseHeaderTK = tk;
        var stored = Preferences.GetString(TokenKey);
        bool differs = post ? !stored.EndsWith(tk, StringComparison.Ordinal) : stored != tk;
        if (!differs) return;
        Preferences.SetString(TokenKey, tk);
        Preferences.Save();
    }

    private static void KeepSigningKey(string? st)
    {
        if (string.IsNullOrEmpty(st)) return;
        var key = DeriveSigningKey(st);
        if (key == null) return;
        ttttk = key;
        if (key.Length == 0) return;
        Preferences.SetString(SigningKeyKey, CFunc.EncodeBase64(key));
        Preferences.Save();
    }

    /// <summary>
    /// The signing key hidden in an "st" header: Base64 of seven parts joined by "_", the selector at index 2 naming
    /// the order in which the six fragments f1 … f6 sit at the places 0, 1, 3, 4, 5, 6 — "a": f1 … f6, "b": f6 … f1,
    /// "c": f2, f4, f6, f1, f3, f5. Null for an unknown selector or fewer than seven parts.
    /// </summary>
    public static string? DeriveSigningKey(string st)
    {
        var parts = CFunc.DecodeBase64(st).Split('_');
        if (parts.Length < 7) return null;
        // The six fragments in the order of their places.
        var p = new[] { parts[0], parts[1], parts[3], parts[4], parts[5], parts[6] };
        int[]? order = parts[2] switch
        {
            "a" => [0, 1, 2, 3, 4, 5],
            "b" => [5, 4, 3, 2, 1, 0],
            "c" => [3, 0, 4, 1, 5, 2],
            _ => null,
        };
        if (order == null) return null;
        var sb = new StringBuilder();
        foreach (int i in order) sb.Append(p[i]);
        return sb.ToString();
    }

    private void Answer(HttpRequest req, string address, string apiUrl, bool post, WebSaveQueBack? callback, object? customParam)
    {
        var data = req.Data;
        Log.Info($"Print:HttpPostQueueGet:{address}:{(ReadOnlySpan<byte>)data}");
        if (post) Log.Write(LogLevel.Error, $"HttpPostQueueGet:{address}:{(ReadOnlySpan<byte>)data}");

        int state = webRet.Unreadable;
        string msg = "";
        object? payload = null;
        if (TryReadEnvelope(data, out var env))
        {
            state = env.code;
            retryTimes = FullRetryBudget;
            msg = env.msg ?? "";
            // The answer's own bytes are the payload: ReadRecord finds the records in them, nothing is copied.
            if (state == webRet.Success && env.HasRecords) payload = data;
            SetOffline(false);
        }
        else Fun.Log("HttpPostQueue 返回处理失败.");

        if (state != webRet.Success) LogSummary(msg, state, apiUrl);
        Invoke(callback, state, msg, payload, customParam);
    }

    private static void ReportFailure(string apiUrl, WebSaveQueBack? callback, object? customParam)
    {
        SetOffline(true);
        if (callback != null) Invoke(callback, webRet.TransportFailure, "", null, customParam);
        else LogSummary("", webRet.TransportFailure, apiUrl);
    }

    private static void LogSummary(string msg, int state, string apiUrl)
        => Log.Error("错误Msg ===== " + msg + "    State======   " + state.ToString(CultureInfo.InvariantCulture) + "      发生错误接口  " + apiUrl);

    private static void Invoke(WebSaveQueBack? callback, int state, string msg, object? data, object? customParam)
    {
        if (callback == null) return;
        // A handler that throws must not take the routine (or the frame) with it.
        try { callback(state, msg, data, customParam); }
        catch (Exception ex) { Log.Error($"Server answer handler {callback.Method.Name} failed: {ex}"); }
    }

    /// <summary>An answer envelope as read from the answer's bytes; its records stay where they are in those bytes.</summary>
    internal readonly record struct Envelope(int code, string? msg, int RecordsStart, int RecordsLength)
    {
        /// <summary>True when "records" is there and is not null.</summary>
        public bool HasRecords => RecordsLength > 0;
    }

    private static readonly JsonReaderOptions s_readerOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Reads an envelope from an answer's UTF-8 bytes by the rules every record is read by (<see cref="JsonLenient"/>:
    /// names in any case, "code" from a numeric string or a whole real, "msg" from a number, unknown members
    /// ignored, the last of a repeated member counts). False for bytes that are not JSON, are empty, or are not an
    /// object of that shape.
    /// </summary>
    internal static bool TryReadEnvelope(ReadOnlySpan<byte> utf8, out Envelope env)
    {
        env = default;
        var reader = new Utf8JsonReader(utf8, s_readerOptions);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            int code = 0, start = 0, length = 0;
            string? msg = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var member = Member(ref reader);
                if (!reader.Read()) return false;
                switch (member)
                {
                    case EnvelopeMember.Code: code = JsonLenient.ReadInt32(ref reader); break;
                    case EnvelopeMember.Msg: msg = ReadMsg(ref reader); break;
                    case EnvelopeMember.Records:
                        if (reader.TokenType == JsonTokenType.Null) { start = length = 0; break; }
                        start = (int)reader.TokenStartIndex;
                        reader.Skip();
                        length = (int)reader.BytesConsumed - start;
                        break;
                    default: reader.Skip(); break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return false;
            env = new Envelope(code, msg, start, length);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            return false;
        }
    }

    /// <summary>Reads an envelope from text (the bytes of its UTF-8).</summary>
    internal static bool TryReadEnvelope(string? text, out Envelope env)
    {
        env = default;
        return !string.IsNullOrEmpty(text) && TryReadEnvelope(Encoding.UTF8.GetBytes(text), out env);
    }

    private enum EnvelopeMember { Other, Code, Msg, Records }

    private static EnvelopeMember Member(ref Utf8JsonReader reader)
    {
        // Longer names are none of the three (an escaped character takes at most six bytes).
        if (reader.HasValueSequence || reader.ValueSpan.Length > 64) return EnvelopeMember.Other;
        Span<char> name = stackalloc char[64];
        name = name[..reader.CopyString(name)];
        if (name.Equals("code", StringComparison.OrdinalIgnoreCase)) return EnvelopeMember.Code;
        if (name.Equals("msg", StringComparison.OrdinalIgnoreCase)) return EnvelopeMember.Msg;
        if (name.Equals("records", StringComparison.OrdinalIgnoreCase)) return EnvelopeMember.Records;
        return EnvelopeMember.Other;
    }

    // The server says the same few things ("成功", a refusal's reason) again and again: each text is made once.
    private static readonly string?[] s_msgs = new string?[16];
    private static int s_nextMsg;

    private static string? ReadMsg(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.String) return JsonLenient.ReadString(ref reader);
        foreach (var known in s_msgs)
            if (known != null && reader.ValueTextEquals(known)) return known;
        var msg = reader.GetString()!;
        s_msgs[s_nextMsg] = msg;
        s_nextMsg = (s_nextMsg + 1) % s_msgs.Length;
        return msg;
    }

    /// <summary>
    /// Reads a payload into an answer record: the answer a callback was given (its "records"), or a JSON value.
    /// Null when there is none or it is not of that shape.
    /// </summary>
    public static T? ReadRecord<T>(object? data) where T : class
    {
        try
        {
            switch (data)
            {
                case byte[] answer:
                    if (!TryReadEnvelope(answer, out var env) || !env.HasRecords) return null;
                    return JsonSerializer.Deserialize<T>(answer.AsSpan(env.RecordsStart, env.RecordsLength), JsonLenient.Options);
                case JsonElement e when e.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined):
                    return e.Deserialize<T>(JsonLenient.Options);
                default:
                    return null;
            }
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"Server answer is not a {typeof(T).Name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads a payload as <see cref="ReadRecord{T}"/> does, by the same rules, into the one record of its type kept
    /// for these reads: its fields go back to a new record's values first, so the result is what a new record would
    /// be. It stays valid until the next such read of <typeparamref name="T"/>: for handlers that take the values
    /// out at once and keep no reference to the record. An answer read this way costs no record of its own.
    /// </summary>
    public static T? ReadKeptRecord<T>(object? data) where T : class, new()
    {
        KeptRecord<T>.Prepare();
        try
        {
            switch (data)
            {
                case byte[] answer:
                    if (!TryReadEnvelope(answer, out var env) || !env.HasRecords) return null;
                    return JsonSerializer.Deserialize<T>(answer.AsSpan(env.RecordsStart, env.RecordsLength), s_keptOptions);
                case JsonElement e when e.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined):
                    return e.Deserialize<T>(s_keptOptions);
                default:
                    return null;
            }
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"Server answer is not a {typeof(T).Name}: {ex.Message}");
            return null;
        }
    }

    // The game's reading rules, with two differences that change no value read: a kept record type is made by
    // handing out its kept instance, and a text equal to one of the last few read is that same string.
    private static readonly JsonSerializerOptions s_keptOptions = KeptOptions();

    private static readonly Dictionary<Type, Action<System.Text.Json.Serialization.Metadata.JsonTypeInfo>> s_keepers = new();

    private static JsonSerializerOptions KeptOptions()
    {
        var o = new JsonSerializerOptions(JsonLenient.Options)
        {
            TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver
            {
                Modifiers = { static info => { lock (s_keepers) if (s_keepers.TryGetValue(info.Type, out var keep)) keep(info); } },
            },
        };
        o.Converters.Insert(0, new RecentString());
        o.MakeReadOnly();
        return o;
    }

    /// <summary>The kept record of one type and what a new one holds (noted once, when its reading metadata is built).</summary>
    internal static class KeptRecord<T> where T : class, new()
    {
        private static readonly T s_record = new();
        private static System.Text.Json.Serialization.Metadata.JsonPropertyInfo[] s_members = [];
        private static object?[] s_fresh = [];
        private static bool s_prepared;

        public static void Prepare()
        {
            if (s_prepared) return;
            s_prepared = true;
            lock (s_keepers) s_keepers[typeof(T)] = Keep;
        }

        // Called once, when the reading metadata of T is built: a new record's values are noted (boxed once here).
        private static void Keep(System.Text.Json.Serialization.Metadata.JsonTypeInfo info)
        {
            if (info.Kind != System.Text.Json.Serialization.Metadata.JsonTypeInfoKind.Object) return;
            var fresh = new T();
            var members = new List<System.Text.Json.Serialization.Metadata.JsonPropertyInfo>();
            var values = new List<object?>();
            foreach (var m in info.Properties)
            {
                if (m.Get == null || m.Set == null) continue;
                members.Add(m);
                values.Add(m.Get(fresh));
            }
            s_members = members.ToArray();
            s_fresh = values.ToArray();
            info.CreateObject = Reused;
        }

        private static object Reused()
        {
            var members = s_members;
            for (int i = 0; i < members.Length; i++) members[i].Set!(s_record, s_fresh[i]);
            return s_record;
        }
    }

    /// <summary>Texts as the game's rules read them; a string token equal to one of the last few gives that string.</summary>
    private sealed class RecentString : System.Text.Json.Serialization.JsonConverter<string>
    {
        private readonly string?[] _recent = new string?[16];
        private int _next;

        public override bool HandleNull => false;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String) return JsonLenient.ReadString(ref reader);
            foreach (var known in _recent)
                if (known != null && reader.ValueTextEquals(known)) return known;
            var text = reader.GetString()!;
            _recent[_next] = text;
            _next = (_next + 1) % _recent.Length;
            return text;
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }

    /// <summary>The JSON text of a payload's records as the server wrote it ("" for none), for logs.</summary>
    public static string RecordsText(object? data) => data switch
    {
        byte[] answer => TryReadEnvelope(answer, out var env) && env.HasRecords ? Encoding.UTF8.GetString(answer, env.RecordsStart, env.RecordsLength) : "",
        JsonElement e => e.GetRawText(),
        _ => CFunc.ObjToStr(data),
    };

    /// <summary>
    /// Builds the reading machinery of the answers that come during play (the serialiser's metadata of their records,
    /// ~90 KB for the two accounts, a few KB for each of the others) at login, so that the account read a cash claim
    /// is followed by, or the first scene reward, does not pay for it in the middle of play (~250 KB, ~8 ms in all).
    /// </summary>
    public static void WarmAnswerReading()
    {
        Warm<UserAccountInfo>();
        Warm<UserAccountInfoV2>();
        Warm<UserCurrentRatio>();
        Warm<SceneReward>();
        Warm<SceneRewardV2>();
        Warm<PassReward>();
        Warm<PassNum>();
        Warm<TimeEightieth>();
        Warm<TurntableCashOpen>();
        Warm<NowRate>();
        Warm<AccountWithdrawDictionary>();
        ReadRecord<Withdrawals>(s_emptyRecords);
    }

    // An answer with every member of the record, by the names the server writes: the reader also notes each name it
    // has met, once.
    private static void Warm<T>() where T : class, new()
        => ReadKeptRecord<T>(Encoding.UTF8.GetBytes("{\"code\":6000,\"msg\":\"\",\"records\":" + JsonLenient.Serialize(new T()) + "}"));

    private static readonly byte[] s_emptyRecords = "{\"code\":6000,\"msg\":\"\",\"records\":{}}"u8.ToArray();
}

/// <summary>Where the transport gets the version name and the device id from.</summary>
public interface IDeviceIdentity
{
    string GetVerName();
    string GetAndroidId();
}

/// <summary>
/// Until the device tools answer: the game's own version and a device id made once and kept in the preference store.
/// </summary>
internal sealed class FallbackDevice : IDeviceIdentity
{
    public static readonly FallbackDevice Instance = new();
    internal const string DeviceIdKey = "NetDeviceId";

    // Read once: it is sent with every request.
    private string? _version;

    public string GetVerName()
    {
        if (_version != null) return _version;
        var v = typeof(FallbackDevice).Assembly.GetName().Version;
        return _version = v == null ? globalData.clientVer : v.ToString(3);
    }

    public string GetAndroidId()
    {
        var id = Preferences.GetString(DeviceIdKey);
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N")[..16];
        Preferences.SetString(DeviceIdKey, id);
        Preferences.Save();
        return id;
    }
}
