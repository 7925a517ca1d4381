using System.Numerics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

namespace Quillane.Engine.Tests.Rendering;

/// <summary>Rooms of an atlas page that pictures are written into in place, one after another.</summary>
public class PictureRegionTests
{
    private static Color32[] Picture(int w, int h, byte tone)
    {
        var pixels = new Color32[w * h];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(tone, (byte)(i % w), (byte)(i / w), 255);
        return pixels;
    }

    // The page pixel at column x, row y (from the top) of a sprite's picture.
    private static Color32 At(Sprite s, int x, int y)
        => s.texture.GetPixel((int)s.rect.x + x, s.texture.height - (int)(s.rect.y + s.rect.height) + y);

    [Fact]
    public void A_written_picture_reads_as_a_packed_one_would_and_the_next_one_replaces_it()
    {
        var room = PictureRegion.Reserve(8, 6, Vector2.Zero)!;
        Assert.NotNull(room);
        var page = room.Sprite.texture;
        Assert.True(page.KeepOutOfAtlas);

        // The same picture packed the usual way, for comparison of the frame around it.
        var packed = new Texture2D(5, 3) { Smooth = true };
        Picture(5, 3, 40).CopyTo(packed.Pixels, 0);
        Assert.True(TextureAtlas.Add(packed));
        var packedPage = packed.AtlasPage!;

        Assert.True(room.Write(Picture(5, 3, 40), 5, 3));
        var s = room.Sprite;
        Assert.Equal((5f, 3f), (s.rect.width, s.rect.height));
        Assert.Equal(Vector2.Zero, s.pivot);
        Assert.True(TextureAtlas.TryGetRegion(packed, out _, out var uv));
        int px = (int)MathF.Round(uv.x * TextureAtlas.PageSize), py = (int)MathF.Round(uv.y * TextureAtlas.PageSize);
        // Every pixel of the picture and of its two-pixel frame equals the packed copy's.
        for (int y = -2; y < 3 + 2; y++)
            for (int x = -2; x < 5 + 2; x++)
                Assert.Equal(packedPage.GetPixel(px + x, py + y), At(s, x, y));

        // A smaller picture next: the sprite shrinks to it, its frame is its own edge, not the last picture's pixels.
        var sameSprite = s;
        Assert.True(room.Write(Picture(2, 2, 90), 2, 2));
        Assert.Same(sameSprite, room.Sprite);
        Assert.Equal((2f, 2f), (s.rect.width, s.rect.height));
        Assert.Equal(new Color32(90, 1, 1, 255), At(s, 1, 1));
        Assert.Equal(new Color32(90, 1, 1, 255), At(s, 3, 3));
        Assert.Equal(new Color32(90, 0, 0, 255), At(s, -2, -2));
    }

    [Theory]
    [InlineData(9, 6)]
    [InlineData(8, 7)]
    [InlineData(0, 3)]
    public void A_picture_larger_than_its_room_is_refused_and_the_last_one_stays(int w, int h)
    {
        var room = PictureRegion.Reserve(8, 6, Vector2.Zero)!;
        Assert.True(room.Write(Picture(4, 4, 7), 4, 4));
        Assert.False(room.Write(Picture(Math.Max(1, w), h, 200), w, h));
        Assert.Equal((4f, 4f), (room.Sprite.rect.width, room.Sprite.rect.height));
        Assert.Equal(7, At(room.Sprite, 0, 0).r);
    }

    [Fact]
    public void Rooms_never_overlap_each_other_or_packed_pictures_and_a_too_large_one_is_not_reserved()
    {
        var rooms = new List<Sprite>();
        for (int i = 0; i < 6; i++)
        {
            var room = PictureRegion.Reserve(20, 20, Vector2.Zero)!;
            Assert.True(room.Write(Picture(20, 20, (byte)(100 + i)), 20, 20));
            rooms.Add(room.Sprite);
        }
        var packed = new Texture2D(20, 20);
        Picture(20, 20, 99).CopyTo(packed.Pixels, 0);
        Assert.True(TextureAtlas.Add(packed));
        // Each room still holds its own picture after the others and the packed one were written.
        for (int i = 0; i < rooms.Count; i++)
            for (int y = 0; y < 20; y += 19)
                for (int x = 0; x < 20; x += 19)
                    Assert.Equal(100 + i, At(rooms[i], x, y).r);
        Assert.Null(PictureRegion.Reserve(TextureAtlas.MaxPictureSize + 1, 4, Vector2.Zero));
    }

    [Fact]
    public void Writing_a_picture_into_its_room_allocates_nothing()
    {
        var room = PictureRegion.Reserve(16, 16, Vector2.Zero)!;
        var a = Picture(16, 16, 1);
        var b = Picture(12, 9, 2);
        var page = room.Sprite.texture;
        room.Write(a, 16, 16);
        page.TakeChanges();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            room.Write(i % 2 == 0 ? b : a, i % 2 == 0 ? 12 : 16, i % 2 == 0 ? 9 : 16);
            // The host takes the page's changed rectangles at each draw.
            page.TakeChanges();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
