/*
 * Turns small coverage functions into sprites. RegisterShapes, called from Register, only stores
 * factories; when a path is loaded, Draw asks its function for a value from 0 to 1 at each pixel
 * and writes that as alpha, and the texture is wrapped in a Sprite named after its path. The guest
 * avatar mixes two colours, so it fills its texture itself. Pixel row 0 is the top, and distances
 * run from pixel centres, hence the 0.5 added to x and y.
 */
using System.Numerics;
using Quillane.Engine.Content;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

namespace UIFrameWork;

// White shapes to tint with the image colour, painted by coverage so their edges stay smooth when the canvas
// scales: rounded panels that slice, a disc, a speech bubble, the guest avatar and the guide's hand.
public static partial class UIArt
{
    public const string Disc = "UI/disc";
    public const string Bubble = "UI/bubble";
    public const string GuestAvatar = "UI/guest_avatar";
    public const string Hand = "UI/hand";

    /// <summary>The largest corner radius a <see cref="RoundPanel"/> has; larger asks get this one.</summary>
    public const int MaxPanelRadius = 40;

    private const string RoundPanelPrefix = "UI/round_panel_";

    /// <summary>A white rounded rectangle with corners of <paramref name="radius"/> units, sliced at its corners.</summary>
    public static Sprite? RoundPanel(int radius) => Get(RoundPanelPrefix + Math.Clamp(radius, 1, MaxPanelRadius));

    private static void RegisterShapes()
    {
        for (int r = 1; r <= MaxPanelRadius; r++)
        {
            // The lambda runs long after the loop, and a for loop has one shared variable:
            // capturing r itself would give each factory the final value 41.
            int radius = r;
            Resources.RegisterFactory(RoundPanelPrefix + radius, () => RoundPanelSprite(radius));
        }
        Resources.RegisterFactory(Disc, static () => Whole(Draw(128, 128, static (x, y) => DiscCoverage(x, y, 64, 64, 63), Color32White), Disc));
        Resources.RegisterFactory(Bubble, BubbleSprite);
        Resources.RegisterFactory(GuestAvatar, GuestAvatarSprite);
        // A disc as the fist and a 24-wide finger from the top edge down to y = 70. The disc
        // starts at y = 50, so they overlap; the larger coverage joins them without a seam.
        Resources.RegisterFactory(Hand, static () => Whole(Draw(96, 120,
            static (x, y) => MathF.Max(DiscCoverage(x, y, 48, 84, 34), RoundRectCoverage(x - 36, y, 24, 70, 12)), Color32White), Hand));
    }

    private static Sprite RoundPanelSprite(int radius)
    {
        // Leaves a 2-pixel middle to stretch: radius 20 gives size 44 with borders of 21 on each
        // side.
        int size = radius * 2 + 4;
        var tex = Draw(size, size, (x, y) => RoundRectCoverage(x, y, size, size, radius), Color32White);
        return new Sprite(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f,
            new Vector4(radius + 1, radius + 1, radius + 1, radius + 1), RoundPanelPrefix + radius);
    }

    // Tail at the top-left, above the left third; the borders keep the tail out of the stretched middle.
    private static Sprite BubbleSprite()
    {
        const int w = 96, h = 72, tail = 16, r = 20;
        var tex = Draw(w, h, static (x, y) =>
        {
            float body = y >= tail ? RoundRectCoverage(x, y - tail, w, h - tail, r) : 0;
            float tx = x + 0.5f - 30, ty = y + 0.5f;
            // The tail widens from a point at x = 30 to 12 either side at the body's top, and runs
            // one row into the body so no gap shows.
            float tailCov = ty < tail + 1 && MathF.Abs(tx) < (ty / tail) * 12 ? 1 : 0;
            return MathF.Max(body, tailCov);
        }, Color32White);
        // Borders are left, bottom, right, top: left 42 covers the tail's right end (30 + 12), top
        // 38 covers tail and corner.
        return new Sprite(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, new Vector4(r + 22, r, r + 2, r + tail + 2), Bubble);
    }

    // A grey disc with a head-and-shoulders outline: the picture before a head image arrives.
    private static Sprite GuestAvatarSprite()
    {
        var tex = new Texture2D(128, 128, GuestAvatar);
        var bg = new Color32(206, 214, 230, 255);
        var fg = new Color32(140, 152, 178, 255);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                float disc = DiscCoverage(x, y, 64, 64, 63);
                float head = DiscCoverage(x, y, 64, 50, 22);
                // Centred on the bottom edge, so just the upper half shows as shoulders, from y =
                // 84; the outer disc's alpha trims them.
                float body = DiscCoverage(x, y, 64, 128, 44);
                tex.SetPixel(x, y, WithAlpha(Mix(bg, fg, MathF.Max(head, body)), disc));
            }
        tex.Apply();
        return Whole(tex, GuestAvatar);
    }

    private static readonly Color32 Color32White = new(255, 255, 255, 255);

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

    /// <summary>
    /// Falls from 1 to 0 over one pixel, with 0.5 exactly on the radius. Radius 63 in a 128 texture
    /// leaves the outermost pixels clear.
    /// </summary>
    private static float DiscCoverage(int x, int y, float cx, float cy, float r)
    {
        float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
        return Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
    }

    /// <summary>
    /// The rectangle starts at 0,0, so callers shift x and y to place it. Only in a corner square
    /// are qx and qy both above zero, which bends the edge there; straight sides stay fully covered
    /// up to the border.
    /// </summary>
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
        // Keeps each channel between a and b, so the byte casts stay in range; 206 to 140 at 0.5
        // gives 173.
        t = Math.Clamp(t, 0f, 1f);
        return new Color32((byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));
    }

    /// <summary>
    /// Only alpha is scaled; the colour stays even where coverage is 0, so edge pixels do not
    /// darken.
    /// </summary>
    private static Color32 WithAlpha(Color32 c, float coverage) => new(c.r, c.g, c.b, (byte)(c.a * Math.Clamp(coverage, 0f, 1f)));
}
