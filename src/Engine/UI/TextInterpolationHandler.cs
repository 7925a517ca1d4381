using System.Globalization;
using System.Runtime.CompilerServices;

namespace Quillane.Engine.UI;

/// <summary>
/// Writes an interpolated string straight into a <see cref="Text"/>'s buffer for <see cref="Text.SetText(ref TextInterpolationHandler)"/>:
/// literals and formattable values (numbers, amounts) are written as characters with invariant digits, so showing a
/// changing number makes no string.
/// </summary>
[InterpolatedStringHandler]
public ref struct TextInterpolationHandler
{
    private readonly Text _owner;
    private char[] _buffer;
    private int _length;

    /// <summary>Called by the compiler: room for the literals and a guess for the values.</summary>
    public TextInterpolationHandler(int literalLength, int formattedCount, Text owner)
    {
        _owner = owner;
        _buffer = owner.Scratch(literalLength + formattedCount * 12);
        _length = 0;
    }

    /// <summary>What has been written.</summary>
    internal readonly ReadOnlySpan<char> Written => _buffer.AsSpan(0, _length);

    /// <summary>Writes a literal part.</summary>
    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    /// <summary>Writes characters.</summary>
    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        if (_length + value.Length > _buffer.Length) _buffer = _owner.GrowScratch(_length, _length + value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    /// <summary>Writes a string (nothing for null).</summary>
    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    /// <summary>Writes a number or other formattable value with its default format, in the invariant culture.</summary>
    public void AppendFormatted<T>(T value) where T : ISpanFormattable => AppendFormatted(value, null);

    /// <summary>Writes a number or other formattable value with a format ("F2", "N0", "0.##"), in the invariant culture.</summary>
    public void AppendFormatted<T>(T value, string? format) where T : ISpanFormattable
    {
        // A constrained call: value types are formatted in place, never boxed.
        int written;
        while (!value.TryFormat(_buffer.AsSpan(_length), out written, format, CultureInfo.InvariantCulture))
            _buffer = _owner.GrowScratch(_length, _buffer.Length * 2);
        _length += written;
    }

    /// <summary>Writes any other value through its ToString (which makes a string).</summary>
    public void AppendFormatted(object? value, string? format = null)
    {
        string? s = value is IFormattable f ? f.ToString(format, CultureInfo.InvariantCulture) : value?.ToString();
        AppendFormatted(s.AsSpan());
    }
}
