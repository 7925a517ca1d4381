namespace Quillane.Server.Protocol;

/// <summary>
/// Name/value pairs read exactly as the client wrote them. The client never percent-encodes
/// (values go into the signature as they are), so decoding here would break both the signature
/// and values such as Base64 signatures that contain '+'.
/// </summary>
public sealed class RawParameters
{
    public static readonly RawParameters Empty = new([]);

    private readonly List<KeyValuePair<string, string>> _pairs;

    private RawParameters(List<KeyValuePair<string, string>> pairs) => _pairs = pairs;

    public IReadOnlyList<KeyValuePair<string, string>> Pairs => _pairs;

    public int Count => _pairs.Count;

    public string? this[string name]
    {
        get
        {
            foreach (var p in _pairs)
                if (p.Key == name) return p.Value;
            return null;
        }
    }

    public bool Has(string name) => this[name] is not null;

    /// <summary>
    /// Parses "a=1&amp;b=2". Refuses empty names, pairs without '=' and repeated names; the value
    /// runs to the next '&amp;' and keeps any further '='.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, out RawParameters parameters)
    {
        parameters = Empty;
        if (text.StartsWith("?")) text = text[1..];
        var pairs = new List<KeyValuePair<string, string>>(4);
        while (!text.IsEmpty)
        {
            var amp = text.IndexOf('&');
            var part = amp < 0 ? text : text[..amp];
            text = amp < 0 ? [] : text[(amp + 1)..];
            if (part.IsEmpty) continue; // tolerate "a=1&&b=2" and a trailing '&'
            var eq = part.IndexOf('=');
            if (eq <= 0) return false;
            var name = part[..eq].ToString();
            if (!IsName(name)) return false;
            foreach (var p in pairs)
                if (p.Key == name) return false;
            pairs.Add(new(name, part[(eq + 1)..].ToString()));
        }
        parameters = pairs.Count == 0 ? Empty : new RawParameters(pairs);
        return true;
    }

    /// <summary>The body of a content upload: "contentN=" followed by the document, which may itself hold '&amp;' and '='.</summary>
    public static bool TryParseContent(string body, out int index, out string text)
    {
        index = 0;
        text = "";
        const string prefix = "content";
        if (!body.StartsWith(prefix, StringComparison.Ordinal) || body.Length < prefix.Length + 2) return false;
        var digit = body[prefix.Length];
        if (digit is < '1' or > '8' || body[prefix.Length + 1] != '=') return false;
        index = digit - '0';
        text = body[(prefix.Length + 2)..];
        return true;
    }

    private static bool IsName(string name)
    {
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '.')) return false;
        return true;
    }
}
