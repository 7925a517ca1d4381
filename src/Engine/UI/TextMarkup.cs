using Quillane.Engine.Mathematics;

namespace Quillane.Engine.UI;

/// <summary>A stretch of visible characters with one style.</summary>
public struct TextRun
{
    /// <summary>First character in the stripped text.</summary>
    public int start;
    /// <summary>Number of characters in the run.</summary>
    public int length;
    /// <summary>True when a colour tag applies; otherwise the text's own colour is used.</summary>
    public bool hasColor;
    /// <summary>Colour of the run.</summary>
    public Color32 color;
    /// <summary>Glyph size from a size tag, or 0 for the text's own font size.</summary>
    public int size;
}

/// <summary>
/// Parses the text markup the system uses: "&lt;color=#RRGGBB&gt;" (also #RRGGBBAA and a few colour names),
/// "&lt;size=N&gt;", their closing tags, and "&lt;b&gt;"/"&lt;i&gt;", which are accepted and drawn plain. Tags nest.
/// Anything that is not a well-formed tag, and a closing tag with nothing open, stays visible as text.
/// </summary>
public static class TextMarkup
{
    /// <summary>
    /// Writes the visible characters of <paramref name="text"/> into <paramref name="chars"/> (grown as needed) and
    /// the styled runs into <paramref name="runs"/>; answers the number of visible characters.
    /// </summary>
    public static int Parse(string text, bool richText, ref char[] chars, List<TextRun> runs)
        => Parse(text.AsSpan(), richText, ref chars, runs);

    /// <summary>Like <see cref="Parse(string, bool, ref char[], List{TextRun})"/>, from characters that need not be a string.</summary>
    public static int Parse(ReadOnlySpan<char> text, bool richText, ref char[] chars, List<TextRun> runs)
    {
        runs.Clear();
        if (chars.Length < text.Length) chars = new char[Math.Max(text.Length, chars.Length * 2)];
        if (!richText)
        {
            text.CopyTo(chars);
            if (text.Length > 0) runs.Add(new TextRun { start = 0, length = text.Length });
            return text.Length;
        }

        Span<Color32> colors = stackalloc Color32[16];
        Span<int> sizes = stackalloc int[16];
        int colorDepth = 0, sizeDepth = 0, boldDepth = 0, italicDepth = 0;
        int count = 0, runStart = 0;

        void Flush(List<TextRun> list, int end, int cDepth, Span<Color32> cs, int sDepth, Span<int> ss)
        {
            if (end <= runStart) return;
            list.Add(new TextRun
            {
                start = runStart, length = end - runStart,
                hasColor = cDepth > 0, color = cDepth > 0 ? cs[Math.Min(cDepth, cs.Length) - 1] : default,
                size = sDepth > 0 ? ss[Math.Min(sDepth, ss.Length) - 1] : 0,
            });
            runStart = end;
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text[(i + 1)..].IndexOf('>');
                if (close >= 0) close += i + 1;
                if (close > i)
                {
                    var tag = text.Slice(i + 1, close - i - 1);
                    bool handled = true;
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..], out var c))
                    {
                        Flush(runs, count, colorDepth, colors, sizeDepth, sizes);
                        if (colorDepth < colors.Length) colors[colorDepth] = c;
                        colorDepth++;
                    }
                    else if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) && int.TryParse(tag[5..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int s) && s > 0)
                    {
                        Flush(runs, count, colorDepth, colors, sizeDepth, sizes);
                        if (sizeDepth < sizes.Length) sizes[sizeDepth] = s;
                        sizeDepth++;
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colorDepth > 0)
                    {
                        Flush(runs, count, colorDepth, colors, sizeDepth, sizes);
                        colorDepth--;
                    }
                    else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase) && sizeDepth > 0)
                    {
                        Flush(runs, count, colorDepth, colors, sizeDepth, sizes);
                        sizeDepth--;
                    }
                    else if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) boldDepth++;
                    else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) && boldDepth > 0) boldDepth--;
                    else if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) italicDepth++;
                    else if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase) && italicDepth > 0) italicDepth--;
                    else handled = false;
                    if (handled)
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            chars[count++] = ch;
            i++;
        }
        Flush(runs, count, colorDepth, colors, sizeDepth, sizes);
        return count;
    }

    /// <summary>Removes the markup, keeping the visible text.</summary>
    public static string Strip(string text)
    {
        var buf = new char[text.Length];
        var runs = new List<TextRun>();
        int n = Parse(text, true, ref buf, runs);
        return new string(buf, 0, n);
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color32 color)
    {
        if (value.Length > 1 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (value.Length > 0 && value[0] == '#')
        {
            bool ok = Color.TryParseHtml(value, out var c);
            color = c;
            return ok;
        }
        Color? named = value switch
        {
            _ when value.Equals("white", StringComparison.OrdinalIgnoreCase) => Color.White,
            _ when value.Equals("black", StringComparison.OrdinalIgnoreCase) => Color.Black,
            _ when value.Equals("red", StringComparison.OrdinalIgnoreCase) => Color.Red,
            _ when value.Equals("green", StringComparison.OrdinalIgnoreCase) => Color.Green,
            _ when value.Equals("blue", StringComparison.OrdinalIgnoreCase) => Color.Blue,
            _ when value.Equals("yellow", StringComparison.OrdinalIgnoreCase) => Color.Yellow,
            _ => null,
        };
        color = named ?? default;
        return named.HasValue;
    }
}
