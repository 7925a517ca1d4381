/*
 * Paints triangle meshes into a float colour array and encodes that array as an RGB PNG. Save
 * turns each candy's vertices into pixel positions and hands the triangles one by one to Fill,
 * which blends texture colours over what the array already holds. There is no depth test, so a
 * later candy in the list covers an earlier one. WritePng then writes the finished array through
 * Chunk, which frames and checksums each block.
 */
using System.IO.Compression;
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

/// <summary>
/// Looking aid (--picture FILE): paints the candies' deformed meshes on the CPU, textured, as a PNG, so the pile can
/// be checked without a window.
/// </summary>
static class Picture
{
    public static void Save(string file, IReadOnlyList<GameObject> candies, float left, float bottom, float width, float height, float pixelsPerUnit = 100f)
    {
        int w = (int)(width * pixelsPerUnit), h = (int)(height * pixelsPerUnit);
        var image = new Color[w * h];
        Array.Fill(image, new Color(0.98f, 0.94f, 0.88f));
        foreach (var candy in candies)
        {
            var mesh = candy.GetComponent<MeshFilter>()!.sharedMesh!;
            var texture = candy.GetComponent<SoftSprite>()!.Sprite!.texture;
            var m = candy.transform.localToWorldMatrix;
            var v = mesh.VertexData;
            var uv = mesh.UVData;
            var tri = mesh.TriangleData;
            var screen = new Vector2[v.Length];
            for (int i = 0; i < v.Length; i++)
            {
                var p = Vector3.Transform(v[i], m);
                // World Y points up while image rows run down, so Y is measured from the top edge.
                // With bottom -0.2, height 9.8 and 100 pixels per unit, a point at Y = 0 lands on
                // row 960.
                screen[i] = new Vector2((p.X - left) * pixelsPerUnit, (bottom + height - p.Y) * pixelsPerUnit);
            }
            for (int t = 0; t < tri.Length; t += 3)
                Fill(image, w, h, texture, screen[tri[t]], screen[tri[t + 1]], screen[tri[t + 2]], uv[tri[t]], uv[tri[t + 1]], uv[tri[t + 2]]);
        }
        WritePng(file, image, w, h);
    }

    private static void Fill(Color[] image, int w, int h, Texture2D tex, Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        // Twice the signed area; its sign follows the winding. Dividing by it below makes the
        // weights positive inside the triangle for either winding, so mirrored triangles are
        // painted too.
        float area = Cross(b - a, c - a);
        // A triangle squashed to a line covers nothing and would divide by almost zero.
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float wa = Cross(b - p, c - p) / area, wb = Cross(c - p, a - p) / area, wc = 1 - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0) continue;
                var uv = ua * wa + ub * wb + uc * wc;
                int tx = Math.Clamp((int)(uv.X * tex.width), 0, tex.width - 1);
                // V = 1 is the texture's top row, so V is flipped. V = 0 gives tex.height, one
                // past the last row, which the clamp brings back.
                int ty = Math.Clamp((int)((1 - uv.Y) * tex.height), 0, tex.height - 1);
                Color s = tex.GetPixel(tx, ty);
                ref var d = ref image[y * w + x];
                d = new Color(s.r * s.a + d.r * (1 - s.a), s.g * s.a + d.g * (1 - s.a), s.b * s.a + d.b * (1 - s.a));
            }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static void WritePng(string file, Color[] image, int w, int h)
    {
        using var fs = File.Create(file);
        fs.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        BigEndian(header, 0, w); BigEndian(header, 4, h);
        // Eight bits per channel, colour type 2 (RGB without alpha); the three bytes left at zero
        // select deflate, the standard filters and no interlacing.
        header[8] = 8; header[9] = 2;
        Chunk(fs, "IHDR", header);
        var raw = new MemoryStream();
        // The stream must be disposed before raw is read, because only then are the last
        // compressed block and the checksum written.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
            for (int y = 0; y < h; y++)
            {
                // PNG puts a filter type before each row; 0 means the bytes are stored unfiltered.
                z.WriteByte(0);
                for (int x = 0; x < w; x++)
                {
                    Color32 c = image[y * w + x];
                    z.WriteByte(c.r); z.WriteByte(c.g); z.WriteByte(c.b);
                }
            }
        Chunk(fs, "IDAT", raw.ToArray());
        Chunk(fs, "IEND", Array.Empty<byte>());
    }

    private static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers the four type letters and the data,
    /// which is why those two are joined in body first.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(body, 0);
        data.CopyTo(body, 4);
        s.Write(body);
        uint crc = 0xFFFFFFFF;
        foreach (byte x in body)
        {
            crc ^= x;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        var c = new byte[4];
        BigEndian(c, 0, (int)~crc);
        s.Write(c);
    }
}
