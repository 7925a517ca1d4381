using System.Security.Cryptography;
using System.Text;

namespace Quillane.Server.Protocol;

/// <summary>The request signature the client computes over the query and the user's signing key.</summary>
public static class RequestSignature
{
    /// <summary>"nonce=" + nc + "&amp;timestamp=" + ts + "&amp;" + the query sorted by name as name=value&amp; + "key=" + key.</summary>
    public static string CanonicalText(string nonce, string timestamp, RawParameters query, string key)
    {
        var sorted = query.Pairs.ToArray();
        Array.Sort(sorted, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        var sb = new StringBuilder(64 + key.Length);
        sb.Append("nonce=").Append(nonce).Append("&timestamp=").Append(timestamp).Append('&');
        foreach (var p in sorted) sb.Append(p.Key).Append('=').Append(p.Value).Append('&');
        sb.Append("key=").Append(key);
        return sb.ToString();
    }

    public static string Compute(string nonce, string timestamp, RawParameters query, string key) =>
        Md5Hex(CanonicalText(nonce, timestamp, query, key));

    public static string Md5Hex(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Constant-time comparison so the answer time tells nothing about how much of a guess was right.</summary>
    public static bool Matches(string expectedHex, string? given)
    {
        if (given is null || given.Length != expectedHex.Length) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expectedHex), Encoding.ASCII.GetBytes(given));
    }
}
