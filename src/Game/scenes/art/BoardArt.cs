using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

namespace Kestrany;

/// <summary>
/// The board's pictures, drawn by code once and kept: background, container floor and walls, warning and aim lines,
/// the merge sparkle, the largest candy's badge and the nine praise pictures.
/// </summary>
public static class BoardArt
{
    public const float PixelsPerUnit = 100f;

    private static Sprite? s_background, s_floor, s_wall, s_warning, s_aim, s_sparkle, s_marker;
    private static readonly Sprite?[] s_praise = new Sprite?[9];

    /// <summary>Praise words in praise-level order ("Level1Low" … "Level3High").</summary>
    public static readonly string[] PraiseWords = { "GOOD", "NICE", "COOL", "GREAT", "SUPER", "SWEET", "AWESOME", "AMAZING", "PERFECT" };

    /// <summary>Soft vertical gradient behind the board, 5.4 x 9.6 units.</summary>
    public static Sprite Background => s_background ??= MakeBackground();

    /// <summary>The container's floor: a rounded candy-striped slab, 6 x 0.8 units.</summary>
    public static Sprite Floor => s_floor ??= MakeFloor();

    /// <summary>A wall: a tall rounded bar, 0.5 x 12 units.</summary>
    public static Sprite Wall => s_wall ??= MakeWall();

    /// <summary>The warning line: a dashed red band, 5.4 x 0.12 units.</summary>
    public static Sprite Warning => s_warning ??= MakeWarning();

    /// <summary>The aim line: a faint column with a dotted centre, 100 x 1600 pixels (its width is set per candy).</summary>
    public static Sprite Aim => s_aim ??= MakeAim();

    /// <summary>A soft round sparkle for particles.</summary>
    public static Sprite Sparkle => s_sparkle ??= MakeSparkle();

    /// <summary>The tutorial marker: a rounded frame.</summary>
    public static Sprite Marker => s_marker ??= MakeMarker();

    /// <summary>
    /// Praise picture of a level index 0 … 8. The sprite is there at once; its pixels are painted on a worker and put
    /// in place on the main thread at the next frame, so start-up never waits for them (a praise shows only after a
    /// chain of merges, long after).
    /// </summary>
    public static Sprite Praise(int index)
    {
        var sprite = s_praise[index] ??= StartPraise(index);
        // A frame reset may have dropped the posted hand-over: finish it here.
        PutPraise(index);
        return sprite;
    }

    // Pixels painted by a worker and not yet put in place, per praise picture.
    private static readonly Color32[]?[] s_praisePixels = new Color32[]?[9];
    private static readonly bool[] s_praiseDone = new bool[9];

    /// <summary>True once the praise picture's pixels are in place (tests).</summary>
    internal static bool PraisePainted(int index) => s_praiseDone[index];

    private static Sprite StartPraise(int index)
    {
        var (w, h) = PraiseSize(index);
        var sprite = Make(new Texture2D(w, h, "praise_" + index), 100f);
        Task.Run(() =>
        {
            try { Volatile.Write(ref s_praisePixels[index], PaintPraise(index)); }
            catch (Exception ex) { Log.Error($"Praise picture {index} could not be painted: {ex.Message}"); }
            Runtime.Post(() => PutPraise(index));
        });
        return sprite;
    }

    private static void PutPraise(int index)
    {
        var pixels = Interlocked.Exchange(ref s_praisePixels[index], null);
        if (pixels == null || s_praiseDone[index] || s_praise[index] is not { } sprite) return;
        pixels.CopyTo(sprite.texture.Pixels, 0);
        sprite.texture.Apply();
        s_praiseDone[index] = true;
    }

    /// <summary>
    /// Makes a praise picture ready to show (any other sprite is left alone): the worker's pixels when they are there, otherwise
    /// painted here and now (the worker's later ones are then dropped). A praise about to show is never blank, and a
    /// frame-counted run shows the same picture whatever the worker's pace.
    /// </summary>
    public static void FinishPraise(Sprite? sprite)
    {
        for (int i = 0; i < s_praise.Length; i++)
            if (sprite != null && ReferenceEquals(s_praise[i], sprite)) FinishPraise(i);
    }

    /// <summary>As <see cref="FinishPraise(Sprite?)"/>, by level index 0 … 8.</summary>
    public static void FinishPraise(int index)
    {
        var sprite = Praise(index);
        if (s_praiseDone[index]) return;
        PaintPraise(index).CopyTo(sprite.texture.Pixels, 0);
        sprite.texture.Apply();
        s_praiseDone[index] = true;
    }

    private delegate Color32 Shader(float u, float v);

    private static Texture2D Paint(int w, int h, string name, Shader shade)
    {
        var tex = new Texture2D(w, h, name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.Pixels[y * w + x] = shade((x + 0.5f) / w, 1f - (y + 0.5f) / h); // v up
        tex.Apply();
        return tex;
    }

    private static Sprite Make(Texture2D tex, float ppu = PixelsPerUnit) => Sprite.FromTexture(tex, ppu);

    private static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Signed distance to a rounded box centred at 0 with half size (hx, hy) and corner radius r.</summary>
    private static float RoundBox(float x, float y, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x) - hx + r, qy = MathF.Abs(y) - hy + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private static Sprite MakeBackground()
    {
        var top = Color.FromBytes(255, 236, 244);
        var bottom = Color.FromBytes(214, 236, 255);
        // Small, blurry dots like sugar on the glass, placed by a fixed hash so every run looks the same.
        var tex = Paint(108, 192, "board_background", (u, v) =>
        {
            var c = (Color)Mix(bottom, top, v);
            float fx = u * 9f, fy = v * 16f;
            float cx = MathF.Floor(fx) + 0.5f + 0.3f * MathF.Sin(MathF.Floor(fy) * 3.1f), cy = MathF.Floor(fy) + 0.5f;
            float d = MathF.Sqrt((fx - cx) * (fx - cx) + (fy - cy) * (fy - cy));
            float dot = 1f - Smooth(0.08f, 0.22f, d);
            return Mix(c, Color.White, 0.04f * dot);
        });
        return Make(tex, 20f);
    }

    private static Sprite MakeFloor()
    {
        var a = Color.FromBytes(255, 170, 196);
        var b = Color.FromBytes(255, 225, 232);
        var edge = Color.FromBytes(210, 110, 150);
        const int W = 600, H = 80; // 6 x 0.8 units
        var tex = Paint(W, H, "board_floor", (u, v) =>
        {
            float x = (u - 0.5f) * W, y = (v - 0.5f) * H;
            float d = RoundBox(x, y, W * 0.5f - 1, H * 0.5f - 1, 28);
            if (d > 0) return new Color32(0, 0, 0, 0);
            float stripe = MathF.Sin((x + y) * 0.09f) > 0 ? 1f : 0f;
            var c = (Color)Mix(a, b, stripe * 0.6f);
            float rim = Smooth(-6, -1, d);
            c = Mix(c, edge, rim);
            float gloss = Smooth(0.55f, 0.9f, v) * 0.35f;
            c = Mix(c, Color.White, gloss);
            c.a = 1 - Smooth(-1.2f, 0, d);
            return c;
        });
        return Make(tex);
    }

    private static Sprite MakeWall()
    {
        var body = Color.FromBytes(255, 196, 214);
        var edge = Color.FromBytes(214, 120, 160);
        const int W = 50, H = 1200; // 0.5 x 12 units
        var tex = Paint(W, H, "board_wall", (u, v) =>
        {
            float x = (u - 0.5f) * W, y = (v - 0.5f) * H;
            float d = RoundBox(x, y, W * 0.5f - 1, H * 0.5f - 1, 20);
            if (d > 0) return new Color32(0, 0, 0, 0);
            float rim = Smooth(-5, -1, d);
            var c = Mix(body, edge, rim);
            float gloss = (1 - Smooth(0.15f, 0.4f, MathF.Abs(u - 0.35f))) * 0.3f;
            c = Mix(c, Color.White, gloss);
            c.a = 1 - Smooth(-1.2f, 0, d);
            return c;
        });
        return Make(tex);
    }

    private static Sprite MakeWarning()
    {
        var red = Color.FromBytes(255, 86, 120);
        const int W = 540, H = 12;
        var tex = Paint(W, H, "board_warning", (u, v) =>
        {
            float dash = MathF.Sin(u * W * 0.35f) > -0.2f ? 1f : 0.25f;
            float band = 1f - Smooth(0.25f, 0.5f, MathF.Abs(v - 0.5f));
            var c = red;
            c.a = band * dash * 0.85f;
            return c;
        });
        return Make(tex);
    }

    private static Sprite MakeAim()
    {
        const int W = 100, H = 1600;
        var tex = Paint(W, H, "board_aim", (u, v) =>
        {
            float x = MathF.Abs(u - 0.5f) * 2f; // 0 at the centre, 1 at the sides
            float glow = (1 - Smooth(0f, 1f, x)) * 0.12f * Smooth(0f, 0.4f, v);
            float dotted = (1 - Smooth(0.02f, 0.05f, x)) * (MathF.Sin(v * H * 0.25f) > 0 ? 0.7f : 0f);
            float a = MathF.Min(1f, glow + dotted);
            return new Color(1f, 1f, 1f, a);
        });
        return Make(tex);
    }

    private static Sprite MakeSparkle()
    {
        var tex = Paint(32, 32, "board_sparkle", (u, v) =>
        {
            float x = (u - 0.5f) * 2, y = (v - 0.5f) * 2;
            float r = MathF.Sqrt(x * x + y * y);
            float core = 1 - Smooth(0f, 1f, r);
            float star = MathF.Max(0, 1 - MathF.Abs(x) * 8) * (1 - MathF.Abs(y)) + MathF.Max(0, 1 - MathF.Abs(y) * 8) * (1 - MathF.Abs(x));
            return new Color(1f, 1f, 1f, MathF.Min(1f, core * core + star * 0.8f));
        });
        return Make(tex, 32f);
    }

    private static Sprite MakeMarker()
    {
        const int W = 160, H = 160;
        var tex = Paint(W, H, "board_marker", (u, v) =>
        {
            float d = RoundBox((u - 0.5f) * W, (v - 0.5f) * H, W * 0.5f - 2, H * 0.5f - 2, 26);
            float ring = 1 - Smooth(2f, 5f, MathF.Abs(d + 6));
            return new Color(1f, 0.95f, 0.55f, ring * 0.9f);
        });
        return Make(tex, 160f);
    }

    // ---- praise pictures: bubble letters on a star burst ----

    private static readonly Dictionary<char, string[]> s_glyphs = new()
    {
        ['A'] = new[] { " ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #" },
        ['C'] = new[] { " ####", "#    ", "#    ", "#    ", "#    ", "#    ", " ####" },
        ['D'] = new[] { "#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### " },
        ['E'] = new[] { "#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####" },
        ['F'] = new[] { "#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    " },
        ['G'] = new[] { " ####", "#    ", "#    ", "# ###", "#   #", "#   #", " ### " },
        ['I'] = new[] { "#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "#####" },
        ['K'] = new[] { "#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #" },
        ['L'] = new[] { "#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####" },
        ['M'] = new[] { "#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #" },
        ['N'] = new[] { "#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #" },
        ['O'] = new[] { " ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### " },
        ['P'] = new[] { "#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    " },
        ['R'] = new[] { "#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #" },
        ['S'] = new[] { " ####", "#    ", "#    ", " ### ", "    #", "    #", "#### " },
        ['T'] = new[] { "#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  " },
        ['U'] = new[] { "#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### " },
        ['W'] = new[] { "#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #" },
        ['Z'] = new[] { "#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####" },
        ['!'] = new[] { "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "     ", "  #  " },
    };

    private const float PraiseCell = 11f;

    private static (int w, int h) PraiseSize(int index)
    {
        int cols = (PraiseWords[index].Length + 1) * 6 - 1;
        return ((int)(cols * PraiseCell + 80), (int)(7 * PraiseCell + 90));
    }

    // Pure: runs on a worker, reading only constant tables.
    private static Color32[] PaintPraise(int index)
    {
        string word = PraiseWords[index] + "!";
        int chain = index / 3, size = index % 3;
        // Warmer and more colourful for longer chains and larger candies.
        Color[] fills = { Color.FromBytes(255, 214, 90), Color.FromBytes(255, 150, 60), Color.FromBytes(255, 90, 140) };
        var fill = fills[chain];
        var rim = Color.FromBytes(120, 40, 90);
        var burst = (Color)Mix(Color.FromBytes(255, 250, 200), Color.FromBytes(255, 200, 240), size / 2f);

        const float cell = PraiseCell, dot = 6.5f, outline = 3.5f;
        int cols = word.Length * 6 - 1;
        var (W, H) = PraiseSize(index);
        float ox = (W - cols * cell) * 0.5f, oy = (H - 7 * cell) * 0.5f;
        int rays = 10 + 2 * chain;

        // Letters as rounded strokes: segments between neighbouring filled cells of each glyph.
        var segs = new List<(Vector2 a, Vector2 b)>();
        for (int i = 0; i < word.Length; i++)
        {
            if (!s_glyphs.TryGetValue(word[i], out var g)) continue;
            bool Filled(int r, int c) => r >= 0 && r < 7 && c >= 0 && c < 5 && g[r][c] == '#';
            Vector2 At(int r, int c) => new(ox + (i * 6 + c + 0.5f) * cell, oy + (r + 0.5f) * cell);
            for (int r = 0; r < 7; r++)
                for (int c = 0; c < 5; c++)
                {
                    if (!Filled(r, c)) continue;
                    segs.Add((At(r, c), At(r, c)));
                    if (Filled(r, c + 1)) segs.Add((At(r, c), At(r, c + 1)));
                    if (Filled(r + 1, c)) segs.Add((At(r, c), At(r + 1, c)));
                    // Diagonals only where no square corner joins the two cells already.
                    if (Filled(r + 1, c + 1) && !Filled(r, c + 1) && !Filled(r + 1, c)) segs.Add((At(r, c), At(r + 1, c + 1)));
                    if (Filled(r + 1, c - 1) && !Filled(r, c - 1) && !Filled(r + 1, c)) segs.Add((At(r, c), At(r + 1, c - 1)));
                }
        }

        var pixels = new Color32[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float best = float.MaxValue;
                var p = new Vector2(x + 0.5f, y + 0.5f);
                foreach (var (a, b) in segs)
                {
                    var ab = b - a;
                    float len2 = ab.LengthSquared();
                    float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
                    float dd = Vector2.Distance(p, a + ab * t);
                    if (dd < best) best = dd;
                }
                // Burst behind the letters.
                float bx = (x - W * 0.5f) / (W * 0.5f), by = (y - H * 0.5f) / (H * 0.5f);
                float br = MathF.Sqrt(bx * bx + by * by);
                float ang = MathF.Atan2(by, bx);
                float ray = 0.5f + 0.5f * MathF.Cos(ang * rays);
                float burstA = (1 - Smooth(0.55f + 0.35f * ray, 1f, br)) * 0.55f;
                Color c = burst;
                c.a = burstA;
                if (best < dot + outline)
                {
                    // Lighter toward the top of each stroke: a candy gloss.
                    float shade = Smooth(0, dot, best);
                    var letter = Mix(fill * (1 - 0.2f * shade), Color.White, 0.3f * (1 - shade));
                    float rimT = Smooth(dot - 1.5f, dot + 0.5f, best);
                    var lc = Mix(letter, rim, rimT);
                    lc.a = 1 - Smooth(dot + outline - 1.2f, dot + outline, best);
                    c = Over(lc, c);
                }
                pixels[y * W + x] = c;
            }
        return pixels;
    }

    private static Color Over(Color top, Color under)
    {
        float a = top.a + under.a * (1 - top.a);
        if (a <= 0) return new Color(0, 0, 0, 0);
        float wt = top.a / a, wu = under.a * (1 - top.a) / a;
        return new Color(top.r * wt + under.r * wu, top.g * wt + under.g * wu, top.b * wt + under.b * wu, a);
    }
}
