/*
 * Turns a string into PNG bytes, entirely in memory. Render hashes the seed, takes the colour from
 * the first hash byte and the pattern from the next fifteen, fills a raw pixel buffer, then
 * compresses it and frames it through WriteChunk. Nothing random or timed enters, so the same seed
 * gives the same picture. The only shared state is a checksum table, filled once and then only
 * read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Quillane.Server.Avatars;

/// <summary>
/// Head images drawn by the server itself, so the withdrawal ticker works with no outside image host:
/// a symmetric 5 x 5 pattern in a colour taken from a hash of the name, as a small PNG.
/// </summary>
public static class AvatarImage
{
    public const int Size = 80;
    private const int Cells = 5;

    public static byte[] Render(string seed)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(seed));
        var (r, g, b) = FromHue(hash[0] * 360 / 256);
        // Size must stay a multiple of Cells: with a remainder, the last pixels would fall in a
        // sixth cell and mirror to column -1.
        var cell = Size / Cells;
        // each row: filter byte + RGB pixels
        var raw = new byte[Size * (1 + Size * 3)];
        for (var y = 0; y < Size; y++)
        {
            var row = y * (1 + Size * 3);
            raw[row] = 0;
            for (var x = 0; x < Size; x++)
            {
                var cx = x / cell;
                var cy = y / cell;
                // Columns 3 and 4 reuse 1 and 0, so a row needs three hash bytes; the last index
                // is 1 + 4 * 3 + 2 = 15 of 32.
                var mirrored = cx < 3 ? cx : Cells - 1 - cx;
                var on = (hash[1 + cy * 3 + mirrored] & 1) == 1;
                var p = row + 1 + x * 3;
                raw[p] = on ? r : (byte)240;
                raw[p + 1] = on ? g : (byte)240;
                raw[p + 2] = on ? b : (byte)240;
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8; // bit depth
        header[9] = 2; // colour type: RGB
        WriteChunk(png, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // Disposing the compressor writes its final block and checksum, so it must close
            // before ToArray.
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            WriteChunk(png, "IDAT", compressed.ToArray());
        }
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Hue 90 gives h = 1.5 and x = 0.275, hence roughly (133, 204, 63).
    /// </summary>
    private static (byte, byte, byte) FromHue(int hue)
    {
        // saturated mid-tone colours read well at ticker size
        double h = hue / 60.0, c = 0.55, x = c * (1 - Math.Abs(h % 2 - 1)), m = 0.25;
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0.0), 1 => (x, c, 0.0), 2 => (0.0, c, x),
            3 => (0.0, x, c), 4 => (x, 0.0, c), _ => (c, 0.0, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length.
        var crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Runs over both arrays as if joined, carrying c across.
    /// </summary>
    private static uint Crc32(byte[] a, byte[] b)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in a) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (var x in b) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
