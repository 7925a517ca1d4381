/*
 * Checks the picture decoder used for downloads, with rendered avatars as input. DecodePicture
 * must give the same pixels as the texture decoder, answer an empty picture with a logged warning
 * for bad bytes, and allocate nothing beyond what the imaging library does. The fixture's captured
 * log lines are what the refusal tests read.
 */
using Quillane.Engine.Desktop.Imaging;
using Quillane.Engine.Diagnostics;
using Quillane.Server.Avatars;

namespace Quillane.Game.Tests.Host;

/// <summary>Downloaded pictures decoded into the decoder's own buffer, for writing into a shared page.</summary>
public class ImagingTests : GameFixture
{
    [Fact]
    public void A_head_decodes_in_place_to_the_pixels_a_texture_of_it_has()
    {
        var png = AvatarImage.Render("s7");
        var texture = DesktopImaging.Decode(png, "head")!;
        var picture = DesktopImaging.DecodePicture(png, "head");
        Assert.Equal((AvatarImage.Size, AvatarImage.Size), (picture.Width, picture.Height));
        Assert.Equal(texture.Pixels, picture.Pixels.ToArray());
        // The size check's reader is used again for the next picture.
        Assert.Equal(texture.Pixels, DesktopImaging.DecodePicture(png, "head").Pixels.ToArray());
    }

    /// <summary>
    /// Each case holds a label, the bytes and the start of the expected warning; an empty start
    /// means the log is not checked. Sixty bytes keep the PNG signature and header (8 + 25 = 33),
    /// so the size can be read and the failure comes later, in decoding.
    /// </summary>
    public static TheoryData<string, byte[], string> Undecodable => new()
    {
        { "nothing", Array.Empty<byte>(), "" },
        { "not a picture", "<html>404</html>"u8.ToArray(), "Picture bad is not a readable PNG or JPEG" },
        // A header that claims 5000 x 5000 pixels is refused before any decoding.
        { "too large", Claiming(5000, 5000), "Picture bad is refused: 5000 x 5000" },
        { "cut short", AvatarImage.Render("s1")[..60], "Picture bad cannot be decoded: " },
    };

    /// <summary>
    /// In a PNG the width is at byte 16 and the height at byte 20, both big-endian, after the
    /// signature and the header chunk's length and type.
    /// </summary>
    private static byte[] Claiming(int width, int height)
    {
        var png = AvatarImage.Render("s2");
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void An_undecodable_download_answers_no_picture_and_says_why(string what, byte[] bytes, string line)
    {
        var picture = DesktopImaging.DecodePicture(bytes, "bad");
        Assert.True(picture.IsEmpty, what);
        if (line.Length > 0) Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.text.StartsWith(line, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Decoding_a_download_on_a_worker_allocates_nothing_of_ours()
    {
        var png = AvatarImage.Render("s3");
        long ours = await Task.Run(() =>
        {
            // Decodes once before measuring, so first-use buffers are not counted.
            DesktopImaging.DecodePicture(png, "download");
            // The counter belongs to the current thread, so both readings stay inside this lambda
            // with no await between them. The library's own bytes are taken off each reading.
            long before = GC.GetAllocatedBytesForCurrentThread() - LibraryAllocations.Bytes;
            for (int i = 0; i < 5; i++) DesktopImaging.DecodePicture(png, "download");
            return GC.GetAllocatedBytesForCurrentThread() - LibraryAllocations.Bytes - before;
        });
        Assert.Equal(0, ours);
    }
}
