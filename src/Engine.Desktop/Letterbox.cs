namespace Quillane.Engine.Desktop;

/// <summary>Fits the portrait game area into a window, centred with bars on the sides or at the top and bottom.</summary>
public static class Letterbox
{
    /// <summary>Aspect of the game area, width over height (9:16).</summary>
    public const float Aspect = 9f / 16f;

    /// <summary>The game area (x, y from the window's top-left, in pixels) inside a window of this size.</summary>
    public static (int x, int y, int width, int height) Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return (0, 0, 1, 1);
        int w, h;
        // Compare in integers so exactly 9:16 windows get no bar from rounding.
        if ((long)windowWidth * 16 > (long)windowHeight * 9)
        {
            h = windowHeight;
            w = Math.Max(1, (int)Math.Round(windowHeight * Aspect));
        }
        else
        {
            w = windowWidth;
            h = Math.Max(1, (int)Math.Round(windowWidth / Aspect));
        }
        return ((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}
