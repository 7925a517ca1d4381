namespace Quillane.Engine.Input;

/// <summary>Size of the drawable area in pixels, as the host reports it (the letterboxed game area).</summary>
public static class Screen
{
    // An engine reset goes back to the default portrait size (without raising Resized: its listeners are gone too).
    static Screen() => Core.Runtime.ResetHooks += static () =>
    {
        width = 540;
        height = 960;
        Resized = null;
    };

    /// <summary>Width of the game area in pixels.</summary>
    public static int width { get; private set; } = 540;
    /// <summary>Height of the game area in pixels.</summary>
    public static int height { get; private set; } = 960;

    /// <summary>Raised after the size changed.</summary>
    public static event Action? Resized;

    /// <summary>Host side: the game area now has this size.</summary>
    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0 || (w == width && h == height)) return;
        width = w;
        height = h;
        Resized?.Invoke();
    }
}
