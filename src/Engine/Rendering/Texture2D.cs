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
    public void Apply()
    {
        Version++;
        _dirtyWhole = true;
    }

    /// <summary>
    /// Keeps the picture out of the shared atlases (<see cref="TextureAtlas"/>): for pictures whose pixels change
    /// often, which would otherwise be copied into their page at every change.
    /// </summary>
    public bool KeepOutOfAtlas { get; set; }

    /// <summary>The atlas page holding a copy of this picture, or null when it is drawn on its own.</summary>
    public Texture2D? AtlasPage => atlasPage;

    // Where the copy lives: its page, its rectangle there in texture coordinates, and the version copied.
    internal Texture2D? atlasPage;
    internal Rect atlasUv;
    internal int atlasVersion;

    // Pixels changed since the host last uploaded: all of them, or one rectangle (atlas pages, x0..x1 by y0..y1).
    private bool _dirtyWhole = true;
    private int _dirtyX0 = int.MaxValue, _dirtyY0 = int.MaxValue, _dirtyX1, _dirtyY1;

    /// <summary>Marks a rectangle of pixels changed (column x, row y from the top), so the host uploads just that.</summary>
    internal void ApplyRegion(int x, int y, int w, int h)
    {
        Version++;
        _dirtyX0 = Math.Min(_dirtyX0, x);
        _dirtyY0 = Math.Min(_dirtyY0, y);
        _dirtyX1 = Math.Max(_dirtyX1, x + w);
        _dirtyY1 = Math.Max(_dirtyY1, y + h);
    }

    /// <summary>
    /// For the host: what changed since the last call, as a pixel rectangle; whole is true when every pixel must be
    /// sent. Clears the record.
    /// </summary>
    public bool TakeChanges(out int x, out int y, out int w, out int h)
    {
        bool whole = _dirtyWhole || _dirtyX1 <= _dirtyX0;
        x = whole ? 0 : _dirtyX0;
        y = whole ? 0 : _dirtyY0;
        w = whole ? width : _dirtyX1 - _dirtyX0;
        h = whole ? height : _dirtyY1 - _dirtyY0;
        _dirtyWhole = false;
        _dirtyX0 = _dirtyY0 = int.MaxValue;
        _dirtyX1 = _dirtyY1 = 0;
        return whole;
    }

    /// <summary>A 1 x 1 white texture, for flat-coloured quads.</summary>
    public static Texture2D White { get; } = MakeWhite();

    private static Texture2D MakeWhite()
    {
        var t = new Texture2D(1, 1, "white");
        t.Pixels[0] = new Color32(255, 255, 255, 255);
        return t;
    }
}
