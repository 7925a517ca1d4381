using System.Numerics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

namespace UIView;

/// <summary>
/// The main screen's pictures, drawn once by code (the game ships no bitmap art for its screens): rounded panels
/// that slice, discs, a coin, a red envelope, a speech bubble and a guest avatar. Edges are anti-aliased by
/// coverage so that they stay smooth when the canvas scales.
/// </summary>
internal static class MainViewArt
{
    private static readonly Dictionary<string, Sprite> s_cache = new();

    // An engine reset forgets the pictures, so a picture changed by one run never shows in the next.
    static MainViewArt() => Quillane.Engine.Core.Runtime.ResetHooks += static () => { lock (s_cache) s_cache.Clear(); };

    /// <summary>A white rounded rectangle, sliced at its corners; tint it with the image colour.</summary>
    public static Sprite Panel(int radius = 24) => Cached("panel" + radius, () =>
    {
        int size = radius * 2 + 4;
        var tex = Draw(size, size, (x, y) => RoundRectCoverage(x, y, size, size, radius), Color32White);
        return new Sprite(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f,
            new Vector4(radius + 1, radius + 1, radius + 1, radius + 1), "panel");
    });

    /// <summary>A white disc.</summary>
    public static Sprite Disc => Cached("disc", () => Whole(Draw(128, 128, (x, y) => DiscCoverage(x, y, 64, 64, 63), Color32White), "disc"));

    /// <summary>A gold coin with a darker rim and a "¥" stroke.</summary>
    public static Sprite Coin => Cached("coin", () =>
    {
        var tex = new Texture2D(96, 96, "coin");
        var rim = new Color32(214, 140, 20, 255);
        var face = new Color32(255, 206, 64, 255);
        var mark = new Color32(200, 120, 10, 255);
        for (int y = 0; y < 96; y++)
            for (int x = 0; x < 96; x++)
            {
                float outer = DiscCoverage(x, y, 48, 48, 47);
                float inner = DiscCoverage(x, y, 48, 48, 39);
                var c = Mix(rim, face, inner);
                // A "¥": two diagonals meeting at the centre, a stem and a bar.
                float dx = x + 0.5f - 48, dy = y + 0.5f - 48;
                bool stroke = (dy < 0 && dy > -22 && MathF.Abs(MathF.Abs(dx) + dy) < 3.5f)
                              || (dy >= -2 && dy < 24 && MathF.Abs(dx) < 3.5f)
                              || (MathF.Abs(dy - 6) < 2.5f && MathF.Abs(dx) < 14);
                if (stroke && inner > 0.5f) c = mark;
                tex.SetPixel(x, y, WithAlpha(c, outer));
            }
        tex.Apply();
        return Whole(tex, "coin");
    });

    /// <summary>A red envelope: red body, a darker flap and a gold seal.</summary>
    public static Sprite Envelope => Cached("envelope", () =>
    {
        const int w = 80, h = 104;
        var tex = new Texture2D(w, h, "envelope");
        var body = new Color32(232, 52, 44, 255);
        var flap = new Color32(196, 30, 30, 255);
        var seal = new Color32(255, 206, 64, 255);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = RoundRectCoverage(x, y, w, h, 12);
                var c = body;
                float fx = x + 0.5f - w / 2f, fy = y + 0.5f;
                if (fy < 38 + 14 * (1 - MathF.Abs(fx) / (w / 2f))) c = flap;
                float s = DiscCoverage(x, y, w / 2f, 44, 13);
                c = Mix(c, seal, s);
                tex.SetPixel(x, y, WithAlpha(c, a));
            }
        tex.Apply();
        return Whole(tex, "envelope");
    });

    /// <summary>A white speech bubble with its tail at the top-left, sliced; tint it.</summary>
    public static Sprite Bubble => Cached("bubble", () =>
    {
        const int w = 96, h = 72, tail = 16, r = 20;
        var tex = Draw(w, h, (x, y) =>
        {
            float body = y >= tail ? RoundRectCoverage(x, y - tail, w, h - tail, r) : 0;
            // Tail: a triangle pointing up above the left third.
            float tx = x + 0.5f - 30, ty = y + 0.5f;
            float tailCov = ty < tail + 1 && MathF.Abs(tx) < (ty / tail) * 12 ? 1 : 0;
            return MathF.Max(body, tailCov);
        }, Color32White);
        return new Sprite(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, new Vector4(r + 22, r, r + 2, r + tail + 2), "bubble");
    });

    /// <summary>A grey disc with a head-and-shoulders outline: the picture before a head image arrives.</summary>
    public static Sprite GuestAvatar => Cached("guest", () =>
    {
        var tex = new Texture2D(128, 128, "guest");
        var bg = new Color32(206, 214, 230, 255);
        var fg = new Color32(140, 152, 178, 255);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                float disc = DiscCoverage(x, y, 64, 64, 63);
                float head = DiscCoverage(x, y, 64, 50, 22);
                float body = DiscCoverage(x, y, 64, 128, 44);
                tex.SetPixel(x, y, WithAlpha(Mix(bg, fg, MathF.Max(head, body)), disc));
            }
        tex.Apply();
        return Whole(tex, "guest");
    });

    /// <summary>A pointing hand for the newbie guide: a disc with a finger.</summary>
    public static Sprite Hand => Cached("hand", () =>
    {
        var tex = Draw(96, 120, (x, y) => MathF.Max(DiscCoverage(x, y, 48, 84, 34), RoundRectCoverage(x - 36, y, 24, 70, 12)), Color32White);
        return Whole(tex, "hand");
    });

    private static readonly Color32 Color32White = new(255, 255, 255, 255);

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(key, out var s)) s_cache[key] = s = make();
            return s;
        }
    }

    private static Sprite Whole(Texture2D tex, string name)
        => new(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f, default, name);

    private static Texture2D Draw(int w, int h, Func<int, int, float> coverage, Color32 color)
    {
        var tex = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) tex.SetPixel(x, y, WithAlpha(color, coverage(x, y)));
        tex.Apply();
        return tex;
    }

    private static float DiscCoverage(int x, int y, float cx, float cy, float r)
    {
        float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
        return Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
    }

    private static float RoundRectCoverage(int x, int y, float w, float h, float r)
    {
        float px = x + 0.5f, py = y + 0.5f;
        if (px < 0 || py < 0 || px > w || py > h) return 0;
        float qx = MathF.Max(MathF.Max(r - px, px - (w - r)), 0);
        float qy = MathF.Max(MathF.Max(r - py, py - (h - r)), 0);
        float d = MathF.Sqrt(qx * qx + qy * qy) - r;
        float edge = MathF.Min(MathF.Min(px, w - px), MathF.Min(py, h - py));
        return Math.Clamp(MathF.Min(-d, edge) + 0.5f, 0f, 1f);
    }

    private static Color32 Mix(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color32((byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));
    }

    private static Color32 WithAlpha(Color32 c, float coverage) => new(c.r, c.g, c.b, (byte)(c.a * Math.Clamp(coverage, 0f, 1f)));
}
