using System.Numerics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

/// <summary>
/// The eleven candy pictures, painted in code: round jelly bodies with soft shading, a dark outline, a glossy
/// highlight and a face, growing from the smallest kind to the largest. Each sprite carries its physics outline
/// (a counter-clockwise circle at the body's edge), which the soft body walks to place its joints.
/// </summary>
public static class CandyArt
{
    /// <summary>Number of candy kinds.</summary>
    public const int Count = 11;

    /// <summary>Texture pixels per sprite unit (and per mesh unit of the soft sprite).</summary>
    public const float PixelsPerUnit = 100f;

    /// <summary>Points of each physics outline.</summary>
    public const int OutlinePoints = 32;

    // Transparent margin around the body, as a fraction of its radius, so the anti-aliased edge is never cut.
    private const float Margin = 0.06f;

    /// <summary>
    /// Body diameter of each kind in world units on the board, at the board's candy scale of 0.5; the largest is
    /// 40% of a 5.4-unit container.
    /// </summary>
    private static readonly float[] s_boardDiameters = { 0.52f, 0.66f, 0.80f, 0.95f, 1.10f, 1.25f, 1.41f, 1.57f, 1.74f, 1.94f, 2.16f };

    private enum Eyes { Dots, Happy, Sparkle, Sleepy }
    private enum Mouth { Smile, Open, Cat, Tongue, Small }
    private enum Pattern { None, Sprinkles, Spots, Swirl }

    private readonly record struct Look(uint Body, uint Rim, Eyes Eyes, Mouth Mouth, Pattern Pattern, uint PatternColor);

    private static readonly Look[] s_looks =
    {
        new(0xFF5A7A, 0xA3223F, Eyes.Dots, Mouth.Smile, Pattern.None, 0),
        new(0xFF9A3C, 0xA8501A, Eyes.Happy, Mouth.Open, Pattern.None, 0),
        new(0xFFD93D, 0xA88414, Eyes.Dots, Mouth.Cat, Pattern.Spots, 0xFFF3A6),
        new(0x8CD94A, 0x467F1E, Eyes.Sparkle, Mouth.Smile, Pattern.None, 0),
        new(0x3FD2B4, 0x16796A, Eyes.Sleepy, Mouth.Small, Pattern.Sprinkles, 0xFFFFFF),
        new(0x56B8F5, 0x1F6AA3, Eyes.Dots, Mouth.Tongue, Pattern.None, 0),
        new(0x6C7BF2, 0x2F3A9E, Eyes.Happy, Mouth.Cat, Pattern.Swirl, 0x9AA6FF),
        new(0xB06CF0, 0x5E2A99, Eyes.Sparkle, Mouth.Open, Pattern.Spots, 0xD7B0FF),
        new(0xFF72C6, 0xA32A76, Eyes.Dots, Mouth.Smile, Pattern.Sprinkles, 0xFFF1A0),
        new(0xE0A36B, 0x85532A, Eyes.Sleepy, Mouth.Tongue, Pattern.Swirl, 0xF5D2A8),
        new(0xFFC629, 0xB07A00, Eyes.Sparkle, Mouth.Open, Pattern.Sprinkles, 0xFF5A7A),
    };

    private static readonly Sprite?[] s_sprites = new Sprite?[Count];

    /// <summary>Body diameter of a kind in sprite (mesh) units, before the board's candy scale.</summary>
    public static float BodyDiameter(int kind) => s_boardDiameters[Math.Clamp(kind, 0, Count - 1)] * 2f;

    /// <summary>Body radius of a kind in sprite (mesh) units: the radius of its physics outline.</summary>
    public static float BodyRadius(int kind) => BodyDiameter(kind) / 2f;

    /// <summary>The picture of a kind (0 to 10), painted on first use and kept.</summary>
    public static Sprite GetSprite(int kind)
    {
        kind = Math.Clamp(kind, 0, Count - 1);
        // Asked for before the start-up painters got to it: painted here, and the first one stored is kept.
        return Volatile.Read(ref s_sprites[kind]) ?? Interlocked.CompareExchange(ref s_sprites[kind], Paint(kind), null) ?? s_sprites[kind]!;
    }

    /// <summary>True when every picture is painted.</summary>
    public static bool AllPainted
    {
        get
        {
            for (int k = 0; k < Count; k++) if (Volatile.Read(ref s_sprites[k]) == null) return false;
            return true;
        }
    }

    /// <summary>Paints every picture not painted yet, kinds in parallel (start-up, so that no merge waits for one).</summary>
    public static void PaintAll() => Parallel.For(0, Count, k =>
    {
        if (Volatile.Read(ref s_sprites[k]) == null) Interlocked.CompareExchange(ref s_sprites[k], Paint(k), null);
    });

    private static Task? s_painting;

    /// <summary>Starts <see cref="PaintAll"/> on workers and returns at once (the window opens meanwhile).</summary>
    public static void PaintAllInBackground()
    {
        if (s_painting == null && !AllPainted) s_painting = Task.Run(PaintAll);
    }

    private static Sprite Paint(int kind)
    {
        float radiusPx = BodyRadius(kind) * PixelsPerUnit;
        int size = 2 * (int)MathF.Ceiling(radiusPx * (1 + Margin));
        var texture = new Texture2D(size, size, "SoftCandy" + (kind == 0 ? "" : kind.ToString()));
        PaintCandy(texture, radiusPx, s_looks[kind], kind);
        texture.Apply();

        var sprite = Sprite.FromTexture(texture, PixelsPerUnit);
        sprite.name = texture.name;
        sprite.PhysicsShapes.Add(CircleOutline(BodyRadius(kind), OutlinePoints));
        return sprite;
    }

    /// <summary>A counter-clockwise circle starting at the top, so that the left-hand normal of every edge points inward.</summary>
    internal static Vector2[] CircleOutline(float radius, int points)
    {
        var result = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            float a = MathF.PI / 2 + 2 * MathF.PI * i / points;
            result[i] = new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
        }
        return result;
    }

    // ---- painting: every layer is a signed distance (in body radii, negative inside) blended over the last ----

    private static void PaintCandy(Texture2D texture, float radiusPx, Look look, int kind)
    {
        int size = texture.width;
        float centre = size / 2f;
        float aa = 1.2f / radiusPx; // one and a bit pixels of soft edge, in body radii
        var body = Rgb(look.Body);
        var rim = Rgb(look.Rim);
        var light = Color.Lerp(body, Color.White, 0.45f);
        var dark = Color.Lerp(body, rim, 0.55f);
        var pattern = Rgb(look.PatternColor);
        var ink = new Color(0.22f, 0.11f, 0.10f);
        var blush = new Color(1f, 0.45f, 0.55f, 0.45f);
        // The outline keeps about the same thickness in pixels on every size.
        float outline = Math.Clamp(8f / radiusPx, 0.04f, 0.1f);
        var lightDir = Vector3.Normalize(new Vector3(-0.45f, 0.55f, 0.75f));

        for (int row = 0; row < size; row++)
            for (int col = 0; col < size; col++)
            {
                // Body coordinates: origin at the centre, y up, 1 at the edge of the body.
                var p = new Vector2((col + 0.5f - centre) / radiusPx, (centre - row - 0.5f) / radiusPx);
                float r = p.Length();
                var c = new Color(rim.r, rim.g, rim.b, 0f);

                // Outline, then the shaded body inside it.
                c = Over(c, rim, Cover(r - 1f, aa));
                float inner = 1f - outline;
                if (r < inner + aa)
                {
                    float z = MathF.Sqrt(MathF.Max(0f, 1f - (r / inner) * (r / inner)));
                    var n = new Vector3(p.X / inner, p.Y / inner, z);
                    float lambert = Math.Clamp(Vector3.Dot(n, lightDir), 0f, 1f);
                    var shade = Color.Lerp(dark, light, 0.25f + 0.75f * lambert);
                    // A jelly glows a little toward its lower edge, as light passes through it.
                    float glow = Smooth(0.55f, 1f, r / inner) * Smooth(0.1f, -0.9f, p.Y);
                    shade = Color.Lerp(shade, Color.Lerp(body, Color.White, 0.3f), 0.5f * glow);
                    c = Over(c, shade, Cover(r - inner, aa));

                    PaintPattern(ref c, p, inner, look.Pattern, pattern, kind, aa);
                    PaintFace(ref c, p, look, ink, blush, aa);

                    // Gloss: a soft oval at the upper left and a small dot beside it.
                    var g = Rotate(p - new Vector2(-0.42f, 0.5f), -0.6f);
                    float gloss = Ellipse(g, 0.28f, 0.14f);
                    c = Over(c, new Color(1, 1, 1, 0.75f), Cover(gloss, 0.08f));
                    c = Over(c, new Color(1, 1, 1, 0.85f), Cover(Vector2.Distance(p, new Vector2(-0.12f, 0.68f)) - 0.06f, aa));
                }
                texture.Pixels[row * size + col] = c;
            }
    }

    private static void PaintFace(ref Color c, Vector2 p, Look look, Color ink, Color blush, float aa)
    {
        var left = new Vector2(-0.32f, 0.08f);
        var right = new Vector2(0.32f, 0.08f);
        foreach (var eye in stackalloc[] { left, right })
        {
            var q = p - eye;
            switch (look.Eyes)
            {
                case Eyes.Dots:
                    c = Over(c, ink, Cover(Ellipse(q, 0.1f, 0.13f), aa));
                    c = Over(c, Color.White, Cover(Vector2.Distance(q, new Vector2(-0.03f, 0.05f)) - 0.04f, aa));
                    break;
                case Eyes.Sparkle:
                    c = Over(c, ink, Cover(Ellipse(q, 0.12f, 0.15f), aa));
                    c = Over(c, Color.White, Cover(Vector2.Distance(q, new Vector2(-0.04f, 0.05f)) - 0.05f, aa));
                    c = Over(c, Color.White, Cover(Vector2.Distance(q, new Vector2(0.045f, -0.06f)) - 0.025f, aa));
                    break;
                case Eyes.Happy:
                    c = Over(c, ink, Cover(Arc(q + new Vector2(0, 0.06f), 0.11f, 0.032f, upper: true), aa));
                    break;
                case Eyes.Sleepy:
                    c = Over(c, ink, Cover(Arc(q - new Vector2(0, 0.04f), 0.11f, 0.032f, upper: false), aa));
                    break;
            }
        }

        c = Over(c, blush, Cover(Ellipse(p - new Vector2(-0.55f, -0.12f), 0.14f, 0.08f), 0.05f));
        c = Over(c, blush, Cover(Ellipse(p - new Vector2(0.55f, -0.12f), 0.14f, 0.08f), 0.05f));

        var m = p - new Vector2(0, -0.14f);
        switch (look.Mouth)
        {
            case Mouth.Smile:
                c = Over(c, ink, Cover(Arc(m - new Vector2(0, 0.08f), 0.14f, 0.03f, upper: false), aa));
                break;
            case Mouth.Small:
                c = Over(c, ink, Cover(Arc(m - new Vector2(0, 0.05f), 0.07f, 0.026f, upper: false), aa));
                break;
            case Mouth.Cat:
                c = Over(c, ink, Cover(Arc(m - new Vector2(-0.07f, 0.04f), 0.07f, 0.026f, upper: false), aa));
                c = Over(c, ink, Cover(Arc(m - new Vector2(0.07f, 0.04f), 0.07f, 0.026f, upper: false), aa));
                break;
            case Mouth.Open:
                {
                    float mouth = MathF.Max(Ellipse(m + new Vector2(0, 0.04f), 0.13f, 0.11f), m.Y - 0.02f);
                    c = Over(c, new Color(0.45f, 0.1f, 0.15f), Cover(mouth, aa));
                    float tongue = MathF.Max(Ellipse(m + new Vector2(0, 0.12f), 0.08f, 0.05f), mouth);
                    c = Over(c, new Color(1f, 0.45f, 0.5f), Cover(tongue, aa));
                    break;
                }
            case Mouth.Tongue:
                {
                    c = Over(c, new Color(1f, 0.42f, 0.5f), Cover(Ellipse(m + new Vector2(-0.04f, 0.1f), 0.06f, 0.08f), aa));
                    c = Over(c, ink, Cover(Arc(m - new Vector2(0, 0.06f), 0.12f, 0.03f, upper: false), aa));
                    break;
                }
        }
    }

    private static void PaintPattern(ref Color c, Vector2 p, float inner, Pattern pattern, Color colour, int kind, float aa)
    {
        switch (pattern)
        {
            case Pattern.Spots:
                for (int i = 0; i < 6; i++)
                {
                    float a = 0.7f + i * 1.05f + kind;
                    var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (0.62f + 0.1f * (i % 2));
                    c = Over(c, colour with { a = 0.55f }, Cover(Vector2.Distance(p, at) - 0.09f, aa));
                }
                break;
            case Pattern.Sprinkles:
                for (int i = 0; i < 9; i++)
                {
                    float a = 0.3f + i * 0.698f + kind * 0.5f;
                    var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (0.58f + 0.14f * ((i * 7) % 3) / 2f);
                    var q = Rotate(p - at, a * 1.7f);
                    float d = Capsule(q, 0.07f, 0.022f);
                    var tint = i % 3 == 0 ? colour : Color.Lerp(colour, new Color(0.5f, 0.9f, 1f), i % 3 == 1 ? 0.8f : 0.2f);
                    c = Over(c, tint with { a = 0.9f }, Cover(d, aa));
                }
                break;
            case Pattern.Swirl:
                {
                    // A soft spiral band near the rim.
                    float r = p.Length() / inner;
                    float ang = MathF.Atan2(p.Y, p.X);
                    float band = MathF.Abs(MathF.Sin(ang * 3 + r * 9f)) - 0.35f;
                    float ring = Smooth(0.6f, 0.75f, r) * Smooth(1f, 0.9f, r);
                    c = Over(c, colour with { a = 0.45f * ring }, Cover(band * 0.1f, aa * 2));
                    break;
                }
        }
    }

    // ---- small helpers ----

    private static Color Rgb(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>Coverage of a shape from its signed distance: 1 well inside, 0 outside, a soft ramp at the edge.</summary>
    private static float Cover(float distance, float aa) => Math.Clamp(0.5f - distance / aa, 0f, 1f);

    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Straight-alpha "over": <paramref name="top"/> with its alpha times <paramref name="coverage"/> on <paramref name="under"/>.</summary>
    private static Color Over(Color under, Color top, float coverage)
    {
        float a = top.a * coverage;
        if (a <= 0) return under;
        float outA = a + under.a * (1 - a);
        if (outA <= 0) return under;
        float k = under.a * (1 - a);
        return new Color((top.r * a + under.r * k) / outA, (top.g * a + under.g * k) / outA, (top.b * a + under.b * k) / outA, outA);
    }

    // Approximate signed distance to an axis-aligned ellipse with half-axes a and b.
    private static float Ellipse(Vector2 q, float a, float b)
    {
        float k = new Vector2(q.X / a, q.Y / b).Length();
        return (k - 1f) * MathF.Min(a, b);
    }

    // A stroke along half a circle: the lower half (a smile) or the upper half (a happy closed eye).
    private static float Arc(Vector2 q, float radius, float halfWidth, bool upper)
    {
        bool inHalf = upper ? q.Y >= 0 : q.Y <= 0;
        if (inHalf) return MathF.Abs(q.Length() - radius) - halfWidth;
        // Beyond the half, distance to the nearer end point of the arc.
        float ends = MathF.Min(Vector2.Distance(q, new Vector2(-radius, 0)), Vector2.Distance(q, new Vector2(radius, 0)));
        return ends - halfWidth;
    }

    private static float Capsule(Vector2 q, float halfLength, float radius)
    {
        float x = Math.Clamp(q.X, -halfLength, halfLength);
        return Vector2.Distance(q, new Vector2(x, 0)) - radius;
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        return new Vector2(v.X * cs - v.Y * sn, v.X * sn + v.Y * cs);
    }
}
