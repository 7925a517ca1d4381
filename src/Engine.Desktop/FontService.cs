using System.Buffers.Binary;
using System.Text;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Rendering;
using EColor32 = Quillane.Engine.Mathematics.Color32;
using NVector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Quillane.Engine.Desktop;

/// <summary>
/// Text through one font system: the fonts are tried in the order added for each character, so a Latin font first
/// and a CJK font second render mixed lines; glyphs are rasterised when first drawn at a pixel size. Also the
/// engine's <see cref="ITextMeasurer"/>.
/// </summary>
internal sealed class FontService : ITextMeasurer, IFontStashRenderer2, IDisposable
{
    // Widths are measured at one size and scaled; glyph advances are near-linear in the size.
    private const int MeasureSize = 64;
    private const int MaxPixelSize = 400;

    private readonly FontSystem _fonts;
    private readonly StringBuilder _text = new(64);
    private readonly GraphicsDevice _device;
    private MonoGameDrawContext? _target;
    private NVector2 _origin;
    private float _unitsPerPixel, _baselinePx;

    /// <summary>Loads the given .ttf files in fallback order; files that cannot be read are logged and skipped.</summary>
    public FontService(GraphicsDevice device, IReadOnlyList<string> fontFiles)
    {
        _device = device;
        _fonts = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false, FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0 });
        foreach (var file in fontFiles)
        {
            try
            {
                var bytes = File.ReadAllBytes(file);
                if (FontCount == 0) (Ascent, Descent) = ReadVerticalMetrics(bytes);
                _fonts.AddFont(bytes);
                FontCount++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
            {
                Log.Error($"Font {file} cannot be loaded: {ex.Message}");
            }
        }
        if (FontCount == 0) Log.Error("No font could be loaded; text is not drawn");
        LineSpacing = FontCount > 0 ? _fonts.GetFont(MeasureSize).LineHeight / (float)MeasureSize : 1.2f;
    }

    // Columns of the shared atlas page given to glyphs: about twice the font system's own first texture (1024 x 1024).
    private const int GlyphColumns = 512;

    /// <summary>
    /// Rasterises glyphs into a reserved strip of the first smooth atlas page instead of a texture of their own, so
    /// that labels batch with the pictures around them. When the strip is full the font system goes on in textures
    /// of its own, as before. False when no strip could be reserved.
    /// </summary>
    public bool ShareAtlasPage(MonoGameDrawContext ctx)
    {
        if (FontCount == 0 || !TextureAtlas.ReserveColumns(GlyphColumns, 1024, smooth: true, out var page, out int x, out int top)) return false;
        LibraryAllocations.Enter();
        try
        {
            var texture = ctx.ShareWithGlyphs(page);
            var atlas = new FontAtlas(TextureAtlas.PageSize, TextureAtlas.PageSize, 256, texture);
            // Everything left of the strip, and the strip above its top, is taken: glyphs go only into the strip.
            atlas.AddSkylineLevel(0, 0, 0, x, TextureAtlas.PageSize);
            if (top > 0) atlas.AddSkylineLevel(1, x, 0, TextureAtlas.PageSize - x, top);
            _fonts.SetFontAtlas(atlas);
            _fonts.CurrentAtlasFull += static (_, _) =>
                Log.Once(LogLevel.Info, "fonts:stripfull", "The glyph strip of the atlas page is full; further glyphs go to textures of their own");
        }
        finally { LibraryAllocations.Exit(); }
        Log.Info($"Glyphs share atlas page {page.name}: columns {x}-{TextureAtlas.PageSize - 1} from row {top}");
        return true;
    }

    /// <summary>Fonts successfully loaded.</summary>
    public int FontCount { get; }

    /// <summary>Baseline to the top of the line, as a fraction of the size (from the first font).</summary>
    public float Ascent { get; } = 0.8f;

    /// <summary>Baseline to the bottom of the line, as a positive fraction of the size.</summary>
    public float Descent { get; } = 0.2f;

    public float LineSpacing { get; }

    GraphicsDevice IFontStashRenderer2.GraphicsDevice => _device;

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty || size <= 0 || FontCount == 0) return 0;
        _text.Clear().Append(text);
        LibraryAllocations.Enter();
        try { return _fonts.GetFont(MeasureSize).MeasureString(_text).X * (size / MeasureSize); }
        finally { LibraryAllocations.Exit(); }
    }

    internal void Draw(MonoGameDrawContext ctx, ReadOnlySpan<char> text, NVector2 origin, float size, EColor32 color, float pixelsPerUnit)
    {
        if (FontCount == 0) return;
        int px = Math.Clamp((int)MathF.Round(size * pixelsPerUnit), 1, MaxPixelSize);
        _target = ctx;
        _origin = origin;
        _unitsPerPixel = size / px;
        // The font system lays a line out from its top; the caller gives the baseline.
        _baselinePx = Ascent * px;
        _text.Clear().Append(text);
        LibraryAllocations.Enter();
        try { _fonts.GetFont(px).DrawText(this, _text, XVector2.Zero, new XColor(color.r, color.g, color.b, color.a)); }
        finally
        {
            LibraryAllocations.Exit();
            _target = null;
        }
    }

    void IFontStashRenderer2.DrawQuad(XTexture texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (_target == null) return;
        _target.AddGlyph(texture, Map(bottomLeft), Map(bottomRight), Map(topRight), Map(topLeft));
    }

    // Font pixels (y down from the top of the line) to the pass's units (y up from the baseline origin).
    private VertexPositionColorTexture Map(in VertexPositionColorTexture v) => new(
        new XVector3(_origin.X + v.Position.X * _unitsPerPixel, _origin.Y + (_baselinePx - v.Position.Y) * _unitsPerPixel, 0),
        v.Color, v.TextureCoordinate);

    /// <summary>Ascender and descender of a TrueType font as fractions of its pixel height (ascender − descender).</summary>
    internal static (float ascent, float descent) ReadVerticalMetrics(byte[] ttf)
    {
        var span = ttf.AsSpan();
        if (span.Length < 12) throw new InvalidDataException("not a TrueType font");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > span.Length) break;
            if (span.Slice(rec, 4).SequenceEqual("hhea"u8))
            {
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
                if (off + 8 > span.Length) break;
                short asc = BinaryPrimitives.ReadInt16BigEndian(span[(off + 4)..]);
                short desc = BinaryPrimitives.ReadInt16BigEndian(span[(off + 6)..]);
                float h = asc - desc;
                if (h > 0) return (asc / h, -desc / h);
                break;
            }
        }
        throw new InvalidDataException("font has no usable hhea table");
    }

    public void Dispose() => _fonts.Dispose();
}
