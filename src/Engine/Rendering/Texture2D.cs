using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Rendering;

/// <summary>
/// A picture in CPU memory (RGBA, row 0 at the top). The host uploads it to the GPU on first draw and again whenever
/// <see cref="Version"/> changes. Pictures are made by code, decoded from PNG by the host, or downloaded.
/// </summary>
public sealed class Texture2D
{
    /// <summary>A transparent black picture of this size.</summary>
    public Texture2D(int width, int height, string name = "") : this(width, height, NewPixels(width, height), name, false) { }

    /// <summary>A picture over existing pixels (row 0 at the top), which it keeps without copying.</summary>
    public Texture2D(int width, int height, Color32[] pixels, string name = "") : this(width, height, pixels, name, false)
    {
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
    }

    private Texture2D(int width, int height, Color32[] pixels, string name, bool _)
    {
        this.width = width;
        this.height = height;
        this.name = name;
        Pixels = pixels;
    }

    private static Color32[] NewPixels(int width, int height, bool cleared = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        return cleared ? new Color32[width * height] : GC.AllocateUninitializedArray<Color32>(width * height);
    }

    /// <summary>
    /// A picture of this size whose pixels are not cleared: an atlas page, where only packed rectangles are ever
    /// read, so the untouched rest of its memory is never even mapped.
    /// </summary>
    internal static Texture2D Uncleared(int width, int height, string name) => new(width, height, NewPixels(width, height, false), name, false);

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

    // Pixels changed since the host last uploaded: all of them, or some rectangles (atlas pages, x, y, w, h).
    private bool _dirtyWhole = true;
    private List<(int x, int y, int w, int h)>? _dirty;

    // Past this many rectangles one upload of everything is cheaper (but never for a picture sent by regions only).
    private const int MaxDirtyRectangles = 64;

    /// <summary>Changed rectangles are always sent one by one, never the whole picture (atlas pages: the host draws into parts of them).</summary>
    internal bool RegionsOnly { get; set; }

    /// <summary>Marks a rectangle of pixels changed (column x, row y from the top), so the host uploads just that.</summary>
    internal void ApplyRegion(int x, int y, int w, int h)
    {
        Version++;
        if (_dirtyWhole) return;
        _dirty ??= new List<(int x, int y, int w, int h)>(8);
        if (_dirty.Count == MaxDirtyRectangles && !RegionsOnly) { _dirty.Clear(); _dirtyWhole = true; return; }
        _dirty.Add((x, y, w, h));
    }

    /// <summary>
    /// For the host: what changed since the last call. True when every pixel must be sent; otherwise the changed
    /// rectangles (pixels, row 0 at the top) are added to <paramref name="rectangles"/>. Clears the record.
    /// </summary>
    public bool TakeChanges(List<(int x, int y, int w, int h)>? rectangles = null)
    {
        bool whole = _dirtyWhole;
        if (!whole && rectangles != null && _dirty != null) rectangles.AddRange(_dirty);
        _dirtyWhole = false;
        _dirty?.Clear();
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
