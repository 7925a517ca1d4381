/*
 * Plays the game's client over HTTP so that tests exercise the server through its wire format.
 * Logging in sends an unsigned request and, on success, stores the token and signing key taken
 * from the response headers; later calls are signed with that key and carry that token. Signed
 * calls are built in one place, sent through one method and returned as a parsed answer. The clock
 * is the one the tests move by hand, so codes and timestamps follow it rather than real time.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quillane.Server.Tests.Support;

/// <summary>
/// The response is kept beside the parsed body because login reads its token and key from the
/// headers.
/// </summary>
public sealed record Answer(int HttpStatus, int Code, string Msg, JsonElement Records, HttpResponseMessage Response)
{
    public override string ToString() => $"HTTP {HttpStatus} code {Code} {Msg} {Records}";
}

/// <summary>
/// A small client written from the transport rules: "pn" and "v" first in the query, an MD5
/// signature over nonce, timestamp, the query sorted by name and the signing key, the token as a
/// bearer, and the signing key put back together from the "st" login header.
/// </summary>
public sealed class GameClient(HttpClient http, ManualClock clock, string openId, string device)
{
    public string OpenId { get; } = openId;
    public string Device { get; } = device;
    /// <summary>
    /// Empty until a login succeeds; settable so that a test can present another token.
    /// </summary>
    public string Token { get; set; } = "";
    public string Key { get; set; } = "";
    public string LastSelector { get; private set; } = "";
    public string Version { get; set; } = "1.0.0";
    public string AppId { get; set; } = TestServer.AppId;

    /// <summary>
    /// Yields openId, issue time in Unix seconds and a lowercase hex HMAC-SHA256 of the first two,
    /// joined by dots, for example "o1.1780286401." followed by 64 hex digits.
    /// </summary>
    public static string AuthCode(string openId, long issuedAt, string secret = TestServer.DevSecret)
    {
        var payload = openId + "." + issuedAt.ToString(CultureInfo.InvariantCulture);
        var mac = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(payload)));
        return payload + "." + mac;
    }

    /// <summary>A new code, as the device SDK makes one per login; codes are per second, so the clock moves on.</summary>
    public string FreshCode()
    {
        clock.Advance(TimeSpan.FromSeconds(1));
        return AuthCode(OpenId, clock.GetUtcNow().ToUnixTimeSeconds());
    }

    /// <summary>
    /// Passing a code reuses it and leaves the clock alone, while omitting it moves the clock on
    /// one second. A result other than 6000 leaves the previous token and key in place.
    /// </summary>
    public async Task<Answer> LoginAsync(string? code = null)
    {
        code ??= FreshCode();
        var pairs = new List<(string, string)> { ("code", code), ("androidId", Device) };
        var query = Query(pairs);
        using var req = new HttpRequestMessage(HttpMethod.Post, "/login?" + query);
        // The same pairs travel in the query and the form body, but "pn" and "v" are added to the
        // query only.
        req.Content = Form(Params(pairs));
        req.Headers.TryAddWithoutValidation("dv", Device);
        var answer = await SendAsync(req);
        if (answer.Code == 6000)
        {
            Token = answer.Response.Headers.GetValues("tk").Single();
            (Key, LastSelector) = DecodeSigningKey(answer.Response.Headers.GetValues("st").Single());
        }
        return answer;
    }

    /// <summary>Puts f1..f6 back in order from the seven "_"-joined parts of the Base64 header.</summary>
    public static (string Key, string Selector) DecodeSigningKey(string st)
    {
        var parts = Encoding.UTF8.GetString(Convert.FromBase64String(st)).Split('_');
        Assert.Equal(7, parts.Length);
        // Index 2 is skipped because it holds the selector, not a fragment.
        var places = new[] { parts[0], parts[1], parts[3], parts[4], parts[5], parts[6] };
        var selector = parts[2];
        // for each selector: the place holding f1, f2, ... f6
        int[] where = selector switch
        {
            "a" => [0, 1, 2, 3, 4, 5],
            "b" => [5, 4, 3, 2, 1, 0],
            "c" => [3, 0, 4, 1, 5, 2],
            _ => throw new Xunit.Sdk.XunitException("unknown selector " + selector),
        };
        // For "c" the first index is 3, so with places B, D, F, A, C, E the key starts with A and
        // comes out as A, B, C, D, E, F.
        return (string.Concat(where.Select(i => places[i])), selector);
    }

    public Task<Answer> GetAsync(string path, params (string Name, string Value)[] parameters) =>
        SignedAsync(HttpMethod.Get, path, parameters, null);

    public Task<Answer> PostAsync(string path, params (string Name, string Value)[] body) =>
        SignedAsync(HttpMethod.Post, path, [], Params(body));

    public Task<Answer> PostRawAsync(string path, string body) => SignedAsync(HttpMethod.Post, path, [], body);

    /// <summary>Signs as the client does; the knobs let a test break one rule at a time.</summary>
    public async Task<Answer> SignedAsync(HttpMethod method, string path, (string, string)[] parameters, string? body,
        string? key = null, long? timestamp = null, string? nonce = null, string? token = null)
    {
        using var req = BuildSigned(method, path, parameters, body, key, timestamp, nonce, token);
        return await SendAsync(req);
    }

    /// <summary>
    /// Optional arguments replace the client's own key, time, nonce or token for this request only.
    /// The caller owns the returned message and must dispose it; HttpClient refuses to send the
    /// same one twice.
    /// </summary>
    public HttpRequestMessage BuildSigned(HttpMethod method, string path, (string, string)[] parameters, string? body,
        string? key = null, long? timestamp = null, string? nonce = null, string? token = null, string contentType = "application/x-www-form-urlencoded")
    {
        var all = new List<(string, string)> { ("pn", AppId), ("v", Version) };
        all.AddRange(parameters);
        var ts = (timestamp ?? clock.GetUtcNow().ToUnixTimeSeconds()).ToString(CultureInfo.InvariantCulture);
        // The upper bound is exclusive, so the nonce runs from 100000 to 899999 and has six
        // digits.
        var nc = nonce ?? RandomNumberGenerator.GetInt32(100000, 900000).ToString(CultureInfo.InvariantCulture);
        // The signature covers the nonce, time and query; the body and the bearer token are not
        // part of it.
        var sg = Sign(nc, ts, all, key ?? Key);
        var req = new HttpRequestMessage(method, path + "?" + Query(all));
        req.Headers.TryAddWithoutValidation("ts", ts);
        req.Headers.TryAddWithoutValidation("nc", nc);
        req.Headers.TryAddWithoutValidation("sg", sg);
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + (token ?? Token));
        if (body is not null) req.Content = Form(body, contentType);
        return req;
    }

    /// <summary>
    /// Ordinal sorting makes the text independent of culture and of the order sent: "pn", "v",
    /// "sceneCode" is signed as pn, sceneCode, v. Values go in unescaped, just as they appear in
    /// the address.
    /// </summary>
    public static string Sign(string nonce, string ts, IEnumerable<(string Name, string Value)> query, string key)
    {
        var sb = new StringBuilder("nonce=").Append(nonce).Append("&timestamp=").Append(ts).Append('&');
        foreach (var (n, v) in query.OrderBy(p => p.Name, StringComparer.Ordinal)) sb.Append(n).Append('=').Append(v).Append('&');
        sb.Append("key=").Append(key);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>"pn" and "v" first, then the caller's parameters in their order.</summary>
    private string Query(IEnumerable<(string Name, string Value)> pairs)
    {
        // Signed requests already carry "pn" in their list, so the two leading pairs are added
        // only for login, which does not.
        var all = pairs.Any(p => p.Name == "pn") ? pairs : new (string Name, string Value)[] { ("pn", AppId), ("v", Version) }.Concat(pairs);
        return string.Join('&', all.Select(p => p.Name + "=" + p.Value));
    }

    private static string Params(IEnumerable<(string Name, string Value)> pairs) => string.Join('&', pairs.Select(p => p.Name + "=" + p.Value));

    private static ByteArrayContent Form(string body, string contentType = "application/x-www-form-urlencoded")
    {
        // Raw bytes with a hand-set type send exactly the given header, where StringContent would
        // append a charset.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return content;
    }

    public async Task<Answer> SendAsync(HttpRequestMessage req)
    {
        var response = await http.SendAsync(req);
        var text = await response.Content.ReadAsStringAsync();
        // Game errors arrive as a code inside an HTTP 200 reply, so any other status fails the
        // test here and shows the body.
        Assert.True(response.StatusCode == System.Net.HttpStatusCode.OK, $"HTTP {(int)response.StatusCode}: {text}");
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        // The clone outlives the JsonDocument, which is disposed when this method returns.
        return new Answer((int)response.StatusCode, root.GetProperty("code").GetInt32(), root.GetProperty("msg").GetString()!,
            root.GetProperty("records").Clone(), response);
    }
}
