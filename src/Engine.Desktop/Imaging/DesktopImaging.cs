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
        try { return DecodeNow(bytes, name); }
        finally { WorkerAllocations.End(onWorker); }
    }

    private static Texture2D? DecodeNow(byte[] bytes, string name)
    {
        if (bytes == null || bytes.Length == 0) return null;
        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                LibraryAllocations.Enter();
                ImageInfo? info;
                try { info = ImageInfo.FromStream(header); }
                finally { LibraryAllocations.Exit(); }
                if (info == null)
                {
                    Log.Warning($"Picture {name} is not a readable PNG or JPEG");
                    return null;
                }
                long pixels = (long)info.Value.Width * info.Value.Height;
                if (info.Value.Width <= 0 || info.Value.Height <= 0 || pixels > MaxPixels)
                {
                    Log.Warning($"Picture {name} is refused: {info.Value.Width} x {info.Value.Height}");
                    return null;
                }
            }
            ImageResult image;
            LibraryAllocations.Enter();
            try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
            finally { LibraryAllocations.Exit(); }
            var colours = new Color32[image.Width * image.Height];
            MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, colours.Length * 4)).CopyTo(colours);
            return new Texture2D(image.Width, image.Height, colours, name);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports damage with plain exceptions of several kinds.
            Log.Warning($"Picture {name} cannot be decoded: {ex.Message}");
            return null;
        }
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
