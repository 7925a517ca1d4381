using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

namespace Quillane.Engine.UI;

/// <summary>Where text (or layout children) sit in a rectangle.</summary>
public enum TextAnchor
{
    /// <summary>Top, left.</summary>
    UpperLeft,
    /// <summary>Top, centred.</summary>
    UpperCenter,
    /// <summary>Top, right.</summary>
    UpperRight,
    /// <summary>Middle, left.</summary>
    MiddleLeft,
    /// <summary>Middle, centred.</summary>
    MiddleCenter,
    /// <summary>Middle, right.</summary>
    MiddleRight,
    /// <summary>Bottom, left.</summary>
    LowerLeft,
    /// <summary>Bottom, centred.</summary>
    LowerCenter,
    /// <summary>Bottom, right.</summary>
    LowerRight,
}

/// <summary>What happens to a line wider than the rectangle.</summary>
/// <summary>What text does at its rectangle's width.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks into lines.</summary>
    Wrap,
    /// <summary>Runs past the edge.</summary>
    Overflow,
}

/// <summary>What happens to lines below the rectangle.</summary>
/// <summary>What text does at its rectangle's height.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit are not drawn.</summary>
    Truncate,
    /// <summary>Lines run past the edge.</summary>
    Overflow,
}

/// <summary>
/// Draws text with the system's colour and size markup (see <see cref="TextMarkup"/>) in its rectangle: wrapped at
/// spaces and between CJK characters, aligned, truncated or overflowing, optionally shrunk to fit. Glyphs are measured
/// with <see cref="RenderPipeline.TextMeasurer"/>; the layout is kept until the text, its settings, its rectangle or the
/// measurer change, so an unchanged text costs no allocation per frame. Texts that change during play (scores,
/// amounts, counters) are set with <see cref="SetText(ref TextInterpolationHandler)"/> or
/// <see cref="SetText(ReadOnlySpan{char})"/>, which make no string: the characters go into a buffer the text keeps.
/// Not a ray-cast target unless asked: labels should not swallow presses meant for what lies beneath them.
/// </summary>
public sealed class Text : Graphic
{
    // The source with markup lives in _source; _text is its string, made only when someone reads it.
    private string? _text = "";
    private char[] _source = new char[16];
    private int _sourceLength;
    private char[] _scratch = new char[32];
    private int _fontSize = 40;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText = true, _bestFit;
    private int _minSize = 10, _maxSize = 40;

    // Layout cache.
    private char[] _chars = new char[16];
    private int _charCount;
    // Room for a short label's layout, so that its first draw grows nothing; longer texts size these when set.
    private List<TextRun> _runs = new(4);
    private List<Piece> _pieces = new(4);
    private List<LineInfo> _lines = new(4);
    private float[] _widths = new float[16];
    private bool _parsed, _laidOut;
    private Vector2 _layoutSize;
    private ITextMeasurer? _layoutMeasurer;
    private int _usedSize;
    private float _textWidth, _textHeight;

    /// <summary>Creates a label; labels let the pointer through unless told otherwise.</summary>
    public Text() => raycastTarget = false;

    /// <summary>The text with markup. Reading it after <see cref="SetText(ReadOnlySpan{char})"/> makes its string once.</summary>
    public string text
    {
        get => _text ??= new string(_source, 0, _sourceLength);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text)) return;
            if (!value.AsSpan().SequenceEqual(Source)) CopyToSource(value);
            _text = value;
        }
    }

    /// <summary>The text with markup as characters, without making a string.</summary>
    public ReadOnlySpan<char> Source => _source.AsSpan(0, _sourceLength);

    /// <summary>Sets the text (with markup) from characters, making no string; unchanged characters change nothing.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Source)) return;
        CopyToSource(value);
        _text = null;
    }

    /// <summary>
    /// Sets the text from an interpolated string without making one: <c>score.SetText($"{points}")</c>,
    /// <c>cash.SetText($"+{yuan:F2}元")</c>. Numbers are written with invariant digits, as <see cref="TextFormat"/> does;
    /// values that cannot format into characters fall back to their ToString.
    /// </summary>
    public void SetText([InterpolatedStringHandlerArgument("")] ref TextInterpolationHandler value) => SetText(value.Written);

    private void CopyToSource(ReadOnlySpan<char> value)
    {
        if (_source.Length < value.Length) _source = new char[Math.Max(value.Length, _source.Length * 2)];
        value.CopyTo(_source);
        _sourceLength = value.Length;
        _parsed = false;
        _laidOut = false;
        ReserveLayout(value);
    }

    // The layout's buffers are sized with the source, where the text is set: a text drawn for the first time, or
    // drawn again after it was set to its longest content, lays out without growing them.
    private void ReserveLayout(ReadOnlySpan<char> value)
    {
        int n = value.Length;
        if (_chars.Length < n) _chars = new char[Math.Max(n, _chars.Length * 2)];
        if (_widths.Length < n) _widths = new float[Math.Max(n, _widths.Length * 2)];
        // A tag starts a run at most once; a line break ends one more piece.
        int runs = value.Count('<') + 1, lines = value.Count('\n') + 1;
        if (_runs.Capacity < runs) _runs.Capacity = Math.Max(runs, _runs.Capacity * 2);
        if (_lines.Capacity < lines) _lines.Capacity = Math.Max(lines, _lines.Capacity * 2);
        if (_pieces.Capacity < runs + lines - 1) _pieces.Capacity = Math.Max(runs + lines - 1, _pieces.Capacity * 2);
    }

    /// <summary>
    /// Makes room for texts of up to <paramref name="characters"/> characters (markup included), so that setting and
    /// drawing the longest of them later grows nothing: for labels whose content arrives during play.
    /// </summary>
    public void Reserve(int characters)
    {
        // An interpolated text is written into the scratch first.
        if (_scratch.Length < characters) _scratch = new char[characters];
        if (characters <= _source.Length) return;
        var bigger = new char[characters];
        Source.CopyTo(bigger);
        _source = bigger;
        if (_chars.Length < characters) _chars = new char[characters];
        if (_widths.Length < characters) _widths = new float[characters];
        // Parsed and laid out again, into the new room, at the next draw.
        _parsed = false;
        _laidOut = false;
    }

    // The interpolation handler writes here; the text compares it with its source afterwards.
    internal char[] Scratch(int atLeast)
    {
        if (_scratch.Length < atLeast) _scratch = new char[Math.Max(atLeast, _scratch.Length * 2)];
        return _scratch;
    }

    internal char[] GrowScratch(int keep, int atLeast)
    {
        var bigger = new char[Math.Max(atLeast, _scratch.Length * 2)];
        _scratch.AsSpan(0, keep).CopyTo(bigger);
        return _scratch = bigger;
    }

    /// <summary>Glyph size in canvas units for text without a size tag.</summary>
    public int fontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = Math.Max(1, value); _laidOut = false; } }

    /// <summary>Where the text sits in its rectangle.</summary>
    public TextAnchor alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; _laidOut = false; } }

    /// <summary>Wrap at the rectangle's width, or run past it.</summary>
    public HorizontalWrapMode horizontalOverflow { get => _hOverflow; set { if (_hOverflow == value) return; _hOverflow = value; _laidOut = false; } }

    /// <summary>Cut at the rectangle's height, or run past it.</summary>
    public VerticalWrapMode verticalOverflow { get => _vOverflow; set { if (_vOverflow == value) return; _vOverflow = value; _laidOut = false; } }

    /// <summary>Multiplier of the font's line distance.</summary>
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; _laidOut = false; } }

    /// <summary>Whether markup is interpreted; off shows tags literally.</summary>
    public bool supportRichText { get => _richText; set { if (_richText == value) return; _richText = value; _parsed = false; _laidOut = false; } }

    /// <summary>Shrinks (or grows) the font between <see cref="resizeTextMinSize"/> and <see cref="resizeTextMaxSize"/> to the largest size that fits.</summary>
    public bool resizeTextForBestFit { get => _bestFit; set { if (_bestFit == value) return; _bestFit = value; _laidOut = false; } }
    /// <summary>Smallest size best fit may shrink to.</summary>
    public int resizeTextMinSize { get => _minSize; set { _minSize = Math.Max(1, value); _laidOut = false; } }
    /// <summary>Largest size best fit may grow to.</summary>
    public int resizeTextMaxSize { get => _maxSize; set { _maxSize = Math.Max(1, value); _laidOut = false; } }

    /// <summary>The visible characters (markup removed).</summary>
    public string visibleText { get { EnsureParsed(); return new string(_chars, 0, _charCount); } }

    /// <summary>Number of laid-out lines.</summary>
    public int lineCount { get { EnsureLayout(); return _lines.Count; } }

    /// <summary>Font size used after best fit.</summary>
    public int usedFontSize { get { EnsureLayout(); return _usedSize; } }

    /// <summary>Width of the widest line and height of all lines, as laid out now.</summary>
    public Vector2 textSize { get { EnsureLayout(); return new Vector2(_textWidth, _textHeight); } }

    /// <summary>Width the text needs on one line per paragraph; height it needs wrapped at the current width.</summary>
    public float preferredWidth => Measure(float.PositiveInfinity, _fontSize).X;
    /// <summary>Height the text needs at its rectangle's width.</summary>
    public float preferredHeight => Measure(rectTransform?.rect.width ?? float.PositiveInfinity, _fontSize).Y;
    /// <inheritdoc/>
    public override Vector2 preferredSize => new(preferredWidth, preferredHeight);

    /// <summary>The laid-out pieces, for tests: visible text, left x, baseline y (local), glyph size, colour.</summary>
    internal IReadOnlyList<Piece> Pieces { get { EnsureLayout(); return _pieces; } }
    internal ReadOnlySpan<char> PieceText(in Piece p) => _chars.AsSpan(p.start, p.length);

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        _parsed = false;
        _laidOut = false;
    }

    internal struct Piece
    {
        public int start, length, line;
        public float x, baseline, size;
        public bool hasColor;
        public Color32 color;
    }

    private struct LineInfo
    {
        public int start, end;
        public float width, maxSize, height, baseline;
    }

    private void EnsureParsed()
    {
        if (_parsed) return;
        _charCount = TextMarkup.Parse(Source, _richText, ref _chars, _runs);
        _parsed = true;
    }

    private void EnsureLayout()
    {
        EnsureParsed();
        var rt = rectTransform;
        var size = rt?.rect.size ?? Vector2.Zero;
        var measurer = RenderPipeline.TextMeasurer;
        if (_laidOut && size == _layoutSize && ReferenceEquals(measurer, _layoutMeasurer)) return;
        _layoutSize = size;
        _layoutMeasurer = measurer;

        int use = _fontSize;
        if (_bestFit)
        {
            int lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize);
            use = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                var m = Measure(_hOverflow == HorizontalWrapMode.Wrap ? size.X : float.PositiveInfinity, mid);
                bool fits = m.Y <= size.Y + 0.01f && (_hOverflow == HorizontalWrapMode.Wrap || m.X <= size.X + 0.01f) && !_overlongWord;
                if (fits) { use = mid; lo = mid + 1; } else hi = mid - 1;
            }
        }
        _usedSize = use;
        Layout(_hOverflow == HorizontalWrapMode.Wrap ? size.X : float.PositiveInfinity, use, size, true);
        _laidOut = true;
    }

    private bool _overlongWord;

    /// <summary>Lays out at a width and size without placing pieces; answers (widest line, total height).</summary>
    private Vector2 Measure(float maxWidth, int size)
    {
        EnsureParsed();
        Layout(maxWidth, size, default, false);
        var r = new Vector2(_textWidth, _textHeight);
        // Measuring disturbs the cached lines; the next draw lays out again.
        _laidOut = false;
        return r;
    }

    private float SizeOf(int runIndex, int baseSize) => _runs[runIndex].size > 0 ? _runs[runIndex].size * (baseSize / (float)_fontSize) : baseSize;

    private static bool IsCjk(char c) => c >= 0x2E80 && c <= 0x9FFF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFFEF || c >= 0x3000 && c <= 0x303F;

    /// <summary>Closing punctuation that must not begin a line.</summary>
    private static bool NoLineStart(char c) => c is '，' or '。' or '！' or '？' or '、' or '；' or '：' or '）' or '》' or '”' or '’' or ',' or '.' or '!' or '?' or ')' or ':' or ';';

    private void Layout(float maxWidth, int baseSize, Vector2 rectSize, bool place)
    {
        var measurer = RenderPipeline.TextMeasurer;
        _lines.Clear();
        _pieces.Clear();
        _overlongWord = false;
        if (_widths.Length < _charCount) _widths = new float[Math.Max(_charCount, _widths.Length * 2)];
        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            float s = SizeOf(r, baseSize);
            for (int k = run.start; k < run.start + run.length; k++)
                _widths[k] = _chars[k] == '\n' ? 0 : measurer.MeasureWidth(_chars.AsSpan(k, 1), s);
        }

        // Break into lines.
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < _charCount; i++)
        {
            char ch = _chars[i];
            if (ch == '\n')
            {
                AddLine(lineStart, i);
                lineStart = i + 1; lastBreak = -1; x = 0;
                continue;
            }
            if (i > lineStart && !NoLineStart(ch) && (IsCjk(ch) || IsCjk(_chars[i - 1]))) lastBreak = i;
            float w = _widths[i];
            if (ch != ' ' && x + w > maxWidth + 0.01f && i > lineStart)
            {
                int at = lastBreak > lineStart ? lastBreak : i;
                if (at == i && lastBreak <= lineStart) _overlongWord = true;
                AddLine(lineStart, at);
                lineStart = at;
                while (lineStart < i && _chars[lineStart] == ' ') lineStart++;
                lastBreak = -1;
                x = 0;
                for (int k = lineStart; k < i; k++) x += _widths[k];
            }
            x += w;
            if (ch == ' ') lastBreak = i + 1;
        }
        if (lineStart < _charCount || _charCount == 0 || _chars[_charCount - 1] == '\n') AddLine(lineStart, _charCount);

        // Line metrics.
        float lsFactor = measurer.LineSpacing, ascent = measurer.Ascent;
        float total = 0, widest = 0;
        int keep = _lines.Count;
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            float maxSize = 0, width = 0;
            int end = line.end;
            while (end > line.start && _chars[end - 1] == ' ') end--;
            for (int k = line.start; k < line.end; k++)
            {
                if (k < end) width += _widths[k];
                float s = SizeAt(k, baseSize);
                if (s > maxSize) maxSize = s;
            }
            if (maxSize == 0) maxSize = baseSize;
            line.width = width;
            line.maxSize = maxSize;
            line.height = maxSize * lsFactor * _lineSpacing;
            line.baseline = total + line.height - maxSize * (lsFactor - ascent);
            if (place && _vOverflow == VerticalWrapMode.Truncate && total + line.height > rectSize.Y + 0.5f && keep == _lines.Count) keep = l;
            total += line.height;
            if (width > widest) widest = width;
            _lines[l] = line;
        }
        if (place && keep < _lines.Count)
        {
            _lines.RemoveRange(keep, _lines.Count - keep);
            total = 0; widest = 0;
            foreach (var l in _lines) { total += l.height; widest = MathF.Max(widest, l.width); }
        }
        _textWidth = widest;
        _textHeight = total;
        if (!place) return;

        // Place pieces in the rectangle (local space, pivot at the origin).
        var rect = rectTransform?.rect ?? default;
        int col = (int)_alignment % 3, row = (int)_alignment / 3;
        float top = row switch { 0 => rect.yMax, 1 => rect.center.Y + total * 0.5f, _ => rect.yMin + total };
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            float lx = col switch { 0 => rect.xMin, 1 => rect.center.X - line.width * 0.5f, _ => rect.xMax - line.width };
            float baseY = top - line.baseline;
            int k = line.start;
            float px = lx;
            int runIndex = RunAt(k);
            while (k < line.end && runIndex < _runs.Count)
            {
                var run = _runs[runIndex];
                int runEnd = Math.Min(run.start + run.length, line.end);
                if (runEnd <= k) { runIndex++; continue; }
                int len = runEnd - k;
                float w = 0;
                for (int q = k; q < runEnd; q++) w += _widths[q];
                int visibleLen = len;
                while (visibleLen > 0 && (_chars[k + visibleLen - 1] == '\n')) visibleLen--;
                if (visibleLen > 0)
                    _pieces.Add(new Piece { start = k, length = visibleLen, line = l, x = px, baseline = baseY, size = SizeOf(runIndex, baseSize), hasColor = run.hasColor, color = run.color });
                px += w;
                k = runEnd;
                runIndex++;
            }
        }
    }

    private float SizeAt(int charIndex, int baseSize)
    {
        int r = RunAt(charIndex);
        return r < _runs.Count ? SizeOf(r, baseSize) : baseSize;
    }

    private int RunAt(int charIndex)
    {
        for (int r = 0; r < _runs.Count; r++)
            if (charIndex < _runs[r].start + _runs[r].length) return r;
        return _runs.Count;
    }

    private void AddLine(int start, int end) => _lines.Add(new LineInfo { start = start, end = end });

    /// <inheritdoc/>
    public override void PrepareDraw() => EnsureLayout();

    /// <inheritdoc/>
    protected override void OnDraw(IDrawContext ctx, RectTransform rt, Color finalColor)
    {
        EnsureLayout();
        if (_pieces.Count == 0) return;
        var m = rt.localToWorldMatrix;
        float scale = new Vector2(m.M21, m.M22).Length();
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            var origin = Vector3.Transform(new Vector3(p.x, p.baseline, 0), m);
            Color c;
            if (p.hasColor) { c = p.color; c.a *= finalColor.a; }
            else c = finalColor;
            ctx.DrawText(_chars.AsSpan(p.start, p.length), new Vector2(origin.X, origin.Y), p.size * scale, c);
        }
    }
}

/// <summary>Composite formatting for screen texts, always with invariant digits ("1,234.50", never "1.234,50").</summary>
public static class TextFormat
{
    /// <summary>Composite formatting with the invariant culture ("{0:N2}", "{0:F2}").</summary>
    public static string Format(string format, object? arg0) => string.Format(CultureInfo.InvariantCulture, format, arg0);
    /// <summary>Composite formatting with the invariant culture ("{0:N2}", "{0:F2}").</summary>
    public static string Format(string format, object? arg0, object? arg1) => string.Format(CultureInfo.InvariantCulture, format, arg0, arg1);
    /// <summary>Composite formatting with the invariant culture ("{0:N2}", "{0:F2}").</summary>
    public static string Format(string format, object? arg0, object? arg1, object? arg2) => string.Format(CultureInfo.InvariantCulture, format, arg0, arg1, arg2);
    /// <summary>Composite formatting with the invariant culture ("{0:N2}", "{0:F2}").</summary>
    public static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
