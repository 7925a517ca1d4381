using System.Numerics;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;
using Color = Quillane.Engine.Mathematics.Color;

namespace Quillane.Game.Native;

/// <summary>The device windows' pictures, painted once by code.</summary>
internal static class DeviceArt
{
    private static Sprite? s_disc, s_app, s_wechat, s_pin;

    public static Sprite Disc => s_disc ??= new PixelPainter(128, 128).Circle(64, 64, 63, Color.White).ToSprite("device_disc");

    /// <summary>The game's icon: a candy on a warm rounded square.</summary>
    public static Sprite AppIcon => s_app ??= new PixelPainter(128, 128)
        .RoundedRect(0, 0, 128, 128, 28, new PixelPainter.Fill(Hex(0xFFB36B), Hex(0xFF6A5C)))
        .Circle(64, 68, 38, new PixelPainter.Fill(Hex(0xFFF3A0), Hex(0xFFC93C)))
        .Circle(50, 54, 10, new Color(1, 1, 1, 0.8f))
        .ToSprite("device_app_icon");

    /// <summary>Two speech bubbles on green.</summary>
    public static Sprite WeChatLogo => s_wechat ??= new PixelPainter(128, 128)
        .RoundedRect(0, 0, 128, 128, 30, Hex(0x09C263))
        .Circle(52, 56, 30, Color.White)
        .Circle(80, 78, 24, new Color(0.92f, 1f, 0.95f, 1f))
        .Circle(42, 50, 5, Hex(0x09C263)).Circle(62, 50, 5, Hex(0x09C263))
        .ToSprite("device_wechat");

    /// <summary>A map pin.</summary>
    public static Sprite LocationPin => s_pin ??= new PixelPainter(120, 150)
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
