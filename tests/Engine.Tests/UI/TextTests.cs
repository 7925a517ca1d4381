/*
 * Checks markup parsing, line layout, best fit, drawing and number formatting of Text. Tests make
 * a text under the Canvas with MakeText, then read its layout, through Lines where wrapping
 * matters, or the texts collected by the context that Render returns. Expected widths rest on
 * estimated metrics, not on a real font. The allocation checks draw through NullDrawContext, after
 * a first pass that lets buffers grow.
 */
using System.Numerics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.UI;

namespace Quillane.Engine.Tests.UI;

public class TextTests : UITestBase
{
    /// <summary>
    /// Tags that are malformed, unknown or closed without being opened stay in the visible text.
    /// Bold and italic tags vanish without leaving a style, nested tags add to the outer one, and a
    /// colour left open runs to the end.
    /// </summary>
    [Theory]
    [InlineData("再赚<color=#FFE340>0.50</color>元", "再赚0.50元", "再赚|0.50:FFE340|元")]
    [InlineData("<size=80>元</size>可提现", "元可提现", "元@80|可提现")]
    [InlineData("<color=#FF0000>a<size=20>b</size>c</color>", "abc", "a:FF0000|b:FF0000@20|c:FF0000")]
    [InlineData("a<b>b</b><i>c</i>", "abc", "abc")]
    [InlineData("1 < 2 </color> <colour=x>", "1 < 2 </color> <colour=x>", "1 < 2 </color> <colour=x>")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>", "<color=#12345>x</color>")]
    [InlineData("<color=#11223344>open", "open", "open:112233")]
    public void Markup_is_parsed_into_styled_runs(string markup, string visible, string expected)
    {
        // Four characters are too few for several rows, so Parse has to put a larger array in the
        // ref argument. The array must therefore be read after the call.
        var chars = new char[4];
        var runs = new List<TextRun>();
        int n = TextMarkup.Parse(markup, true, ref chars, runs);
        Assert.Equal(visible, new string(chars, 0, n));
        var described = string.Join("|", runs.Select(r =>
            new string(chars, r.start, r.length) + (r.hasColor ? $":{r.color.r:X2}{r.color.g:X2}{r.color.b:X2}" : "") + (r.size > 0 ? $"@{r.size}" : "")));
        // Runs split at every tag, so adjacent plain runs are merged for the comparison.
        Assert.Equal(expected, MergePlain(described));
    }

    /// <summary>
    /// Joins neighbouring parts that carry neither ':' nor '@', so "a|b|c" becomes "a|bc" and then
    /// "abc". It goes from the end so that removing a part does not shift those still to be
    /// visited. Visible text in the rows must not contain these marks or '|'.
    /// </summary>
    private static string MergePlain(string s)
    {
        var parts = s.Split('|').ToList();
        for (int i = parts.Count - 1; i > 0; i--)
            if (!parts[i].Contains(':') && !parts[i].Contains('@') && !parts[i - 1].Contains(':') && !parts[i - 1].Contains('@'))
            { parts[i - 1] += parts[i]; parts.RemoveAt(i); }
        return string.Join("|", parts);
    }

    /// <summary>
    /// At the default size of 40 a Latin glyph is 22 units wide, a CJK one 40, and a line is 48
    /// high.
    /// </summary>
    private Text MakeText(string s, Vector2 size, int fontSize = 40)
    {
        var t = Rect("t", Canvas.transform, size).gameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        t.text = s;
        return t;
    }

    [Fact]
    public void Chinese_text_wraps_between_characters_and_latin_at_spaces()
    {
        // Estimated metrics: CJK glyphs are as wide as the size, Latin ones 0.55 of it.
        var cjk = MakeText("再赚零点五元可提现", new Vector2(200, 400));
        // Five glyphs of 40 fill the 200 units exactly, so a line that just fits must not wrap
        // early.
        Assert.Equal(new[] { "再赚零点五", "元可提现" }, Lines(cjk));

        var latin = MakeText("hello big world", new Vector2(250, 400));
        // "hello big" takes 9 x 22 = 198 units; with " world" it would take 330, more than the 250
        // there are.
        Assert.Equal(new[] { "hello big", "world" }, Lines(latin));
    }

    [Fact]
    public void Alignment_overflow_and_truncation_place_lines()
    {
        var t = MakeText("ab\ncd\nef", new Vector2(400, 100));
        t.alignment = TextAnchor.UpperRight;
        Assert.Equal(2, t.lineCount); // 48 units a line: the third does not fit
        var first = t.Pieces[0];
        Assert.Equal(200 - 44, first.x, 3); // right edge minus two glyphs of 22
        Assert.Equal(50 - 32, first.baseline, 3); // top minus the ascent (0.8 of 40)

        // The text itself is not set again, so changing the overflow mode alone has to renew the
        // layout.
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, t.lineCount);

        // Twenty glyphs need 440 units, far more than the 100 given, yet overflow keeps them on
        // one line.
        var wide = MakeText("aaaaaaaaaaaaaaaaaaaa", new Vector2(100, 100));
        wide.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, wide.lineCount);
        Assert.True(wide.textSize.X > 100);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        // The height of 60 rules out a larger size on two lines: at 31 the glyphs need 310 units
        // and wrap, and two lines of about 37 are too high.
        var t = MakeText("元元元元元元元元元元", new Vector2(300, 60));
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        t.resizeTextMaxSize = 80;
        // Ten square glyphs on one 300-wide line: 30 units each.
        Assert.Equal(30, t.usedFontSize);
    }

    [Fact]
    public void Drawing_uses_markup_colours_and_sizes_and_allocates_nothing_while_unchanged()
    {
        var t = MakeText("再赚<color=#FFE340>0.50</color>元<size=80>元</size>", new Vector2(800, 200));
        t.color = new Color(1, 1, 1, 0.5f);
        var ctx = Render();
        Assert.Equal(new[] { "再赚", "0.50", "元", "元" }, ctx.Texts.Select(x => x.text));
        // Markup replaces the red, green and blue but the text's own alpha still counts: half of
        // 255 is 127.5, rounded to 128.
        Assert.Equal(new Color32(0xFF, 0xE3, 0x40, 128), ctx.Texts[1].color);
        Assert.Equal(80, ctx.Texts[3].size);
        Assert.Equal(ctx.Texts[0].origin.Y, ctx.Texts[3].origin.Y, 3); // one baseline per line

        var quiet = new NullDrawContext();
        // This first draw takes any one-time allocations, so that the ten measured ones can be
        // held to zero.
        Quillane.Engine.Rendering.RenderPipeline.Render(quiet);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Quillane.Engine.Rendering.RenderPipeline.Render(quiet);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Formats_use_invariant_digits()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // German formatting swaps the comma and the point, so the expected strings only come out
        // if the current culture is ignored.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal("1,234.50", TextFormat.Format("{0:N2}", 1234.5));
            // The small addition moves the value off the midpoint 0.375, so the result does not
            // hang on how ties are rounded.
            Assert.Equal("0.38", TextFormat.Format("{0:F2}", 0.375f + 0.0001f));
            Assert.Equal("3/10", TextFormat.Format("{0}/{1}", 3, 10));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Numbers_set_without_a_string_draw_like_the_same_text_set_as_one_and_allocate_nothing()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var t = MakeText("", new Vector2(800, 200));
            decimal yuan = 1234.5m;
            int count = 7;
            t.SetText($"再赚<color=#FFE340>{yuan:N2}</color>元 {count}/{10}");
            Assert.Equal("再赚<color=#FFE340>1,234.50</color>元 7/10", t.text);
            Assert.Equal(new[] { "再赚", "1,234.50", "元 7/10" }, Render().Texts.Select(x => x.text));

            // Set back and forth the way a counter changes per merge: after the first round, no garbage at all.
            var quiet = new NullDrawContext();
            // Round 0 may allocate while buffers grow; round 1 repeats the same fifty texts and
            // must allocate nothing.
            for (int round = 0; round < 2; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 50; i++)
                {
                    t.SetText($"+{0.01m * i:F2}元 {i}");
                    Quillane.Engine.Rendering.RenderPipeline.Render(quiet);
                }
                if (round == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal("+0.49元 49", t.visibleText);

            // Characters from a span, and a string equal to them, leave the layout alone; a string read back is made once.
            t.SetText("12".AsSpan());
            Assert.Equal("12", t.text);
            // Two reads must give the same object, so the string is kept after the first read.
            Assert.Same(t.text, t.text);
            t.text = "12";
            Assert.Equal(new[] { "12" }, Render().Texts.Select(x => x.text));
            t.text = "长的文字 that wraps and is much longer than the buffer the text began with, " + new string('x', 200);
            // A short text after one of over 200 characters shows that nothing of the longer one
            // stays visible.
            t.SetText($"{3.5f}");
            Assert.Equal("3.5", t.visibleText);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Joins the pieces of each line in their order and returns the lines by line number. Trailing
    /// blanks are trimmed, since a wrapped line may keep the space it broke at.
    /// </summary>
    private static string[] Lines(Text t)
    {
        var lines = new SortedDictionary<int, string>();
        foreach (var p in t.Pieces)
            lines[p.line] = (lines.TryGetValue(p.line, out var s) ? s : "") + t.PieceText(p).ToString();
        return lines.Values.Select(x => x.TrimEnd()).ToArray();
    }
}

/// <summary>Draws nothing; for allocation checks.</summary>
public sealed class NullDrawContext : Quillane.Engine.Rendering.IDrawContext
{
    public void BeginPass(in Matrix4x4 viewProjection) { }
    public void SetClip(Rect? screenRect) { }
    public void DrawTriangles(Quillane.Engine.Rendering.Texture2D? texture, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colors, ReadOnlySpan<int> indices, in Matrix4x4 world) { }
    public void DrawQuad(Quillane.Engine.Rendering.Texture2D? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Rect uv, Color32 color) { }
    /// <summary>
    /// The span is not turned into a string, so drawing text adds no bytes to the count.
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, Vector2 origin, float size, Color32 color) { }
}
