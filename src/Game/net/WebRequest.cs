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
    private static void AppendUrlParams(CharBuffer to, IEnumerable<KeyValuePair<string, object?>>? map)
    {
        if (map == null) return;
        int start = to.Length;
        foreach (var (k, v) in map) to.Append(k).Append('=').Append(ValueText(v)).Append('&');
        to.Trim('&', start);
    }

    // Request texts are put together here and not in throw-away strings: a claim goes out every few dozen merges.
    private static readonly CharBuffer s_text = new();
    private static readonly List<KeyValuePair<string, object?>> s_sorted = new();
    private static byte[] s_utf8 = new byte[256];
    private static string? s_storedKey, s_key;

    private static string Address(string apiUrl, IEnumerable<KeyValuePair<string, object?>> common)
    {
        s_text.Clear();
        s_text.Append(globalData.formalUrl).Append(apiUrl).Append('?');
        AppendUrlParams(s_text, common);
        return s_text.Span.ToString();
    }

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
        if (!TryReadEnvelope(req.Text, out var env) || env!.code != StaleTimestamp) return false;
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
    {
        var common = CommonMap(getquery);
        var signed = Sign(common);
        string address = Address(apiUrl, common);
        s_text.Clear();
        AppendUrlParams(s_text, getquery);
        Log.Info($"Print:HttpPost:{address}?Post:{s_text.Span}");
        var req = new HttpRequest("GET", address) { TimeoutSeconds = TimeoutSeconds };
        req.SetRequestHeader("Content-Type", JsonContentType);
        signed.Apply(req);
        yield return req.Send();

        if (req.IsTransportError)
        {
            Fun.Log("web请求错误:" + req.Error + "," + address);
            Log.Error("apiUrl ======  " + apiUrl);
            if (--retryTimes >= 1)
            {
                yield return new WaitForSeconds(RetryDelaySeconds);
                yield return GetQueue(getquery, apiUrl, callback, customParam);
                yield break;
            }
            ReportFailure(apiUrl, callback, customParam);
            yield break;
        }
        if (CorrectClock(req))
        {
            yield return GetQueue(getquery, apiUrl, callback, customParam);
            yield break;
        }
        KeepToken(req, post: false);
        Answer(req, address, apiUrl, post: false, callback, customParam);
    }

    /// <summary>
    /// A form POST of <paramref name="apiUrl"/>. Its address and signature cover "pn" and "v" only, the parameters
    /// travel in the body; the login is not signed, carries the parameters in both, and sends the device id instead.
    /// </summary>
    public IEnumerator PostQueue(IDictionary<string, object?>? postdata, string apiUrl, WebSaveQueBack? callback, object? customParam)
    {
        bool login = apiUrl == NetUrl.wxLoginUrl;
        var common = CommonMap(login ? postdata : null);
        string address = Address(apiUrl, common);
        // Signed before the body is written: both use the kept text buffer.
        Signature? signed = login ? null : Sign(common);
        s_text.Clear();
        AppendUrlParams(s_text, postdata);
        var bodyBytes = new byte[Encoding.UTF8.GetByteCount(s_text.Span)];
        Encoding.UTF8.GetBytes(s_text.Span, bodyBytes);
        var req = new HttpRequest("POST", address)
        {
            Body = bodyBytes,
            ContentType = FormContentType,
            TimeoutSeconds = TimeoutSeconds,
        };
        if (login)
        {
            string device = Device.GetAndroidId();
            req.SetRequestHeader("dv", device);
            Log.Error("Device ID: " + device);
        }
        else signed!.Value.Apply(req);
        // The login code is a credential: the log gets a redacted form of it, never the whole.
        string shownAddress = address;
        if (login)
        {
            shownAddress = globalData.formalUrl + apiUrl + "?" + ToUrlParams(WithRedactedCode(common));
            Fun.Log("HttpPost:" + shownAddress + "?Post:" + ToUrlParams(WithRedactedCode(postdata)));
        }
        else Log.Info($"Print:HttpPost:{address}?Post:{s_text.Span}");
        yield return req.Send();

        if (req.IsTransportError)
        {
            Fun.Log("web请求错误:" + req.Error + "," + shownAddress);
            if (--retryTimes >= 1)
            {
                yield return new WaitForSeconds(RetryDelaySeconds);
                yield return PostQueue(postdata, apiUrl, callback, customParam);
                yield break;
            }
            ReportFailure(apiUrl, callback, customParam);
            yield break;
        }
        if (CorrectClock(req))
        {
            yield return PostQueue(postdata, apiUrl, callback, customParam);
            yield break;
        }
        KeepToken(req, post: true);
        if (login) KeepSigningKey(req.GetResponseHeader("st"));
        Answer(req, shownAddress, apiUrl, post: true, callback, customParam);
    }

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
        var text = req.Text;
        if (!TryReadEnvelope(text, out var env))
        {
            // The caller still hears of it: waiting forever on an answer that came but cannot be read helps nobody.
            Fun.Log("HttpPostQueue 返回处理失败.");
            Invoke(callback, webRet.Unreadable, "", null, customParam);
            yield break;
        }
        SetOffline(false);
        Invoke(callback, env!.code, env.msg ?? "", env.records, customParam);
    }

    // ---- building ----

    private static OrderedDictionary<string, object?> CommonMap(IDictionary<string, object?>? extra)
    {
        var map = new OrderedDictionary<string, object?>
        {
            ["pn"] = globalData.applicationId,
            ["v"] = Device.GetVerName(),
        };
        if (extra != null)
            foreach (var (k, v) in extra)
                map.TryAdd(k, v); // the caller cannot override "pn" or "v"
        return map;
    }

    private readonly record struct Signature(string Timestamp, string Nonce, string Sign, string Token)
    {
        public void Apply(HttpRequest req)
        {
            req.SetRequestHeader("ts", Timestamp);
            req.SetRequestHeader("nc", Nonce);
            req.SetRequestHeader("sg", Sign);
            req.SetRequestHeader("Authorization", "Bearer " + Token);
            // The token is a credential: the log gets enough of it to tell sessions apart, never the whole.
            Log.Warning("ts:" + Timestamp + "\nnc:" + Nonce + "\nsg:" + Sign + "\nAuthorization:Bearer " + RedactToken(Token));
        }
    }

    private Signature Sign(OrderedDictionary<string, object?> common)
    {
        // Not from the game's seeded generator: seeded runs would repeat their nonces (the server refuses a repeated
        // one), and draws made whenever an answer happens to arrive would shift the board's sequence.
        string nonce = RandomNumberGenerator.GetInt32(100000, 900000).ToString(CultureInfo.InvariantCulture);
        string ts = GetCurrentTimestampAsString();
        // The same text and digest as CFunc.CommonMD5 of "nonce=…&timestamp=…&" + DicToStrA(common) + "key=…".
        var text = s_text;
        text.Clear();
        text.Append("nonce=").Append(nonce).Append("&timestamp=").Append(ts).Append('&');
        s_sorted.Clear();
        foreach (var e in common) s_sorted.Add(e);
        s_sorted.Sort(s_byKey);
        foreach (var (k, v) in s_sorted) text.Append(k).Append('=').Append(ValueText(v)).Append('&');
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
        private char[] _chars = new char[256];
        public int Length { get; private set; }
        public ReadOnlySpan<char> Span => _chars.AsSpan(0, Length);
        public void Clear() => Length = 0;

        public CharBuffer Append(char c)
        {
            if (Length == _chars.Length) Array.Resize(ref _chars, _chars.Length * 2);
            _chars[Length++] = c;
            return this;
        }

        public CharBuffer Append(string? text)
        {
            if (string.IsNullOrEmpty(text)) return this;
            if (Length + text.Length > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, Length + text.Length));
            text.CopyTo(_chars.AsSpan(Length));
            Length += text.Length;
            return this;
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

    private static OrderedDictionary<string, object?> WithRedactedCode(IDictionary<string, object?>? map)
    {
        var shown = new OrderedDictionary<string, object?>();
        if (map == null) return shown;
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
        var text = req.Text;
        Log.Info($"Print:HttpPostQueueGet:{address}:{(ReadOnlySpan<byte>)req.Data}");
        if (post) Log.Error("HttpPostQueueGet:" + address + ":" + text);

        int state = webRet.Unreadable;
        string msg = "";
        object? payload = null;
        if (TryReadEnvelope(text, out var env))
        {
            state = env!.code;
            retryTimes = FullRetryBudget;
            msg = env.msg ?? "";
            if (state == webRet.Success) payload = env.records;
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

    /// <summary>Reads an envelope; false for text that is not JSON, is empty, or is not an object of that shape.</summary>
    internal static bool TryReadEnvelope(string? text, out webRet? env)
    {
        env = null;
        if (!JsonLenient.TryDeserialize<webRet>(text, out var parsed, out _) || parsed == null) return false;
        env = parsed;
        return true;
    }

    /// <summary>Reads a payload into an answer record; null when there is none or it is not of that shape.</summary>
    public static T? ReadRecord<T>(object? data) where T : class
    {
        if (data is not JsonElement e || e.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined) return null;
        try { return e.Deserialize<T>(JsonLenient.Options); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"Server answer is not a {typeof(T).Name}: {ex.Message}");
            return null;
        }
    }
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

    public string GetVerName()
    {
        var v = typeof(FallbackDevice).Assembly.GetName().Version;
        return v == null ? globalData.clientVer : v.ToString(3);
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
