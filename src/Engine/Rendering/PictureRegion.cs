using System.Numerics;
using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Rendering;

/// <summary>
/// Room on a shared atlas page for one picture at a time, for pictures that come and go during play (downloaded
/// heads): each is written into the page in place, framed as a packed picture is, so showing a new one makes no
/// texture and no sprite, and draws in the same batch as the rest of the page. <see cref="Sprite"/> always covers the
/// picture written last. Main thread only.
/// </summary>
public sealed class PictureRegion
{
    private readonly Texture2D _page;
    private readonly int _x, _y;

    private PictureRegion(Texture2D page, int x, int y, int maxWidth, int maxHeight, Vector2 pivot, string name)
    {
        _page = page;
        _x = x;
        _y = y;
        MaxWidth = maxWidth;
        MaxHeight = maxHeight;
        Sprite = new Sprite(page, RectFor(maxWidth, maxHeight), pivot, name: name);
    }

    /// <summary>
    /// Reserves room for pictures up to <paramref name="maxWidth"/> x <paramref name="maxHeight"/> pixels, shown by a
    /// sprite with <paramref name="pivot"/>; null when no page can hold that much.
    /// </summary>
    public static PictureRegion? Reserve(int maxWidth, int maxHeight, Vector2 pivot, bool smooth = true, string name = "picture")
    {
        if (!TextureAtlas.ReserveRegion(maxWidth, maxHeight, smooth, out var page, out int x, out int y)) return null;
        return new PictureRegion(page, x, y, maxWidth, maxHeight, pivot, name);
    }

    /// <summary>Widest picture the room holds.</summary>
    public int MaxWidth { get; }

    /// <summary>Tallest picture the room holds.</summary>
    public int MaxHeight { get; }

    /// <summary>The sprite of the picture written last (before any: the whole room).</summary>
    public Sprite Sprite { get; }

    /// <summary>True when a <paramref name="width"/> x <paramref name="height"/> picture fits.</summary>
    public bool Fits(int width, int height) => width > 0 && height > 0 && width <= MaxWidth && height <= MaxHeight;

    /// <summary>
    /// Writes a picture (RGBA, rows from the top) over the last one and points <see cref="Sprite"/> at it. False, writing
    /// nothing, when it does not fit or its pixels do not cover its size.
    /// </summary>
    public bool Write(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (!Fits(width, height) || pixels.Length < width * height) return false;
        TextureAtlas.WriteFramed(_page, _x, _y, pixels, width, height);
        Sprite.rect = RectFor(width, height);
        return true;
    }

    // The sprite's rectangle: the picture at the room's top-left, in page pixels with y from the bottom.
    private Rect RectFor(int width, int height) => new(_x, _page.height - _y - height, width, height);
}
