using System.Runtime.InteropServices;
using Quillane.Engine.Content;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Net;
using Quillane.Engine.Rendering;
using StbImageSharp;

namespace Quillane.Engine.Desktop.Imaging;

/// <summary>Decodes PNG and JPEG pictures into engine textures, for downloads and for pictures shipped as files.</summary>
public static class DesktopImaging
{
    /// <summary>
    /// Larger pictures are refused before decoding: a downloaded header can claim any size, and 4096 x 4096 RGBA is
    /// already 64 MB.
    /// </summary>
    public const int MaxPixels = 4096 * 4096;

    private static readonly string[] s_extensions = { ".png", ".jpg", ".jpeg" };
    private static readonly Dictionary<string, Texture2D> s_files = new(StringComparer.Ordinal);
    private static bool s_installed;

    // An engine reset clears the resource loaders and the image decoder; the next install adds them again.
    static DesktopImaging() => Quillane.Engine.Core.Runtime.ResetHooks += static () => s_installed = false;

    /// <summary>
    /// Call once at start-up. Sets <see cref="Http.DecodeImage"/>, and lets <see cref="Resources"/> load pictures by
    /// path from files under <see cref="Resources.RootFolder"/>: "Textures/bg" reads Textures/bg.png (or .jpg), as a
    /// <see cref="Texture2D"/>, or as a <see cref="Sprite"/> of the whole picture at 100 pixels per unit.
    /// </summary>
    public static void Install()
    {
        Http.DecodeImage = static bytes => Decode(bytes, "download");
        Http.DecodePicture = static bytes => DecodePicture(bytes, "download");
        if (s_installed) return;
        s_installed = true;
        Resources.AddLoader(LoadFile);
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes into RGBA, row 0 at the top. Answers null (and logs) for anything undecodable or too
    /// large; never throws.
    /// </summary>
    public static Texture2D? Decode(byte[] bytes, string name = "")
    {
        // A download is decoded on the HTTP client's thread: the picture made from it is ours all the same.
        long onWorker = WorkerAllocations.Begin();
        try
        {
            var picture = DecodeNow(bytes, name);
            if (picture.IsEmpty) return null;
            var colours = new Color32[picture.Width * picture.Height];
            picture.Pixels.CopyTo(colours);
            return new Texture2D(picture.Width, picture.Height, colours, name);
        }
        finally { WorkerAllocations.End(onWorker); }
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes as <see cref="Decode"/> does, but answers the decoder's own buffer instead of copying
    /// it into a texture: for pictures written into a shared page (<see cref="PictureRegion"/>). Empty (and logged) for
    /// anything undecodable or too large; never throws.
    /// </summary>
    public static DecodedPicture DecodePicture(byte[] bytes, string name = "")
    {
        long onWorker = WorkerAllocations.Begin();
        try { return DecodeNow(bytes, name); }
        finally { WorkerAllocations.End(onWorker); }
    }

    // One reader for the size check, taken by whichever thread decodes; a second decode at the same time makes its own.
    private static HeaderStream? s_spareHeader = new();

    private static DecodedPicture DecodeNow(byte[] bytes, string name)
    {
        if (bytes == null || bytes.Length == 0) return default;
        try
        {
            var header = Interlocked.Exchange(ref s_spareHeader, null) ?? new HeaderStream();
            ImageInfo? info;
            try
            {
                header.Over(bytes);
                LibraryAllocations.Enter();
                try { info = ImageInfo.FromStream(header); }
                finally { LibraryAllocations.Exit(); }
            }
            finally
            {
                header.Over(Array.Empty<byte>());
                s_spareHeader = header;
            }
            if (info == null)
            {
                Log.Warning($"Picture {name} is not a readable PNG or JPEG");
                return default;
            }
            long pixels = (long)info.Value.Width * info.Value.Height;
            if (info.Value.Width <= 0 || info.Value.Height <= 0 || pixels > MaxPixels)
            {
                Log.Warning($"Picture {name} is refused: {info.Value.Width} x {info.Value.Height}");
                return default;
            }
            ImageResult image;
            LibraryAllocations.Enter();
            try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
            finally { LibraryAllocations.Exit(); }
            return new DecodedPicture(image.Width, image.Height, image.Data);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports damage with plain exceptions of several kinds.
            Log.Warning($"Picture {name} cannot be decoded: {ex.Message}");
            return default;
        }
    }

    /// <summary>A read-only stream over a byte array that can be pointed at another, so a size check makes no stream.</summary>
    private sealed class HeaderStream : Stream
    {
        private byte[] _bytes = Array.Empty<byte>();
        private int _position;

        public void Over(byte[] bytes)
        {
            _bytes = bytes;
            _position = 0;
        }

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => _bytes.Length;

        public override long Position
        {
            get => _position;
            set => Seek(value, SeekOrigin.Begin);
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = Math.Clamp(_bytes.Length - _position, 0, buffer.Length);
            _bytes.AsSpan(_position, n).CopyTo(buffer);
            _position += n;
            return n;
        }

        public override int ReadByte() => _position < _bytes.Length ? _bytes[_position++] : -1;

        public override long Seek(long offset, SeekOrigin origin)
        {
            long to = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => _position + offset,
                _ => _bytes.Length + offset,
            };
            if (to < 0) throw new IOException("Seek before the start of the picture");
            _position = (int)Math.Min(to, _bytes.Length);
            return _position;
        }

        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static object? LoadFile(string path, Type type)
    {
        bool wantsSprite = type == typeof(Sprite);
        if (!wantsSprite && !type.IsAssignableFrom(typeof(Texture2D))) return null;
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        if (!s_files.TryGetValue(path, out var texture))
        {
            string? file = null;
            foreach (var ext in s_extensions)
            {
                var candidate = Path.Combine(Resources.RootFolder, path + ext);
                if (File.Exists(candidate)) { file = candidate; break; }
            }
            if (file == null) return null;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Picture {path} cannot be read: {ex.Message}");
                return null;
            }
            texture = Decode(bytes, Path.GetFileName(path));
            if (texture == null) return null;
            s_files[path] = texture;
        }
        return wantsSprite ? Sprite.FromTexture(texture) : texture;
    }
}
