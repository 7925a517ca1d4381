using System.Security.Cryptography;
using System.Text;

namespace Quillane.Server.Protocol;

/// <summary>
/// The "st" login header: Base64 of seven parts joined by '_', a selector "a", "b" or "c" at index 2
/// and the six fragments f1..f6 of the signing key at 0, 1, 3, 4, 5, 6 in the selector's order.
/// </summary>
public static class SigningKeyHeader
{
    public const int FragmentLength = 6;
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Which fragment (0-based) goes to each of the six non-selector places, per selector.</summary>
    private static readonly Dictionary<string, int[]> Orders = new()
    {
        ["a"] = [0, 1, 2, 3, 4, 5],
        ["b"] = [5, 4, 3, 2, 1, 0],
        ["c"] = [1, 3, 5, 0, 2, 4],
    };

    public static IReadOnlyCollection<string> Selectors => Orders.Keys;

    /// <summary>A fresh signing key of letters and digits, six fragments long.</summary>
    public static string NewKey() => RandomNumberGenerator.GetString(Alphabet, FragmentLength * 6);

    public static string Encode(string key, string selector)
    {
        if (key.Length % 6 != 0) throw new ArgumentException("key length must split into six fragments", nameof(key));
        var n = key.Length / 6;
        var fragments = Enumerable.Range(0, 6).Select(i => key.Substring(i * n, n)).ToArray();
        var order = Orders[selector];
        var parts = new List<string>(7);
        for (var place = 0; place < 6; place++) parts.Add(fragments[order[place]]);
        parts.Insert(2, selector);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(string.Join('_', parts)));
    }

    public static string RandomSelector() => RandomNumberGenerator.GetInt32(3) switch { 0 => "a", 1 => "b", _ => "c" };
}
