/*
 * Builds the signed requests that the load and farming runs send. LoginAsync exchanges a
 * development code for a token and a signing key and returns a Player holding both; Get then signs
 * each request with that key and a fresh nonce, and CodeOf reads the result code from an answer.
 * The caller supplies the time, which lets a run on a simulated clock sign with that clock.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quillane.Server.Load;

/// <summary>A logged-in player, signing as the game's transport does.</summary>
public sealed class Player(string token, string key, string appId)
{
    // sequential nonces, so one player never repeats one within a second at these rates
    private int _nonce = RandomNumberGenerator.GetInt32(100000, 900000);

    public string Token { get; } = token;

    /// <summary>
    /// Advances the nonce without synchronisation, so one player must not be used by several
    /// threads at once; the load test gives each worker its own. Names and values enter the URL
    /// unescaped and must not need escaping.
    /// </summary>
    public HttpRequestMessage Get(string path, long unixSeconds, params (string Name, string Value)[] parameters)
    {
        var all = new List<(string Name, string Value)> { ("pn", appId), ("v", "1.0.0") };
        all.AddRange(parameters);
        var ts = unixSeconds.ToString(CultureInfo.InvariantCulture);
        // Stays within 100000 to 899999, so it has six digits: 899998, 899999, then 100000 again.
        _nonce = _nonce >= 899999 ? 100000 : _nonce + 1;
        var nc = _nonce.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder("nonce=").Append(nc).Append("&timestamp=").Append(ts).Append('&');
        // The signature takes parameters in ordinal name order, whatever order the caller used:
        // with amount added, it covers amount, pn, v, while the query keeps pn, v, amount.
        foreach (var (n, v) in all.OrderBy(p => p.Name, StringComparer.Ordinal)) sb.Append(n).Append('=').Append(v).Append('&');
        sb.Append("key=").Append(key);
        var sg = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
        var req = new HttpRequestMessage(HttpMethod.Get, path + "?" + string.Join('&', all.Select(p => p.Name + "=" + p.Value)));
        req.Headers.TryAddWithoutValidation("ts", ts);
        req.Headers.TryAddWithoutValidation("nc", nc);
        req.Headers.TryAddWithoutValidation("sg", sg);
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token);
        return req;
    }

    /// <summary>Logs in with a development code (the embedded server's authoriser), as the simulated device SDK makes them.</summary>
    public static async Task<Player> LoginAsync(HttpClient http, string appId, string devSecret, string openId, long unixSeconds)
    {
        var payload = openId + "." + unixSeconds.ToString(CultureInfo.InvariantCulture);
        var code = payload + "." + Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(devSecret), Encoding.UTF8.GetBytes(payload)));
        var device = "load-device-" + openId;
        var form = $"code={code}&androidId={device}";
        using var req = new HttpRequestMessage(HttpMethod.Post, $"/login?pn={appId}&v=1.0.0&{form}")
        {
            Content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        req.Headers.TryAddWithoutValidation("dv", device);
        using var response = await http.SendAsync(req);
        var body = await response.Content.ReadAsStringAsync();
        if (!body.StartsWith("{\"code\":6000", StringComparison.Ordinal)) throw new InvalidOperationException("login failed: " + body);
        // The header decodes to at least seven parts joined by underscores: the third names an
        // ordering, the other six are pieces of the key.
        var parts = Encoding.UTF8.GetString(Convert.FromBase64String(response.Headers.GetValues("st").Single())).Split('_');
        var places = new[] { parts[0], parts[1], parts[3], parts[4], parts[5], parts[6] };
        // For pieces A to F, "a" gives ABCDEF, "b" gives FEDCBA and anything else DAEBFC.
        int[] where = parts[2] switch { "a" => [0, 1, 2, 3, 4, 5], "b" => [5, 4, 3, 2, 1, 0], _ => [3, 0, 4, 1, 5, 2] };
        return new Player(response.Headers.GetValues("tk").Single(), string.Concat(where.Select(i => places[i])), appId);
    }

    /// <summary>The envelope's code, read without parsing the whole answer.</summary>
    public static int CodeOf(string body)
    {
        const string prefix = "{\"code\":";
        // Gives 0 for a body that is too short or shaped differently, which the load test counts
        // as "other".
        if (!body.StartsWith(prefix, StringComparison.Ordinal) || body.Length < prefix.Length + 4) return 0;
        return int.TryParse(body.AsSpan(prefix.Length, 4), NumberStyles.None, CultureInfo.InvariantCulture, out var code) ? code : 0;
    }
}
