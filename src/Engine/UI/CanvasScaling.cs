using System.Numerics;

namespace Quillane.Engine.UI;

/// <summary>How a canvas maps its reference resolution to the screen.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend of matching the width and matching the height, by <see cref="Canvas.matchWidthOrHeight"/> (0 = width, 1 = height).</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible: the smaller of the two ratios. The default.</summary>
    Expand,
    /// <summary>The reference area covers the screen: the larger of the two ratios.</summary>
    Shrink,
}

/// <summary>Scale factor from canvas units to screen pixels.</summary>
public static class CanvasScaling
{
    /// <summary>Pixels per canvas unit for a screen of <paramref name="screen"/> pixels.</summary>
    public static float ScaleFactor(Vector2 reference, Vector2 screen, ScreenMatchMode mode, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float sx = screen.X / reference.X, sy = screen.Y / reference.Y;
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            // Blending in log space keeps a 0.5 match symmetric for wide and tall screens.
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(match, 0f, 1f))),
        };
    }
}
