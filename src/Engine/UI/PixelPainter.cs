using System.Numerics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

namespace Quillane.Engine.UI;

/// <summary>
/// Paints anti-aliased shapes into a new texture for pictures made by code: rounded rectangles, circles, rings and
/// polygons with flat colours or vertical gradients, blended over what is already painted. Coordinates are pixels with
/// the origin at the top-left, y down (the texture's row order).
/// </summary>
public sealed class PixelPainter
{
    private readonly Color[] _px;

    /// <summary>A transparent canvas of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public PixelPainter(int width, int height)
    {
        this.width = width;
        this.height = height;
        _px = new Color[width * height];
    }

    /// <summary>Width in pixels.</summary>
    public int width { get; }
    /// <summary>Height in pixels.</summary>
    public int height { get; }

    /// <summary>Colour at the top and bottom of a shape's bounds; equal colours paint flat.</summary>
    public readonly record struct Fill(Color top, Color bottom)
    {
        /// <summary>A flat fill of one colour.</summary>
        public static implicit operator Fill(Color c) => new(c, c);
    }

    /// <summary>A rounded rectangle; <paramref name="radius"/> is clamped to half the shorter side.</summary>
    public PixelPainter RoundedRect(float x, float y, float w, float h, float radius, Fill fill)
    {
        radius = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        var c = new Vector2(x + w * 0.5f, y + h * 0.5f);
        var half = new Vector2(w * 0.5f - radius, h * 0.5f - radius);
        return Shape(x, y, w, h, fill, p =>
        {
            var q = Vector2.Abs(p - c) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        });
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> pixels wide inside its bounds.</summary>
    public PixelPainter RoundedRectOutline(float x, float y, float w, float h, float radius, float thickness, Fill fill)
    {
        radius = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        var c = new Vector2(x + w * 0.5f, y + h * 0.5f);
        var half = new Vector2(w * 0.5f - radius, h * 0.5f - radius);
        return Shape(x, y, w, h, fill, p =>
        {
            var q = Vector2.Abs(p - c) - half;
            float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
            return MathF.Abs(d + thickness * 0.5f) - thickness * 0.5f;
        });
    }

    /// <summary>Paints a disc, anti-aliased.</summary>
    public PixelPainter Circle(float cx, float cy, float r, Fill fill)
        => Shape(cx - r, cy - r, 2 * r, 2 * r, fill, p => Vector2.Distance(p, new Vector2(cx, cy)) - r);

    /// <summary>Paints a ring of <paramref name="thickness"/> inside radius <paramref name="r"/>, anti-aliased.</summary>
    public PixelPainter Ring(float cx, float cy, float r, float thickness, Fill fill)
        => Shape(cx - r, cy - r, 2 * r, 2 * r, fill, p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - (r - thickness * 0.5f)) - thickness * 0.5f);

    /// <summary>A thick line with round ends.</summary>
    public PixelPainter Line(Vector2 a, Vector2 b, float thickness, Fill fill)
    {
        float r = thickness * 0.5f;
        float x0 = MathF.Min(a.X, b.X) - r, y0 = MathF.Min(a.Y, b.Y) - r;
        return Shape(x0, y0, MathF.Abs(a.X - b.X) + thickness, MathF.Abs(a.Y - b.Y) + thickness, fill, p =>
        {
            var ab = b - a;
            float t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.Distance(p, a + ab * t) - r;
        });
    }

    /// <summary>A filled polygon (any winding), edges smoothed by 4 x 4 samples per pixel.</summary>
    public PixelPainter Polygon(ReadOnlySpan<Vector2> points, Fill fill)
    {
        var pts = points.ToArray();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in pts) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(width - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(maxY));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Contains(pts, new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f))) inside++;
                if (inside == 0) continue;
                Blend(x, y, Sample(fill, y, minY, maxY), inside / 16f);
            }
        return this;
    }

    /// <summary>A five-pointed star.</summary>
    public PixelPainter Star(float cx, float cy, float outer, float inner, Fill fill)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(pts, fill);
    }

    private static bool Contains(Vector2[] poly, Vector2 p)
    {
        bool c = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                c = !c;
        return c;
    }

    private PixelPainter Shape(float x, float y, float w, float h, Fill fill, Func<Vector2, float> distance)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(x) - 1), x1 = Math.Min(width - 1, (int)MathF.Ceiling(x + w) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(y) - 1), y1 = Math.Min(height - 1, (int)MathF.Ceiling(y + h) + 1);
        for (int py = y0; py <= y1; py++)
            for (int px = x0; px <= x1; px++)
            {
                float d = distance(new Vector2(px + 0.5f, py + 0.5f));
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage > 0) Blend(px, py, Sample(fill, py, y, y + h), coverage);
            }
        return this;
    }

    private static Color Sample(Fill f, float py, float top, float bottom)
        => bottom <= top ? f.top : Color.Lerp(f.top, f.bottom, (py + 0.5f - top) / (bottom - top));

    private void Blend(int x, int y, Color src, float coverage)
    {
        ref var dst = ref _px[y * width + x];
        float a = src.a * coverage;
        float outA = a + dst.a * (1 - a);
        if (outA <= 0) { dst = Color.Clear; return; }
        dst = new Color(
            (src.r * a + dst.r * dst.a * (1 - a)) / outA,
            (src.g * a + dst.g * dst.a * (1 - a)) / outA,
            (src.b * a + dst.b * dst.a * (1 - a)) / outA,
            outA);
    }

    /// <summary>The painted picture as a texture.</summary>
    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(width, height, name);
        for (int i = 0; i < _px.Length; i++) t.Pixels[i] = _px[i];
        t.Apply();
        return t;
    }

    /// <summary>The painted picture as a sprite of the whole texture; <paramref name="border"/> (left, bottom, right, top) for slicing.</summary>
    public Sprite ToSprite(string name, Vector4 border = default) => Sprite.FromTexture(ToTexture(name), 100f, border);
}
