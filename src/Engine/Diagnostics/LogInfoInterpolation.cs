using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Quillane.Engine.Diagnostics;

/// <summary>
/// Puts an information line together for <see cref="Log.Info(ref LogInfoInterpolation)"/> in a buffer of the
/// writing thread: literals and formattable values (numbers) are written as characters with invariant digits, UTF-8
/// bytes as their text. Nothing is written when information lines are filtered out.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogInfoInterpolation
{
    [ThreadStatic] private static char[]? t_buffer;
    private char[]? _buffer;
    private int _length;

    /// <summary>Called by the compiler.</summary>
    public LogInfoInterpolation(int literalLength, int formattedCount, out bool shouldAppend)
        : this(literalLength, formattedCount, LogLevel.Info, out shouldAppend) { }

    /// <summary>Called by the compiler for a line of <paramref name="level"/> (<see cref="Log.Write(LogLevel, ref LogInfoInterpolation)"/>).</summary>
    public LogInfoInterpolation(int literalLength, int formattedCount, LogLevel level, out bool shouldAppend)
    {
        Enabled = shouldAppend = level != LogLevel.None && Log.MinLevel <= level;
        _length = 0;
        // A line written while another is being put together (a value whose formatting logs) gets its own buffer.
        _buffer = shouldAppend ? t_buffer ?? new char[Math.Max(256, literalLength + formattedCount * 16)] : null;
        if (shouldAppend) t_buffer = null;
    }

    internal readonly bool Enabled { get; }

    internal readonly ReadOnlySpan<char> Written => _buffer.AsSpan(0, _length);

    internal void Release()
    {
        t_buffer = _buffer;
        _buffer = null;
    }

    private void Grow(int atLeast)
    {
        var bigger = new char[Math.Max(atLeast, _buffer!.Length * 2)];
        _buffer.AsSpan(0, _length).CopyTo(bigger);
        _buffer = bigger;
    }

    /// <summary>Writes a literal part.</summary>
    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    /// <summary>Writes characters.</summary>
    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        if (_length + value.Length > _buffer!.Length) Grow(_length + value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    /// <summary>Writes a string (nothing for null).</summary>
    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    /// <summary>Writes UTF-8 bytes as their text.</summary>
    public void AppendFormatted(ReadOnlySpan<byte> utf8)
    {
        int most = System.Text.Encoding.UTF8.GetMaxCharCount(utf8.Length);
        if (_length + most > _buffer!.Length) Grow(_length + most);
        _length += System.Text.Encoding.UTF8.GetChars(utf8, _buffer.AsSpan(_length));
    }

    /// <summary>Writes a number or other formattable value, in the invariant culture.</summary>
    public void AppendFormatted<T>(T value) where T : ISpanFormattable => AppendFormatted(value, null);

    /// <summary>Writes a number or other formattable value with a format, in the invariant culture.</summary>
    public void AppendFormatted<T>(T value, string? format) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_buffer.AsSpan(_length), out written, format, CultureInfo.InvariantCulture)) Grow(_buffer!.Length * 2);
        _length += written;
    }

    /// <summary>Writes any other value through its ToString (which makes a string).</summary>
    public void AppendFormatted(object? value, string? format = null)
        => AppendFormatted((value is IFormattable f ? f.ToString(format, CultureInfo.InvariantCulture) : value?.ToString()).AsSpan());
}
