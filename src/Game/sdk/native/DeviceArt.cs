using System.Numerics;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;
using Color = Quillane.Engine.Mathematics.Color;

namespace Quillane.Game.Native;

/// <summary>The device windows' pictures, painted once by code.</summary>
internal static class DeviceArt
{
    private static Sprite? s_disc, s_app, s_wechat, s_pin;
    private static Task? s_painting;

    public static Sprite Disc => Get(ref s_disc, MakeDisc);

    /// <summary>The game's icon: a candy on a warm rounded square.</summary>
    public static Sprite AppIcon => Get(ref s_app, MakeAppIcon);

    /// <summary>Two speech bubbles on green.</summary>
    public static Sprite WeChatLogo => Get(ref s_wechat, MakeWeChatLogo);

    /// <summary>A map pin.</summary>
    public static Sprite LocationPin => Get(ref s_pin, MakeLocationPin);

    /// <summary>
    /// Paints the dialogs' pictures on a worker when the device starts, so that a dialog's first showing (the
    /// location request comes in the middle of play) paints nothing. A picture asked for before it is done is painted
    /// on the spot; the first one stored is kept.
    /// </summary>
    public static void PaintInBackground()
    {
        s_painting ??= Task.Run(static () =>
        {
            _ = LocationPin; _ = Disc; _ = AppIcon; _ = WeChatLogo;
        });
    }

    /// <summary>True once the worker started by <see cref="PaintInBackground"/> has painted every picture.</summary>
    public static bool Painted => s_painting is { IsCompletedSuccessfully: true };

    private static Sprite Get(ref Sprite? slot, Func<Sprite> make)
        => Volatile.Read(ref slot) ?? Interlocked.CompareExchange(ref slot, make(), null) ?? slot!;

    private static Sprite MakeDisc() => new PixelPainter(128, 128).Circle(64, 64, 63, Color.White).ToSprite("device_disc");

    private static Sprite MakeAppIcon() => new PixelPainter(128, 128)
        .RoundedRect(0, 0, 128, 128, 28, new PixelPainter.Fill(Hex(0xFFB36B), Hex(0xFF6A5C)))
        .Circle(64, 68, 38, new PixelPainter.Fill(Hex(0xFFF3A0), Hex(0xFFC93C)))
        .Circle(50, 54, 10, new Color(1, 1, 1, 0.8f))
        .ToSprite("device_app_icon");

    private static Sprite MakeWeChatLogo() => new PixelPainter(128, 128)
        .RoundedRect(0, 0, 128, 128, 30, Hex(0x09C263))
        .Circle(52, 56, 30, Color.White)
        .Circle(80, 78, 24, new Color(0.92f, 1f, 0.95f, 1f))
        .Circle(42, 50, 5, Hex(0x09C263)).Circle(62, 50, 5, Hex(0x09C263))
        .ToSprite("device_wechat");

    private static Sprite MakeLocationPin() => new PixelPainter(120, 150)
        .Polygon(new Vector2[] { new(22, 70), new(98, 70), new(60, 146) }, Hex(0x2F80ED))
        .Circle(60, 58, 46, Hex(0x2F80ED))
        .Circle(60, 58, 18, Color.White)
        .ToSprite("device_pin");

    /// <summary>A colour of its own for each identity.</summary>
    public static Color AvatarColour(string id)
    {
        uint h = 2166136261;
        foreach (char c in id) h = (h ^ c) * 16777619;
        float hue = (h % 360) / 360f;
        return FromHsv(hue, 0.55f, 0.85f);
    }

    public static Color FromHsv(float h, float s, float v)
    {
        float r = Channel(5, h, s, v), g = Channel(3, h, s, v), b = Channel(1, h, s, v);
        return new Color(r, g, b, 1f);
    }

    private static float Channel(float n, float h, float s, float v)
    {
        float k = (n + h * 6f) % 6f;
        return v - v * s * Math.Clamp(Math.Min(k, 4f - k), 0f, 1f);
    }

    public static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}

/// <summary>The pictures of the advert for an invented drink, "Fizzlet".</summary>
internal static class AdArt
{
    private static Sprite? s_backdrop, s_bottle, s_rays, s_bubble, s_orange;
    private static Task? s_painting;

    public static Sprite Backdrop => Get(ref s_backdrop, MakeBackdrop);

    /// <summary>Twelve soft rays around a centre, turned by the overlay.</summary>
    public static Sprite Rays => Get(ref s_rays, MakeRays);

    public static Sprite Bottle => Get(ref s_bottle, MakeBottle);

    public static Sprite Bubble => Get(ref s_bubble, MakeBubble);

    public static Sprite Orange => Get(ref s_orange, MakeOrange);

    /// <summary>
    /// Paints the advert's pictures on a worker (they are several megabytes of scratch pixels, which would otherwise
    /// land in the frame that opens the first video). A picture asked for before it is done is painted on the spot;
    /// the first one stored is kept.
    /// </summary>
    public static void PaintInBackground()
    {
        s_painting ??= Task.Run(static () =>
        {
            _ = Backdrop; _ = Rays; _ = Bottle; _ = Bubble; _ = Orange;
        });
    }

    /// <summary>True once the worker started by <see cref="PaintInBackground"/> has painted every picture.</summary>
    public static bool Painted => s_painting is { IsCompletedSuccessfully: true };

    private static Sprite Get(ref Sprite? slot, Func<Sprite> make)
        => Volatile.Read(ref slot) ?? Interlocked.CompareExchange(ref slot, make(), null) ?? slot!;

    private static Sprite MakeBackdrop() => new PixelPainter(8, 256)
        .RoundedRect(0, 0, 8, 256, 0, new PixelPainter.Fill(DeviceArt.Hex(0x2B1B5E), DeviceArt.Hex(0xFF7A59)))
        .ToSprite("ad_backdrop");

    private static Sprite MakeBottle() => new PixelPainter(160, 360)
        .RoundedRect(58, 0, 44, 34, 8, DeviceArt.Hex(0x1E9E5A))
        .RoundedRect(50, 30, 60, 40, 14, new PixelPainter.Fill(new Color(1, 1, 1, 0.85f), new Color(0.85f, 0.95f, 1, 0.85f)))
        .RoundedRect(10, 60, 140, 296, 44, new PixelPainter.Fill(DeviceArt.Hex(0xFFB347), DeviceArt.Hex(0xFF6A3D)))
        .RoundedRect(10, 150, 140, 110, 0, new Color(1, 1, 1, 0.92f))
        .Circle(80, 205, 38, new PixelPainter.Fill(DeviceArt.Hex(0xFFC93C), DeviceArt.Hex(0xFF8A00)))
        .Circle(68, 193, 10, new Color(1, 1, 1, 0.7f))
        .RoundedRect(24, 76, 18, 64, 9, new Color(1, 1, 1, 0.45f))
        .ToSprite("ad_bottle");

    private static Sprite MakeBubble() => new PixelPainter(64, 64)
        .Circle(32, 32, 30, new Color(1, 1, 1, 0.25f)).Ring(32, 32, 30, 4, new Color(1, 1, 1, 0.8f)).Circle(22, 22, 6, new Color(1, 1, 1, 0.9f))
        .ToSprite("ad_bubble");

    private static Sprite MakeOrange() => new PixelPainter(128, 128)
        .Circle(64, 68, 56, new PixelPainter.Fill(DeviceArt.Hex(0xFFC93C), DeviceArt.Hex(0xFF8A00)))
        .Polygon(new Vector2[] { new(64, 14), new(96, 4), new(78, 26) }, DeviceArt.Hex(0x2E9E3E))
        .Circle(46, 50, 12, new Color(1, 1, 1, 0.6f))
        .ToSprite("ad_orange");

    private static Sprite MakeRays()
    {
        var p = new PixelPainter(512, 512);
        var c = new Vector2(256, 256);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6, w = MathF.PI / 18;
            var tip1 = c + new Vector2(MathF.Cos(a - w), MathF.Sin(a - w)) * 256;
            var tip2 = c + new Vector2(MathF.Cos(a + w), MathF.Sin(a + w)) * 256;
            p.Polygon(new[] { c, tip1, tip2 }, new Color(1f, 0.95f, 0.7f, 0.22f));
        }
        return p.ToSprite("ad_rays");
    }
}
