using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Rendering;

/// <summary>
/// A picture in CPU memory (RGBA, row 0 at the top). The host uploads it to the GPU on first draw and again whenever
/// <see cref="Version"/> changes. Pictures are made by code, decoded from PNG by the host, or downloaded.
/// </summary>
public sealed class Texture2D
{
    /// <summary>A transparent black picture of this size.</summary>
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        this.name = name;
        Pixels = new Color32[width * height];
    }

    /// <summary>A picture over existing pixels (row 0 at the top), which it keeps without copying.</summary>
    public Texture2D(int width, int height, Color32[] pixels, string name = "") : this(width, height, name)
    {
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        Pixels = pixels;
    }

    /// <summary>Name for logs.</summary>
    public string name { get; set; }
    /// <summary>Width in pixels.</summary>
    public int width { get; }
    /// <summary>Height in pixels.</summary>
    public int height { get; }

    /// <summary>Pixels row by row from the top-left; call <see cref="Apply"/> after changing them.</summary>
    public Color32[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the host re-uploads on change.</summary>
    public int Version { get; private set; }

    /// <summary>Smooth (bilinear) sampling when true, nearest when false.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Host-side object (the GPU texture); engine code never touches it.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>The pixel at column x, row y from the top.</summary>
    public Color32 GetPixel(int x, int y) => Pixels[y * width + x];
    /// <summary>Sets the pixel at column x, row y from the top; call <see cref="Apply"/> afterwards.</summary>
    public void SetPixel(int x, int y, Color32 c) => Pixels[y * width + x] = c;
    /// <summary>Marks the pixels changed, so the host uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>A 1 x 1 white texture, for flat-coloured quads.</summary>
    public static Texture2D White { get; } = MakeWhite();

    private static Texture2D MakeWhite()
    {
        var t = new Texture2D(1, 1, "white");
        t.Pixels[0] = new Color32(255, 255, 255, 255);
        return t;
    }
}
