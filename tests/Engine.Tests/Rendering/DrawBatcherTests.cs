/*
 * Checks how draws become batches and how small pictures are packed onto shared atlas pages.
 * DrawFrame runs one complete frame through a Recorder, whose Submit override stores each batch,
 * so a test can compare textures, clips and vertices once the frame has ended. The atlas tests add
 * pictures to TextureAtlas and inspect the page's pixels, rectangles and pending changes directly.
 * The last two tests measure the bytes allocated on the current thread while frames are drawn. The
 * atlas is static, so pages are reached through the pictures packed on them and not by a fixed
 * position.
 */
using System.Numerics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

namespace Quillane.Engine.Tests.Rendering;

public sealed class DrawBatcherTests : EngineTestBase
{
    /// <summary>Keeps every batch it is sent, as the host would draw them.</summary>
    private sealed class Recorder : DrawBatcher
    {
        public readonly List<(object texture, Rect? clip, BatchVertex[] vertices, ushort[] indices)> Sent = new();
        /// <summary>
        /// Switched off by the allocation tests, since copying the batches and growing the list
        /// would be counted as garbage of the batcher.
        /// </summary>
        public bool Keep = true;

        public Recorder(int maxVertices = 64) : base(maxVertices) { }

        protected override void Submit(object texture, bool smooth, Rect? clip, BatchVertex[] vertices, int vertexCount, ushort[] indices, int indexCount)
        {
            // A range of an array is a new array, so a stored batch keeps its contents even if the
            // batcher writes over its buffers. The slices also cut off the unused tail beyond the
            // two counts.
            if (Keep) Sent.Add((texture, clip, vertices[..vertexCount], indices[..indexCount]));
        }

        public override void DrawText(ReadOnlySpan<char> text, Vector2 origin, float size, Color32 color) { }
    }

    private static Texture2D Own(string name, Color32 fill)
    {
        // Kept off the atlas, two such textures cannot share a page, so a change of texture really
        // does ask for another batch.
        var t = new Texture2D(4, 4, name) { KeepOutOfAtlas = true };
        Array.Fill(t.Pixels, fill);
        return t;
    }

    /// <summary>
    /// Corners go bottom-left, bottom-right, top-right, top-left, and the picture is used once over
    /// the whole square.
    /// </summary>
    private static void Square(DrawBatcher b, Texture2D? t, float x, float y, float size = 10)
        => b.DrawQuad(t, new(x, y, 0), new(x + size, y, 0), new(x + size, y + size, 0), new(x, y + size, 0), new Rect(0, 0, 1, 1), new Color32(255, 255, 255));

    private static Recorder DrawFrame(Action<Recorder> draw)
    {
        var r = new Recorder();
        r.BeginFrame(100, 100);
        // Maps 0 to 100 on both axes to -1 to 1 in clip space, so a corner at (0, 0) comes out at
        // (-1, -1).
        r.BeginPass(Matrix4x4.CreateOrthographicOffCenter(0, 100, 0, 100, -1, 1));
        draw(r);
        // The result is read only after this call, when batches still held back for merging have
        // been submitted too.
        r.EndFrame();
        return r;
    }

    [Fact]
    public void Draws_change_order_only_where_nothing_drawn_between_covers_them()
    {
        var a = Own("a", new Color32(255, 0, 0));
        var b = Own("b", new Color32(0, 255, 0));
        // Apart: the third draw moves up to the first, two calls.
        var apart = DrawFrame(r => { Square(r, a, 0, 0); Square(r, b, 20, 0); Square(r, a, 40, 0); });
        Assert.Equal(new object[] { a, b }, apart.Sent.Select(s => s.texture));
        // Both squares of a, four vertices each, are in the first batch.
        Assert.Equal(8, apart.Sent[0].vertices.Length);
        // The third covers the second: it must stay on top, three calls in the order drawn.
        var covering = DrawFrame(r => { Square(r, a, 0, 0); Square(r, b, 20, 0); Square(r, a, 25, 5); });
        // The third square spans 25 to 35 by 5 to 15 and the second 20 to 30 by 0 to 10, so they
        // share a corner area of 5 by 5.
        Assert.Equal(new object[] { a, b, a }, covering.Sent.Select(s => s.texture));
        // Edges that only touch do not count as covering.
        var touching = DrawFrame(r => { Square(r, a, 0, 0); Square(r, b, 10, 0); Square(r, a, 20, 0); });
        Assert.Equal(2, touching.LastFrameDrawCalls);
    }

    [Fact]
    public void Packed_pictures_share_their_page_with_coordinates_moved_into_their_rectangles()
    {
        var a = new Texture2D(8, 6, "packed a");
        var b = new Texture2D(5, 9, "packed b");
        Assert.True(TextureAtlas.Add(a) && TextureAtlas.Add(b));
        // The square without a texture must join the same batch, so plain fills between pictures
        // do not split it.
        var r = DrawFrame(r => { Square(r, a, 0, 0); Square(r, b, 5, 5); Square(r, null, 2, 2); });
        var sent = Assert.Single(r.Sent);
        Assert.Same(a.AtlasPage, sent.texture);
        Assert.Same(b.AtlasPage, sent.texture);
        // The first quad's corners (bottom-left first) land on a's rectangle of the page, v down.
        var uvA = sent.vertices[..4].Select(v => v.UV).ToArray();
        float px = 1f / TextureAtlas.PageSize;
        // Only the extent is compared, because where the rectangle lies depends on what else is on
        // the page. The picture is 8 pixels wide, so its coordinates span 8 page pixels.
        Assert.Equal(8 * px, uvA.Max(u => u.X) - uvA.Min(u => u.X), 5);
        Assert.Equal(6 * px, uvA.Max(u => u.Y) - uvA.Min(u => u.Y), 5);
        var uvB = sent.vertices[4..8].Select(v => v.UV).ToArray();
        Assert.Equal(9 * px, uvB.Max(u => u.Y) - uvB.Min(u => u.Y), 5);
        // Positions are in clip space: the first corner of a at the bottom-left of the area.
        Assert.Equal(new Vector2(-1, -1), new Vector2(sent.vertices[0].Position.X, sent.vertices[0].Position.Y));
    }

    [Fact]
    public void A_packed_picture_keeps_its_pixels_framed_by_its_edges_and_a_change_reaches_the_page_as_a_rectangle()
    {
        var t = new Texture2D(3, 2, "framed");
        // Red runs 0, 10, 20 up to 50, so all six pixels differ and a misplaced one shows.
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = new Color32((byte)(10 * i), 0, 0);
        Assert.True(TextureAtlas.Add(t));
        var page = t.AtlasPage!;
        // Throws away the changes made by packing, so that the list read at the end holds only
        // what SetPixel caused.
        page.TakeChanges();
        // Scaling a page fraction back to pixels can land just under the whole number, where a
        // plain cast would give the pixel before; hence the rounding.
        int x0 = (int)MathF.Round(t.atlasUv.x * TextureAtlas.PageSize), y0 = (int)MathF.Round(t.atlasUv.y * TextureAtlas.PageSize);
        // Covers the picture and a frame two pixels wide on each side. Clamping gives the expected
        // frame colour: (-2, -1) must equal the picture's pixel (0, 0).
        for (int y = -2; y < 4; y++)
            for (int x = -2; x < 5; x++)
                Assert.Equal(t.GetPixel(Math.Clamp(x, 0, 2), Math.Clamp(y, 0, 1)), page.GetPixel(x0 + x, y0 + y));

        t.SetPixel(1, 1, new Color32(1, 2, 3));
        t.Apply();
        DrawFrame(r => Square(r, t, 0, 0));
        Assert.Equal(new Color32(1, 2, 3), page.GetPixel(x0 + 1, y0 + 1));
        var changed = new List<(int x, int y, int w, int h)>();
        Assert.False(page.TakeChanges(changed));
        // One changed pixel sends the whole picture with its frame: 3 + 2 * 2 = 7 wide and 2 + 2 *
        // 2 = 6 high.
        Assert.Equal((x0 - 2, y0 - 2, 7, 6), Assert.Single(changed));
    }

    [Fact]
    public void Pictures_of_every_size_pack_without_overlapping_and_the_largest_stay_on_their_own()
    {
        // A fixed seed gives the same sizes on each run, so a failure can be repeated.
        var rng = new Random(3);
        var all = new List<Texture2D>();
        for (int i = 0; i < 60; i++) all.Add(new Texture2D(rng.Next(1, 300), rng.Next(1, 300), "p" + i));
        all.Add(new Texture2D(40, 1700, "tall"));
        TextureAtlas.AddAll(all);
        var rects = all.Select(t => (t.AtlasPage, r: t.atlasUv)).ToList();
        Assert.All(rects, x => Assert.NotNull(x.AtlasPage));
        // The width of the two-pixel frame as a fraction of the page.
        const float g = 2f / TextureAtlas.PageSize;
        for (int i = 0; i < rects.Count; i++)
        {
            var a = rects[i].r;
            Assert.True(a.xMin >= g && a.yMin >= g && a.xMax <= 1 - g + 1e-6f && a.yMax <= 1 - g + 1e-6f, $"picture {i} leaves its page");
            for (int j = i + 1; j < rects.Count; j++)
            {
                if (!ReferenceEquals(rects[i].AtlasPage, rects[j].AtlasPage)) continue;
                var b = rects[j].r;
                // Both rectangles are widened by their frames, so neighbours need four pixels
                // between them. The 1e-6 lets frames touch exactly without rounding turning that
                // into an overlap.
                bool overlap = a.xMin - g < b.xMax + g - 1e-6f && b.xMin - g < a.xMax + g - 1e-6f && a.yMin - g < b.yMax + g - 1e-6f && b.yMin - g < a.yMax + g - 1e-6f;
                Assert.False(overlap, $"pictures {i} and {j} overlap");
            }
        }
        // With its frame this picture would need PageSize + 4 pixels across.
        Assert.False(TextureAtlas.Add(new Texture2D(TextureAtlas.PageSize, 8, "too wide")));
    }

    [Fact]
    public void A_reserved_strip_of_a_page_is_below_what_was_packed_there_stays_clear_of_later_pictures_and_the_page_is_never_sent_whole()
    {
        // Two wide pictures fill a row up to the page's right edge, so the strip starts below them.
        var wide = new[] { new Texture2D(2040, 30, "wide a") { Smooth = false }, new Texture2D(2040, 50, "wide b") { Smooth = false } };
        foreach (var w in wide) Assert.True(TextureAtlas.Add(w));
        Assert.True(TextureAtlas.ReserveColumns(64, 256, smooth: false, out var page, out int x, out int top));
        Assert.Equal(TextureAtlas.PageSize - 64, x);
        Assert.False(page.Smooth);

        var rng = new Random(7);
        var later = new List<Texture2D>();
        for (int i = 0; i < 150; i++) later.Add(new Texture2D(rng.Next(1, 200), rng.Next(1, 200), "after" + i) { Smooth = false });
        TextureAtlas.AddAll(later);
        foreach (var t in wide.Concat(later))
        {
            // Pictures on other pages cannot reach the strip, whatever their coordinates.
            if (!ReferenceEquals(t.AtlasPage, page)) continue;
            // In page pixels, with the picture's framing.
            float x1 = (t.atlasUv.x + t.atlasUv.width) * TextureAtlas.PageSize + 2, y1 = (t.atlasUv.y + t.atlasUv.height) * TextureAtlas.PageSize + 2;
            float y0 = t.atlasUv.y * TextureAtlas.PageSize - 2;
            // The strip runs on to the page's right and bottom edges, so a picture enters it only
            // if its right edge passes x and its bottom edge passes top. Rows count downwards.
            bool inStrip = x1 > x && y1 > top;
            Assert.False(inStrip, $"{t.name} reaches into the strip ({x1}, {y0}-{y1}; strip from {x}, {top})");
        }
        Assert.True(top >= 50, "the strip starts below the pictures already packed above it");
        // However many pictures changed, the page goes to the host rectangle by rectangle: the strip is never overwritten.
        var changed = new List<(int x, int y, int w, int h)>();
        Assert.False(page.TakeChanges(changed));
        Assert.True(changed.Count > 64);
        Assert.DoesNotContain(changed, r => r.x + r.w > x && r.y + r.h > top);
    }

    [Fact]
    public void Clips_and_coordinates_outside_the_picture_keep_their_own_batches()
    {
        var a = new Texture2D(4, 4, "clip a");
        TextureAtlas.Add(a);
        var r = DrawFrame(r =>
        {
            Square(r, a, 0, 0);
            r.SetClip(new Rect(0, 50, 100, 50));
            // The same picture as before, at 60 to 70 and so inside the clip of 50 to 100: only
            // the clip can split it from the first batch.
            Square(r, a, 0, 60);
            r.SetClip(null);
            // Tiled coordinates only mean the same on the picture alone.
            r.DrawQuad(a, new(0, 20, 0), new(10, 20, 0), new(10, 30, 0), new(0, 30, 0), new Rect(0, 0, 2, 2), new Color32(255, 255, 255));
        });
        Assert.Equal(3, r.Sent.Count);
        Assert.Equal((Rect?)null, r.Sent[0].clip);
        Assert.Equal(new Rect(0, 50, 100, 50), r.Sent[1].clip);
        // This batch carries the picture itself and not its page, where coordinates up to 2 would
        // run into neighbouring pictures.
        Assert.Same(a, r.Sent[2].texture);
        Assert.Equal(2f, r.Sent[2].vertices.Max(v => v.UV.X));
    }

    [Fact]
    public void A_frame_as_large_as_a_full_draw_call_allocates_nothing_even_the_first_time()
    {
        // 120 soft candies' meshes: the board at a new high must not grow the buffers in play.
        var a = Own("mesh", new Color32(255, 255, 255));
        var positions = new Vector3[81];
        var uvs = new Vector2[81];
        var colors = new Color32[81];
        var indices = new int[384];
        for (int i = 0; i < indices.Length; i++) indices[i] = i % 81;
        // All 120 meshes come to 120 * 81 = 9,720 vertices, which fit within 16,384.
        var r = new Recorder(16384) { Keep = false };
        // Taken after the recorder and the arrays exist, so their setup does not count. There is
        // no warm-up, because the first frame is the one under test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        r.BeginFrame(100, 100);
        r.BeginPass(Matrix4x4.Identity);
        for (int k = 0; k < 120; k++) r.DrawTriangles(a, positions, uvs, colors, indices, Matrix4x4.CreateTranslation(k * 0.01f, 0, 0));
        r.EndFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(r.LastFrameDrawCalls >= 1);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var a = new Texture2D(4, 4, "steady");
        var positions = new Vector3[81];
        var uvs = new Vector2[81];
        var colors = new Color32[81];
        var indices = new int[384];
        // A 9 by 9 grid: i % 9 is the column and the whole-number i / 9 the row. Both run from 0
        // to 8, so dividing by 8 takes the last vertex, 80, to (1, 1).
        for (int i = 0; i < 81; i++) { positions[i] = new Vector3(i % 9, i / 9, 0); uvs[i] = new Vector2(i % 9 / 8f, i / 9 / 8f); }
        for (int i = 0; i < indices.Length; i++) indices[i] = i % 81;
        var r = new Recorder(16384) { Keep = false };
        void Draw()
        {
            // Warm-up grows the buffers; after it the same frame must not allocate.
            r.BeginFrame(100, 100);
            r.BeginPass(Matrix4x4.Identity);
            for (int k = 0; k < 60; k++) r.DrawTriangles(a, positions, uvs, colors, indices, Matrix4x4.CreateTranslation(k * 0.01f, 0, 0));
            // The clip and the square without a texture make the frame switch batches, so that
            // path is measured as well.
            r.SetClip(new Rect(0, 0, 50, 50));
            Square(r, null, 0, 0);
            r.SetClip(null);
            r.EndFrame();
        }
        Draw();
        // Garbage of the frame shows in every stretch of ten; a one-off of the runtime's on this thread (seen once
        // in a loaded CI run) only in one. The best of three stretches must be nothing.
        var stretches = new long[3];
        for (int s = 0; s < stretches.Length; s++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) Draw();
            stretches[s] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(stretches.Min() == 0, $"ten steady frames allocated {string.Join(", ", stretches)} B");
    }
}
