using System.Runtime.InteropServices;
using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Rendering;

/// <summary>
/// A decoded picture: RGBA bytes, row 0 at the top, in the buffer its decoder made. It is read where it is, never
/// copied into a texture of its own (see <see cref="PictureRegion"/>).
/// </summary>
public readonly struct DecodedPicture
{
    /// <summary>A picture of <paramref name="width"/> x <paramref name="height"/> over <paramref name="rgba"/>, four bytes a pixel.</summary>
    public DecodedPicture(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
            throw new ArgumentException("The bytes do not cover a picture of that size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>The bytes, or null for no picture.</summary>
    public byte[]? Rgba { get; }

    /// <summary>True when there is no picture.</summary>
    public bool IsEmpty => Rgba == null;

    /// <summary>The pixels, row by row from the top-left.</summary>
    public ReadOnlySpan<Color32> Pixels => Rgba == null ? default : MemoryMarshal.Cast<byte, Color32>(Rgba.AsSpan(0, Width * Height * 4));
}
