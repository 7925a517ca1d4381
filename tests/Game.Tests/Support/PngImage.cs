/*
 * Decodes a screenshot into RGBA bytes and measures how varied its pixels are. Read walks the
 * file's chunks, joins the compressed image data, inflates it and undoes the row filters, with
 * Paeth as the predictor for filter 4. Stats works on the decoded bytes, so it needs no knowledge
 * of the file format. A header with another bit depth, colour type or interlacing is refused with
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quillane.Game.Tests.Host;

/// <summary>A minimal PNG reader (8-bit RGB or RGBA, not interlaced): enough to look at the game's screenshots.</summary>
internal sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Rgba { get; private init; } = Array.Empty<byte>();

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colorType = -1;
        // The image data may be split over several IDAT chunks that form one zlib stream, so they
        // are joined before inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNG is read");
                colorType = body[9];
                if (colorType != 2 && colorType != 6) throw new InvalidDataException($"colour type {colorType} is not read");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // 12 is the length (4), type (4) and CRC (4) around the body; the CRC is stepped over,
            // not checked. A 13-byte IHDR at 8 leads to 33.
            pos += 12 + length;
        }
        int bpp = colorType == 6 ? 4 : 3, stride = width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row is one filter byte followed by stride bytes of pixels; an RGBA row of 540
        // pixels takes 1 + 2160 bytes. ReadExactly throws if the stream ends early.
        var raw = new byte[height * (stride + 1)];
        z.ReadExactly(raw);

        var rgba = new byte[width * height * 4];
        // Starts as zeros because the filters take the row above the first one as zero.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left, a whole pixel apart rather than a byte. Working left
                // to right in place means cur[i - bpp] is already unfiltered, as the filters
                // require.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The byte cast keeps the sum modulo 256: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * bpp]; rgba[o + 1] = cur[x * bpp + 1]; rgba[o + 2] = cur[x * bpp + 2];
                rgba[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage { Width = width, Height = height, Rgba = rgba };
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b; another tie order
    /// would decode wrong pixels. For a=10, b=20, c=12 the estimate is 18, the distances are 8, 2
    /// and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Distinct colours (to 5 bits a channel) and the standard deviation of luminance over a band of rows.</summary>
    public (int colours, double luminanceSd) Stats(int fromRow, int toRow)
    {
        var seen = new HashSet<int>();
        double sum = 0, sumSq = 0;
        int n = 0;
        for (int y = fromRow; y < toRow; y++)
            for (int x = 0; x < Width; x++)
            {
                int o = (y * Width + x) * 4;
                byte r = Rgba[o], g = Rgba[o + 1], b = Rgba[o + 2];
                // Dropping the low three bits makes near shades count as one: 248 and 255 both
                // become 31.
                seen.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
                double l = 0.2126 * r + 0.7152 * g + 0.0722 * b;
                sum += l; sumSq += l * l; n++;
            }
        double mean = sum / n;
        // Variance is the mean of the squares less the square of the mean. On a flat band rounding
        // can push that just below zero, and Max keeps Sqrt from returning NaN.
        return (seen.Count, Math.Sqrt(Math.Max(0, sumSq / n - mean * mean)));
    }
}
