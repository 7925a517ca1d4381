/*
 * Turns the bytes of a WAV file into interleaved floats from -1 to 1, and floats back into a
 * 16-bit file. Decoding first walks the chunks, noting the format fields and a slice of the sample
 * bytes, and only then checks that the two fit together and converts sample by sample. Bad input
 * is answered with false and a short reason rather than an exception. The encoder writes a fixed
 * header followed by the samples, a layout the decoder accepts.
 */
using System.Buffers.Binary;

namespace Quillane.Engine.Audio;

/// <summary>Reads RIFF/WAVE data into interleaved float samples.</summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static bool TryDecode(ReadOnlySpan<byte> b, out float[] data, out int channels, out int rate, out string error)
    {
        // Data stays empty on every failure, but channels and rate may already hold values from
        // the format chunk, so callers should go by the result.
        data = Array.Empty<float>();
        channels = rate = 0;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "no RIFF/WAVE header";
            return false;
        }
        int format = -1, bits = 0, blockAlign = 0;
        ReadOnlySpan<byte> payload = default;
        bool havePayload = false;
        int pos = 12;
        // Chunks are word-aligned: an odd-sized chunk is followed by one pad byte.
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            // Held as a long because the unsigned 32-bit size can exceed an int; it is cast only
            // once it is known to fit the buffer.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = b.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) { error = "short format chunk"; return false; }
                var f = b.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 26) { error = "short extensible format chunk"; return false; }
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // first two bytes of the sub-format GUID
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Writers that stream sometimes leave the size unset; take what is there.
                payload = b.Slice(body, (int)Math.Min(size, available));
                havePayload = true;
                // The walk ends here, so a format chunk is found only if it comes before the data.
                break;
            }
            if (size > available) break;
            // A pad byte missing at the end only moves pos one past the buffer, which ends the
            // loop.
            pos = body + (int)size + (int)(size & 1);
        }
        if (format < 0) { error = "no format chunk"; return false; }
        if (!havePayload) { error = "no data chunk"; return false; }
        if (channels < 1 || channels > 8) { error = $"{channels} channels"; return false; }
        if (rate < 1) { error = "sample rate 0"; return false; }
        int bytesPerSample = bits / 8;
        bool supported = format == FormatPcm && bits is 8 or 16 or 24 or 32 || format == FormatFloat && bits == 32;
        if (!supported) { error = $"format {format} with {bits} bits is not supported"; return false; }
        // Equality also rules out a zero divisor below, as both factors are at least 1 by now.
        if (blockAlign != bytesPerSample * channels) { error = "block size does not match the format"; return false; }
        // Whole frames only: 10 bytes of 16-bit stereo (4 per frame) give 2 frames, and the last 2
        // bytes are dropped.
        int frames = payload.Length / blockAlign;
        if (frames == 0) { error = "no samples"; return false; }
        data = new float[frames * channels];
        for (int i = 0, o = 0; i < data.Length; i++, o += bytesPerSample)
        {
            var s = payload.Slice(o, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 becomes -1. For 24 bits the signed top
            // byte carries the sign: 00 00 80 is -8388608, also -1.
            data[i] = format == FormatFloat
                ? Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s), -1f, 1f)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
        }
        // Clamp lets NaN through, so it is silenced separately.
        if (format == FormatFloat)
            for (int i = 0; i < data.Length; i++) if (float.IsNaN(data[i])) data[i] = 0;
        error = "";
        return true;
    }

    /// <summary>Encodes float samples as 16-bit PCM WAV (for tests and tools).</summary>
    public static byte[] Encode16(ReadOnlySpan<float> data, int channels, int rate)
    {
        var bytes = new byte[44 + data.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36 plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + data.Length * 2));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)(data.Length * 2));
        for (int i = 0; i < data.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], AudioSynth.ToPcm16(data[i]));
        return bytes;
    }
}
