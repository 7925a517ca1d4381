/*
 * Maps picture paths to painting routines and hands out the finished sprites. Register stores one
 * factory per path with Resources, including those of RegisterShapes, and paints nothing itself;
 * Get asks Resources for a path, which runs the factory when the picture is first needed. Each
 * factory makes a PixelPainter of fixed size, lays shapes on it from back to front, and ends in
 * ToSprite with the path as name, plus borders if the picture is to be sliced. Register must
 * therefore run before Get can find anything.
 */
using System.Numerics;
using Quillane.Engine.Content;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;

namespace UIFrameWork;

/// <summary>
/// The game's one picture store: every UI picture (panels, buttons, coin, red envelope, icons, shapes), painted by code
/// in one candy style and registered with <see cref="Resources"/> as sprites under "UI/…", so an engine reset forgets
/// them with the other resources. Sizes are canvas units of the 1080 x 1920 layout, so at 540 x 960 they show at half size; strokes are
/// at least 6 units so they stay readable there. Panels and buttons carry borders for sliced drawing.
/// Each picture is painted the first time it is loaded.
/// </summary>
public static partial class UIArt
{
    /// <summary>
    /// Each path is both the key in Resources and the name of the sprite, so the factory for a path
    /// has to pass that same constant on.
    /// </summary>
    public const string Panel = "UI/panel";
    public const string PanelDark = "UI/panel_dark";
    public const string ButtonRed = "UI/button_red";
    public const string ButtonYellow = "UI/button_yellow";
    public const string ButtonGreen = "UI/button_green";
    public const string ButtonGrey = "UI/button_grey";
    public const string Coin = "UI/coin";
    public const string RedEnvelope = "UI/red_envelope";
    public const string IconClose = "UI/icon_close";
    public const string IconCheck = "UI/icon_check";
    public const string IconStar = "UI/icon_star";
    public const string IconUser = "UI/icon_user";
    public const string IconSettings = "UI/icon_settings";
    public const string IconTask = "UI/icon_task";
    public const string IconVideo = "UI/icon_video";
    public const string IconSound = "UI/icon_sound";
    public const string RedDot = "UI/red_dot";
    public const string SliderBackground = "UI/slider_bg";
    public const string SliderFill = "UI/slider_fill";
    public const string SliderHandle = "UI/slider_handle";
    public const string ToggleBackground = "UI/toggle_bg";
    public const string ToggleCheck = "UI/toggle_check";
    public const string Rounded = "UI/rounded";
    public const string Circle = "UI/circle";
    public const string Background = "UI/background";
    public const string SwitchOn = "UI/switch_on";
    public const string SwitchOff = "UI/switch_off";

    /// <summary>Every path this class serves, in a stable order.</summary>
    public static readonly string[] AllPaths =
    {
        Panel, PanelDark, ButtonRed, ButtonYellow, ButtonGreen, ButtonGrey, Coin, RedEnvelope,
        IconClose, IconCheck, IconStar, IconUser, IconSettings, IconTask, IconVideo, IconSound, RedDot,
        SliderBackground, SliderFill, SliderHandle, ToggleBackground, ToggleCheck, Rounded, Circle, Background,
        SwitchOn, SwitchOff,
    };

    /// <summary>
    /// The shared palette: a change here recolours each picture that uses the name. Gold, for
    /// example, is in the star, the coin and the envelope's seal.
    /// </summary>
    private static readonly Color Cream = Hex(0xFFF8EC), CreamEdge = Hex(0xF2C98F), Brown = Hex(0x7A4A21);
    private static readonly Color Gold = Hex(0xFFD84D), GoldDeep = Hex(0xF3A712), GoldEdge = Hex(0xC97800);
    private static readonly Color Red = Hex(0xF2574A), RedDeep = Hex(0xC8271F), RedEdge = Hex(0x8E1812);
    private static readonly Color White = Color.White;
    /// <summary>
    /// Translucent brown, painted first and a few units lower than the shape it belongs to, so that
    /// only its lower rim stays visible.
    /// </summary>
    private static readonly Color Shadow = new(0.35f, 0.18f, 0.05f, 0.35f);

    /// <summary>Registers every picture (painted lazily). Safe to call more than once.</summary>
    public static void Register()
    {
        // The plain shapes live under the same "UI/" prefix, so one call to Register covers both
        // groups.
        RegisterShapes();
        Resources.RegisterFactory(Panel, () => PanelSprite(Panel, Cream, Hex(0xFFEBD0), CreamEdge));
        // Same shape as the light panel, but the fill keeps an alpha of 0.86 to 0.9 and the edge
        // is a faint white.
        Resources.RegisterFactory(PanelDark, () => PanelSprite(PanelDark, new Color(0.16f, 0.1f, 0.08f, 0.86f), new Color(0.1f, 0.06f, 0.05f, 0.9f), new Color(1, 1, 1, 0.15f)));
        Resources.RegisterFactory(ButtonRed, () => ButtonSprite(ButtonRed, Hex(0xFF7A5C), RedDeep, RedEdge));
        Resources.RegisterFactory(ButtonYellow, () => ButtonSprite(ButtonYellow, Hex(0xFFE36E), GoldDeep, GoldEdge));
        Resources.RegisterFactory(ButtonGreen, () => ButtonSprite(ButtonGreen, Hex(0x7BE37A), Hex(0x2E9E3E), Hex(0x1D6B29)));
        Resources.RegisterFactory(ButtonGrey, () => ButtonSprite(ButtonGrey, Hex(0xD9D9D9), Hex(0x9E9E9E), Hex(0x6E6E6E)));
        Resources.RegisterFactory(Coin, CoinSprite);
        Resources.RegisterFactory(RedEnvelope, EnvelopeSprite);
        Resources.RegisterFactory(IconClose, () => Icon(IconClose, p =>
        {
            // Disc and ring come first; the white cross is laid over them, its two strokes meeting
            // at the centre 48, 48.
            p.Circle(48, 48, 44, new PixelPainter.Fill(Hex(0xFF8A7A), RedDeep)).Ring(48, 48, 44, 6, RedEdge);
            p.Line(new(32, 32), new(64, 64), 12, White).Line(new(64, 32), new(32, 64), 12, White);
        }));
        Resources.RegisterFactory(IconCheck, () => Icon(IconCheck, p => CheckMark(p, Hex(0x2E9E3E))));
        Resources.RegisterFactory(IconStar, () => Icon(IconStar, p => p.Star(48, 50, 44, 19, new PixelPainter.Fill(Gold, GoldDeep))));
        Resources.RegisterFactory(IconUser, () => Icon(IconUser, p =>
        {
            p.Circle(48, 48, 46, new PixelPainter.Fill(Hex(0x8FD3FF), Hex(0x3A8FD9)));
            p.Circle(48, 36, 16, White).RoundedRect(22, 56, 52, 30, 15, White);
        }));
        Resources.RegisterFactory(IconSettings, () => Icon(IconSettings, p =>
        {
            for (int i = 0; i < 8; i++)
            {
                // Eight teeth, 45 degrees apart. With i = 2 the direction is (0, 1), so the tooth
                // runs from (48, 74) to (48, 88).
                float a = i * MathF.PI / 4;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                p.Line(new Vector2(48, 48) + d * 26, new Vector2(48, 48) + d * 40, 16, Hex(0x8A8A8A));
            }
            // Painted after the teeth: its radius of 30 covers their inner ends, which start at
            // 26, and the white disc makes the hole.
            p.Circle(48, 48, 30, new PixelPainter.Fill(Hex(0xB8B8B8), Hex(0x7A7A7A))).Circle(48, 48, 12, White);
        }));
        Resources.RegisterFactory(IconTask, () => Icon(IconTask, p =>
        {
            p.RoundedRect(14, 10, 68, 80, 12, new PixelPainter.Fill(Cream, Hex(0xFFE2B8))).RoundedRect(34, 4, 28, 16, 6, Brown);
            // Three text lines at y = 36, 54 and 72, inside the sheet that spans 10 to 90.
            for (int i = 0; i < 3; i++) p.Line(new(28, 36 + i * 18), new(68, 36 + i * 18), 7, Brown);
        }));
        Resources.RegisterFactory(IconVideo, () => Icon(IconVideo, p =>
        {
            p.RoundedRect(6, 18, 84, 60, 14, new PixelPainter.Fill(Hex(0xB46BFF), Hex(0x6A2DCC)));
            // A play triangle with its tip at the right, (64, 48), level with the middle of the
            // 60-high screen.
            p.Polygon(new Vector2[] { new(38, 32), new(64, 48), new(38, 64) }, White);
        }));
        Resources.RegisterFactory(IconSound, () => Icon(IconSound, p =>
        {
            p.Polygon(new Vector2[] { new(14, 36), new(30, 36), new(52, 16), new(52, 80), new(30, 60), new(14, 60) }, Brown);
            p.Ring(56, 48, 24, 7, Brown).Ring(56, 48, 38, 7, Brown);
        }));
        Resources.RegisterFactory(RedDot, () => Icon(RedDot, p => p.Circle(48, 48, 40, new PixelPainter.Fill(Hex(0xFF5A4A), Hex(0xD81E12))).Ring(48, 48, 40, 6, White), 96));
        Resources.RegisterFactory(SliderBackground, () => Pill(SliderBackground, new Color(0.3f, 0.16f, 0.08f, 0.55f), new Color(0.25f, 0.12f, 0.05f, 0.7f)));
        Resources.RegisterFactory(SliderFill, () => Pill(SliderFill, Hex(0xFFE36E), GoldDeep));
        // The shadow's centre is 4 units below the knob's, and both have radius 40, so a thin
        // crescent shows underneath.
        Resources.RegisterFactory(SliderHandle, () => Icon(SliderHandle, p => p.Circle(48, 50, 40, Shadow).Circle(48, 46, 40, new PixelPainter.Fill(White, Hex(0xF0E0D0))).Ring(48, 46, 40, 6, GoldEdge)));
        Resources.RegisterFactory(ToggleBackground, () => Icon(ToggleBackground, p => p.RoundedRect(8, 8, 80, 80, 18, new PixelPainter.Fill(White, Hex(0xF2E6D8))).RoundedRectOutline(8, 8, 80, 80, 18, 6, CreamEdge)));
        Resources.RegisterFactory(ToggleCheck, () => Icon(ToggleCheck, p => CheckMark(p, Hex(0xFF6A3D))));
        Resources.RegisterFactory(SwitchOn, () => SwitchSprite(SwitchOn, true));
        Resources.RegisterFactory(SwitchOff, () => SwitchSprite(SwitchOff, false));
        // White, to be tinted by the image colour. The border of 26 clears the corner radius of 24
        // and leaves 12 units to stretch.
        Resources.RegisterFactory(Rounded, () => new PixelPainter(64, 64).RoundedRect(0, 0, 64, 64, 24, White).ToSprite(Rounded, new Vector4(26)));
        Resources.RegisterFactory(Circle, () => new PixelPainter(128, 128).Circle(64, 64, 63, White).ToSprite(Circle));
        // The colour changes only from top to bottom, so 8 columns are enough: stretching them
        // sideways alters nothing.
        Resources.RegisterFactory(Background, () => new PixelPainter(8, 256).RoundedRect(0, 0, 8, 256, 0, new PixelPainter.Fill(Hex(0xFFD9A8), Hex(0xFF8F6B))).ToSprite(Background));
    }

    /// <summary>A registered picture by path, or null.</summary>
    public static Sprite? Get(string path) => Resources.Load<Sprite>(path);

    /// <summary>
    /// Takes 0xRRGGBB: each shift brings one channel to the low byte and the cast drops the rest.
    /// 0xF2574A gives 242, 87, 74.
    /// </summary>
    private static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Three layers: shadow, edge, then a fill inset by 8, which leaves the edge as a frame. The
    /// fill's radius is 36, the edge's 44 less the inset, so the frame keeps its width around the
    /// corners.
    /// </summary>
    private static Sprite PanelSprite(string name, Color top, Color bottom, Color edge)
    {
        var p = new PixelPainter(160, 160);
        p.RoundedRect(4, 10, 152, 148, 44, Shadow);
        p.RoundedRect(4, 4, 152, 148, 44, edge);
        p.RoundedRect(12, 12, 136, 132, 36, new PixelPainter.Fill(top, bottom));
        // Borders are left, bottom, right, top. They must contain the rounded corners, which end
        // at 48 from the left; the bottom gets 60 because the shadow reaches down to 158. A 48 x
        // 44 middle is left to stretch.
        return p.ToSprite(name, new Vector4(56, 60, 56, 56));
    }

    /// <summary>
    /// The radii are half the heights (52 of 104, 46 of 92), so the ends are full half circles. The
    /// face sits 4 below the edge's top but 8 above its bottom, which makes the button look raised.
    /// </summary>
    private static Sprite ButtonSprite(string name, Color top, Color bottom, Color edge)
    {
        var p = new PixelPainter(200, 120);
        p.RoundedRect(4, 12, 192, 104, 52, Shadow);
        p.RoundedRect(4, 4, 192, 104, 52, edge);
        p.RoundedRect(10, 8, 180, 92, 46, new PixelPainter.Fill(top, bottom));
        // Gloss along the top edge.
        p.RoundedRect(30, 14, 140, 26, 13, new Color(1, 1, 1, 0.35f));
        // The side borders of 60 hold the round ends and the gloss's own ends, so a wide button
        // stretches only straight parts. Top and bottom leave just 4 rows between them.
        return p.ToSprite(name, new Vector4(60, 60, 60, 56));
    }

    /// <summary>
    /// The side borders of 22 clear the end caps of radius 20, so a longer bar keeps its round
    /// ends.
    /// </summary>
    private static Sprite Pill(string name, Color top, Color bottom)
        => new PixelPainter(96, 40).RoundedRect(0, 0, 96, 40, 20, new PixelPainter.Fill(top, bottom)).ToSprite(name, new Vector4(22, 18, 22, 18));

    // A sliding switch: a green track with the knob at the right when on, a grey one with the knob at the left when off.
    private static Sprite SwitchSprite(string name, bool on)
    {
        var p = new PixelPainter(160, 88);
        p.RoundedRect(0, 0, 160, 88, 44, on ? new PixelPainter.Fill(Hex(0x7BE37A), Hex(0x2E9E3E)) : new PixelPainter.Fill(Hex(0xD9D9D9), Hex(0x9E9E9E)));
        // The knob's centre is 44 from the end it rests at, the same as the track's radius, so its
        // radius of 34 leaves an even gap of 10.
        float knob = on ? 116 : 44;
        p.Circle(knob, 46, 34, Shadow).Circle(knob, 44, 34, new PixelPainter.Fill(White, Hex(0xF0E0D0)));
        return p.ToSprite(name);
    }

    /// <summary>
    /// The paint callbacks use fixed coordinates for a 96 x 96 canvas; another size enlarges or
    /// crops the canvas but does not scale the drawing.
    /// </summary>
    private static Sprite Icon(string name, Action<PixelPainter> paint, int size = 96)
    {
        var p = new PixelPainter(size, size);
        paint(p);
        return p.ToSprite(name);
    }

    /// <summary>
    /// Two strokes sharing the point (40, 68), so they join at the corner of the tick. Used for
    /// both the check icon and the toggle, which differ in colour alone.
    /// </summary>
    private static void CheckMark(PixelPainter p, Color c)
        => p.Line(new(22, 50), new(40, 68), 16, c).Line(new(40, 68), new(76, 28), 16, c);

    private static Sprite CoinSprite()
    {
        var p = new PixelPainter(128, 128);
        // Centred 6 units below the coin with the same radius; it ends at y = 126, just inside the
        // 128 canvas.
        p.Circle(64, 68, 58, Shadow);
        p.Circle(64, 62, 58, new PixelPainter.Fill(Gold, GoldDeep));
        p.Ring(64, 62, 58, 7, GoldEdge);
        p.Ring(64, 62, 42, 5, new Color(1, 1, 1, 0.55f));
        // A yuan-like glyph: two arms, a stem and two bars.
        var g = Hex(0xB86A00);
        // The arms and the stem share the point (64, 60), so the glyph stays joined if that point
        // is moved in all three lines together.
        p.Line(new(44, 36), new(64, 60), 10, g).Line(new(84, 36), new(64, 60), 10, g).Line(new(64, 60), new(64, 92), 10, g);
        p.Line(new(48, 64), new(80, 64), 8, g).Line(new(48, 78), new(80, 78), 8, g);
        return p.ToSprite(Coin);
    }

    /// <summary>
    /// Order matters here: the flap lies over the body, and the seal over the flap. The flap's
    /// lowest point, (80, 92), is also the seal's centre, so the two have to move together.
    /// </summary>
    private static Sprite EnvelopeSprite()
    {
        var p = new PixelPainter(160, 208);
        p.RoundedRect(6, 14, 148, 190, 22, Shadow);
        p.RoundedRect(6, 6, 148, 190, 22, new PixelPainter.Fill(Red, RedDeep));
        // The flap: a darker curve across the upper third.
        p.Polygon(new Vector2[] { new(6, 28), new(80, 92), new(154, 28), new(154, 6), new(6, 6) }, new PixelPainter.Fill(Hex(0xFF6F5E), Hex(0xE23B2E)));
        p.RoundedRect(6, 6, 148, 20, 10, Hex(0xFF6F5E));
        p.Circle(80, 92, 26, new PixelPainter.Fill(Gold, GoldDeep)).Ring(80, 92, 26, 5, GoldEdge);
        // A small version of the coin's glyph, without the bars, whose strokes meet at (80, 96)
        // within the seal's radius of 26.
        p.Line(new(70, 84), new(80, 96), 6, Hex(0xB86A00)).Line(new(90, 84), new(80, 96), 6, Hex(0xB86A00)).Line(new(80, 96), new(80, 106), 6, Hex(0xB86A00));
        return p.ToSprite(RedEnvelope);
    }
}
