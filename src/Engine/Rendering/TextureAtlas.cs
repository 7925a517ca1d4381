using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Rendering;

/// <summary>
/// Shared atlas pages: pictures are copied into large pages so that the host draws many of them in one call. A
/// picture is packed when the resources that own it are registered (<see cref="Add(Texture2D)"/>,
/// <see cref="AddAll"/>), or at its first draw otherwise; from then on drawing it draws its page with its texture
/// coordinates moved into its rectangle there. Each rectangle is framed by a copy of its own edge pixels, so smooth
/// sampling at its border reads what clamped sampling of the picture alone reads: the board looks exactly the same.
/// Smooth and nearest-sampled pictures go to separate pages. A packed picture that changes (<see cref="Texture2D.Apply"/>)
/// is copied again at its next draw and only its rectangle is uploaded.
/// </summary>
public static class TextureAtlas
{
    /// <summary>Width and height of a page in pixels.</summary>
    public const int PageSize = 4096;

    /// <summary>Pictures wider or taller than this are drawn on their own.</summary>
    public const int MaxPictureSize = PageSize / 2;

    // Copied edge pixels around each picture: bilinear sampling reads one pixel beyond the edge, one more is a margin.
    private const int Gutter = 2;

    private sealed class Page
    {
        public readonly Texture2D Texture;
        public readonly bool Smooth;

        // The skyline: how far down the page is taken, as runs of columns (start column, width, first free row).
        public readonly List<(int x, int width, int y)> Skyline = new() { (0, PageSize, 0) };

        public Page(bool smooth, int index)
        {
            Smooth = smooth;
            Texture = Texture2D.Uncleared(PageSize, PageSize, "atlas " + index + (smooth ? "" : " (nearest)"));
            Texture.Smooth = smooth;
            Texture.KeepOutOfAtlas = true;
            // A page is never sent whole: a host may draw into a reserved part of it (see ReserveColumns).
            Texture.RegionsOnly = true;
            // Only what is packed is ever sampled: the host uploads the packed rectangles, not the empty page.
            Texture.TakeChanges();
        }
    }

    private static readonly List<Page> s_pages = new();
    private static readonly List<Texture2D> s_sorted = new();

    /// <summary>Pack pictures at their first draw when they were not packed at registration (on by default).</summary>
    public static bool PackOnFirstDraw { get; set; } = true;

    /// <summary>Pages made so far.</summary>
    public static int PageCount => s_pages.Count;

    /// <summary>Packs one picture (again: nothing). False when it stays on its own: too large, kept out, or no room.</summary>
    public static bool Add(Texture2D texture)
    {
        if (texture.atlasPage != null) return true;
        if (texture.KeepOutOfAtlas || texture.width > MaxPictureSize || texture.height > MaxPictureSize) return false;
        int w = texture.width + 2 * Gutter, h = texture.height + 2 * Gutter;
        for (int i = 0; i < s_pages.Count; i++)
            if (s_pages[i].Smooth == texture.Smooth && TryPlace(s_pages[i], texture, w, h)) return true;
        var page = new Page(texture.Smooth, s_pages.Count);
        s_pages.Add(page);
        return TryPlace(page, texture, w, h);
    }

    /// <summary>
    /// Reserves the rightmost <paramref name="width"/> columns of the first page of this sampling, from below what is
    /// packed there down to the page's bottom, for pixels the host draws into the page itself (a font's glyphs, so that
    /// text and pictures share one texture). The atlas never packs, copies or uploads anything there. False, reserving
    /// nothing, when fewer than <paramref name="minHeight"/> rows are left in those columns.
    /// </summary>
    /// <param name="width">Columns to reserve, at the page's right edge.</param>
    /// <param name="minHeight">Fewest rows that make the reservation worth it.</param>
    /// <param name="smooth">The sampling of the page.</param>
    /// <param name="page">The page.</param>
    /// <param name="x">The first reserved column.</param>
    /// <param name="top">The first reserved row (rows from the top).</param>
    public static bool ReserveColumns(int width, int minHeight, bool smooth, out Texture2D page, out int x, out int top)
    {
        page = null!;
        x = top = 0;
        if (width <= 0 || width > PageSize / 2) return false;
        Page? p = null;
        for (int i = 0; i < s_pages.Count && p == null; i++) if (s_pages[i].Smooth == smooth) p = s_pages[i];
        if (p == null)
        {
            p = new Page(smooth, s_pages.Count);
            s_pages.Add(p);
        }
        // Pictures left of the strip keep their own framing; a gap of the same width keeps the strip clear of it.
        int x0 = PageSize - width - Gutter;
        var sky = p.Skyline;
        int y = 0, first = -1;
        for (int i = 0; i < sky.Count; i++)
        {
            var run = sky[i];
            if (run.x + run.width <= x0) continue;
            if (first < 0) first = i;
            y = Math.Max(y, run.y);
        }
        if (first < 0 || PageSize - y < minHeight) return false;
        // The strip becomes one run as deep as the page; a run it cuts keeps its left part.
        if (sky[first].x < x0)
        {
            var cut = sky[first];
            sky[first] = (cut.x, x0 - cut.x, cut.y);
            first++;
        }
        sky.RemoveRange(first, sky.Count - first);
        sky.Add((x0, PageSize - x0, PageSize));
        page = p.Texture;
        x = PageSize - width;
        top = y;
        return true;
    }

    /// <summary>
    /// Reserves room for pictures of up to <paramref name="width"/> x <paramref name="height"/> pixels that are written
    /// into a page in place (<see cref="WriteFramed"/>) rather than packed as textures: pictures that come and go during
    /// play (downloaded heads) reuse the room instead of each needing a texture and a rectangle of their own. False,
    /// reserving nothing, when it is larger than <see cref="MaxPictureSize"/>.
    /// </summary>
    /// <param name="width">Widest picture the room holds.</param>
    /// <param name="height">Tallest picture the room holds.</param>
    /// <param name="smooth">The sampling of the page.</param>
    /// <param name="page">The page.</param>
    /// <param name="x">The room's first column.</param>
    /// <param name="y">The room's first row (rows from the top).</param>
    public static bool ReserveRegion(int width, int height, bool smooth, out Texture2D page, out int x, out int y)
    {
        page = null!;
        x = y = 0;
        if (width <= 0 || height <= 0 || width > MaxPictureSize || height > MaxPictureSize) return false;
        int w = width + 2 * Gutter, h = height + 2 * Gutter;
        Page? found = null;
        for (int i = 0; i < s_pages.Count && found == null; i++)
            if (s_pages[i].Smooth == smooth && TryPlace(s_pages[i], w, h, out x, out y)) found = s_pages[i];
        if (found == null)
        {
            found = new Page(smooth, s_pages.Count);
            s_pages.Add(found);
            if (!TryPlace(found, w, h, out x, out y)) return false;
        }
        page = found.Texture;
        return true;
    }

    /// <summary>
    /// Writes a <paramref name="width"/> x <paramref name="height"/> picture (rows from the top) into a page at column
    /// <paramref name="x"/>, row <paramref name="y"/>, framed by copies of its edge pixels as a packed picture is, and
    /// marks just that rectangle for upload. The room there must have been reserved (<see cref="ReserveRegion"/>).
    /// </summary>
    public static void WriteFramed(Texture2D page, int x, int y, ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height) throw new ArgumentException("The pixels do not cover the picture.", nameof(pixels));
        if (x < Gutter || y < Gutter || x + width + Gutter > page.width || y + height + Gutter > page.height)
            throw new ArgumentOutOfRangeException(nameof(x), "The picture and its frame do not fit the page there.");
        CopyFramed(pixels, width, height, page, x, y);
    }

    /// <summary>Packs a set of pictures registered together, tallest first, which fills the shelves of a page best.</summary>
    public static void AddAll(IEnumerable<Texture2D> textures)
    {
        s_sorted.Clear();
        foreach (var t in textures) if (t != null && t.atlasPage == null) s_sorted.Add(t);
        s_sorted.Sort(static (a, b) => b.height.CompareTo(a.height));
        foreach (var t in s_sorted) Add(t);
        s_sorted.Clear();
    }

    /// <summary>Packs the pictures of these sprites (see <see cref="AddAll"/>).</summary>
    public static void AddSprites(IEnumerable<Sprite?> sprites)
    {
        var textures = new List<Texture2D>();
        foreach (var s in sprites) if (s != null && !textures.Contains(s.texture)) textures.Add(s.texture);
        AddAll(textures);
    }

    /// <summary>
    /// Where to draw <paramref name="texture"/> from: its page and its rectangle there (texture coordinates, v down),
    /// after copying it again if it changed. False when it is drawn on its own.
    /// </summary>
    public static bool TryGetRegion(Texture2D texture, out Texture2D page, out Rect uv)
    {
        if (texture.atlasPage == null && !(PackOnFirstDraw && Add(texture)))
        {
            page = texture;
            uv = new Rect(0, 0, 1, 1);
            return false;
        }
        page = texture.atlasPage!;
        uv = texture.atlasUv;
        if (page.Smooth != texture.Smooth)
        {
            // Its sampling changed since it was packed: its page samples the other way.
            page = texture;
            uv = new Rect(0, 0, 1, 1);
            return false;
        }
        if (texture.atlasVersion != texture.Version) Copy(texture);
        return true;
    }

    // Skyline packing: the picture goes where its top is highest up the page (then furthest left), resting on the
    // runs below it; tall and short pictures share a page without wasting a shelf's height.
    private static bool TryPlace(Page page, Texture2D texture, int w, int h)
    {
        if (!TryPlace(page, w, h, out int px, out int py)) return false;
        texture.atlasPage = page.Texture;
        texture.atlasUv = new Rect((float)px / PageSize, (float)py / PageSize, (float)texture.width / PageSize, (float)texture.height / PageSize);
        Copy(texture);
        return true;
    }

    // Takes a w x h rectangle (frame included) of the page; answers where its picture goes, inside the frame.
    private static bool TryPlace(Page page, int w, int h, out int px, out int py)
    {
        px = py = 0;
        var sky = page.Skyline;
        int bestY = int.MaxValue, bestX = 0, bestIndex = -1;
        for (int i = 0; i < sky.Count; i++)
        {
            int x = sky[i].x;
            if (x + w > PageSize) break;
            int y = 0;
            for (int j = i, covered = 0; covered < w; j++)
            {
                y = Math.Max(y, sky[j].y);
                covered = sky[j].x + sky[j].width - x;
            }
            if (y + h <= PageSize && y < bestY) { bestY = y; bestX = x; bestIndex = i; }
        }
        if (bestIndex < 0) return false;
        // The new run covers [bestX, bestX + w); runs it covers go, one it cuts keeps its remainder.
        int end = bestX + w;
        int k = bestIndex;
        while (k < sky.Count && sky[k].x + sky[k].width <= end) sky.RemoveAt(k);
        if (k < sky.Count && sky[k].x < end)
        {
            var cut = sky[k];
            sky[k] = (end, cut.x + cut.width - end, cut.y);
        }
        sky.Insert(k, (bestX, w, bestY + h));
        px = bestX + Gutter;
        py = bestY + Gutter;
        return true;
    }

    /// <summary>Copies the picture and its framing edge pixels into its rectangle of the page.</summary>
    private static void Copy(Texture2D texture)
    {
        int x0 = (int)MathF.Round(texture.atlasUv.x * PageSize), y0 = (int)MathF.Round(texture.atlasUv.y * PageSize);
        CopyFramed(texture.Pixels, texture.width, texture.height, texture.atlasPage!, x0, y0);
        texture.atlasVersion = texture.Version;
    }

    private static void CopyFramed(ReadOnlySpan<Color32> src, int w, int h, Texture2D page, int x0, int y0)
    {
        var dst = page.Pixels.AsSpan();
        int stride = page.width;
        for (int row = -Gutter; row < h + Gutter; row++)
        {
            int sy = Math.Clamp(row, 0, h - 1);
            int d = (y0 + row) * stride + x0;
            src.Slice(sy * w, w).CopyTo(dst.Slice(d, w));
            var left = src[sy * w];
            var right = src[sy * w + w - 1];
            for (int g = 1; g <= Gutter; g++)
            {
                dst[d - g] = left;
                dst[d + w - 1 + g] = right;
            }
        }
        page.ApplyRegion(x0 - Gutter, y0 - Gutter, w + 2 * Gutter, h + 2 * Gutter);
    }
}
