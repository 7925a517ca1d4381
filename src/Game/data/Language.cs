using System.Globalization;
using System.Text.RegularExpressions;
using Quillane.Engine.Diagnostics;

/// <summary>Message lookup by number in the remote language table (<see cref="XMLRoot.langXML"/>).</summary>
public static class Language
{
    public const string ZH = "zh";
    public const string CH = "ch";
    public const string EN = "en";
    public const string DE = "de";
    public const string ES = "es";
    public const string FR = "fr";
    public const string IT = "it";
    public const string JA = "ja";
    public const string KO = "ko";
    public const string PT = "pt";
    public const string RU = "ru";

    /// <summary>A placeholder "{=" digits "}" naming a message.</summary>
    public static string pattern = @"{=[\d]*?}";

    private static readonly Regex s_placeholder = new(@"{=[\d]*?}", RegexOptions.CultureInvariant);

    public static string GetNowLangue() => "zh";

    /// <summary>The message formatted with the values; "" when the table lacks it.</summary>
    public static string GetLang(int number, params object?[] values)
    {
        var table = XMLRoot.inst?.langXML;
        if (table == null || !table.TryGetValue(number, out var text)) return "";
        return Format(number, text, values);
    }

    /// <summary>As <see cref="GetLang"/> for a number that must exist; a missing one is logged as an error and answers "".</summary>
    public static string GetLangStrict(int number, params object?[] values)
    {
        var table = XMLRoot.inst?.langXML;
        if (table == null || !table.TryGetValue(number, out var text))
        {
            Log.Error($"Language: message {number} is missing");
            return "";
        }
        return Format(number, text, values);
    }

    /// <summary>Replaces every placeholder "{=n}" by message n; "{=}" stays.</summary>
    public static string GetServerLang(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var result = text;
        foreach (Match m in s_placeholder.Matches(text))
        {
            var digits = m.Value.AsSpan(2, m.Value.Length - 3);
            if (digits.Length == 0 || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) continue;
            result = result.Replace(m.Value, GetLang(n), StringComparison.Ordinal);
        }
        return result;
    }

    private static string Format(int number, string text, object?[]? values)
    {
        // Without values the text is shown as it is: formatting would only reject its braces.
        if (values == null || values.Length == 0) return text;
        try { return string.Format(CultureInfo.InvariantCulture, text, values); }
        catch (FormatException ex)
        {
            Log.Warning($"Language: message {number} cannot be formatted: {ex.Message}");
            return text;
        }
    }
}
