/*
 * Tests AudioClip and WavReader: decoding WAV bytes, refusing damaged ones, building and editing
 * clips, and loading them through Resources. The Wav helper assembles files byte by byte instead
 * of using the encoder under test, so a mistake shared by encoder and decoder cannot hide. Two
 * data tables feed the theories, and log checks read Logged, which comes from the base class.
 */
using System.Buffers.Binary;
using Quillane.Engine.Audio;
using Quillane.Engine.Content;
using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Tests.Audio;

public class AudioClipTests : EngineTestBase
{
    /// <summary>A WAV file with the given format tag and sample width, written sample by sample.</summary>
    private static byte[] Wav(ushort format, int bits, int channels, int rate, int[] raw, bool extensible = false, bool oddChunkFirst = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size is left at 0, so these files decode only if the reader does not depend on
        // it.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (oddChunkFirst) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // 3 bytes + pad
        // The extensible size of 40 is the usual 16 bytes plus 2 for the extension length and 22
        // for the extension itself.
        w.Write("fmt "u8); w.Write(extensible ? 40 : 16);
        // An extensible file carries 0xFFFE here, and its real format tag comes first in the
        // sub-format field written below.
        w.Write(extensible ? (ushort)0xFFFE : format); w.Write((ushort)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write((ushort)bits);
        if (extensible) { w.Write((ushort)22); w.Write((ushort)bits); w.Write(0); w.Write(format); w.Write(new byte[14]); }
        // At 4 bits, two values declare 1 byte here, yet the loop below writes none because bits /
        // 8 is 0. That is enough for the ADPCM case, which is expected to be refused.
        w.Write("data"u8); w.Write(raw.Length * bits / 8);
        // Low byte first, as WAV requires: the 24-bit value 0xC00000 is written as 00 00 C0.
        foreach (var r in raw)
            for (int b = 0; b < bits / 8; b++) w.Write((byte)(r >> (8 * b)));
        return ms.ToArray();
    }

    /// <summary>
    /// Passes a float through the int array with its bits unchanged.
    /// </summary>
    private static int F32(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// Expected values follow each format's scale. 8-bit samples are unsigned around 128, so 192
    /// gives 64 / 128 = 0.5. 24-bit 0xC00000 has its sign bit set and gives -0.5. Floats are
    /// clamped, so -2 becomes -1, and NaN becomes 0.
    /// </summary>
    public static TheoryData<string, byte[], int, float[]> Formats => new()
    {
        { "8-bit", Wav(1, 8, 1, 8000, new[] { 128, 255, 0, 192 }), 1, new[] { 0f, 127 / 128f, -1f, 0.5f } },
        { "16-bit stereo", Wav(1, 16, 2, 22050, new[] { 16384, -32768, 0, 32767 }), 2, new[] { 0.5f, -1f, 0f, 32767 / 32768f } },
        { "24-bit", Wav(1, 24, 1, 48000, new[] { 0x400000, unchecked((int)0xC00000) }), 1, new[] { 0.5f, -0.5f } },
        { "32-bit int", Wav(1, 32, 1, 8000, new[] { int.MinValue, 0x40000000 }), 1, new[] { -1f, 0.5f } },
        { "float", Wav(3, 32, 1, 8000, new[] { F32(0.25f), F32(-2f), F32(float.NaN) }), 1, new[] { 0.25f, -1f, 0f } },
        { "extensible", Wav(1, 16, 1, 8000, new[] { -16384 }, extensible: true), 1, new[] { -0.5f } },
        { "padded chunk first", Wav(1, 16, 1, 8000, new[] { 8192 }, oddChunkFirst: true), 1, new[] { 0.25f } },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Reads_wav_formats(string what, byte[] file, int channels, float[] expected)
    {
        var clip = AudioClip.FromWav(what, file);
        Assert.NotNull(clip);
        Assert.Equal(channels, clip.channels);
        // samples counts per channel: the stereo case has 4 values and so 2 samples.
        Assert.Equal(expected.Length / channels, clip.samples);
        Assert.Equal(expected, clip.Data.ToArray(), (a, b) => Math.Abs(a - b) < 1e-5f);
    }

    /// <summary>
    /// The cuts follow the layout: 12 bytes of RIFF header, 8 of chunk header and 16 of format end
    /// at byte 36. Cutting at 30 splits the format chunk, while 36 keeps it whole and drops the
    /// data chunk.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not riff", "RIFX0000WAVEfmt "u8.ToArray() },
        { "adpcm", Wav(2, 4, 1, 8000, new[] { 1, 2 }) },
        { "no samples", Wav(1, 16, 1, 8000, Array.Empty<int>()) },
        { "truncated format", Wav(1, 16, 1, 8000, new[] { 1 })[..30] },
        { "no data chunk", Wav(1, 16, 1, 8000, new[] { 1 })[..36] },
        { "zero channels", Wav(1, 16, 0, 8000, new[] { 1 }) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_or_unsupported_wav_is_null_with_a_warning(string what, byte[] file)
    {
        Assert.Null(AudioClip.FromWav(what, file));
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.text.StartsWith($"Sound {what} is not a readable WAV"));
    }

    [Fact]
    public void A_clip_round_trips_through_16_bit_wav()
    {
        var tone = AudioSynth.Tone(440, 0.1f, amplitude: 0.8f, rate: 8000);
        var clip = AudioClip.FromWav("t", WavReader.Encode16(tone, 1, 8000))!;
        Assert.Equal(8000, clip.frequency);
        Assert.Equal(0.1f, clip.length, 4);
        // One 16-bit step is 1 / 32768, about 0.00003, so the tolerance of 0.0001 allows for
        // rounding but not for a wrong scale.
        for (int i = 0; i < tone.Length; i++) Assert.InRange(clip.Data[i] - tone[i], -1e-4f, 1e-4f);
    }

    [Fact]
    public void Create_checks_its_arguments_and_SetData_bumps_the_version()
    {
        // Three values cannot be shared evenly between two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", new float[3], 2, 8000));
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", Array.Empty<float>(), 1, 8000));
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", new float[2], 0, 8000));
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", new float[2], 1, 0));
        // Eight values over 2 channels make 4 samples, which last 1 second at a rate of 4.
        var clip = AudioClip.Create("s", new float[8], 2, 4);
        Assert.Equal(4, clip.samples);
        Assert.Equal(1f, clip.length);
        // The offset counts samples, not values: offset 3 in stereo starts at value 6, so two
        // values exactly fill the end.
        Assert.True(clip.SetData(new[] { 1f, 1f }, 3));
        Assert.False(clip.SetData(new[] { 1f, 1f, 1f }, 3)); // one sample past the end
        // The refused write must not count, so the version stands at 1 after one success.
        Assert.Equal(1, clip.Version);
        var back = new float[4];
        Assert.True(clip.GetData(back, 2));
        // Offset 2 reads values 4 to 7: two untouched zeros, then the two ones written above.
        Assert.Equal(new[] { 0f, 0f, 1f, 1f }, back);
    }

    [Fact]
    public void Resources_serve_wav_files_and_a_missing_sound_answers_null_logging_once()
    {
        string root = Directory.CreateTempSubdirectory("quillane-audio-").FullName;
        // RootFolder is static and shared with other tests, so it is put back in the finally block
        // even when an assertion fails.
        string saved = Resources.RootFolder;
        try
        {
            Resources.RootFolder = root;
            Directory.CreateDirectory(Path.Combine(root, "Audios"));
            File.WriteAllBytes(Path.Combine(root, "Audios", "blip.wav"), WavReader.Encode16(new float[80], 1, 8000));
            // This file really exists one level above Audios, so the null for "Audios/../outside"
            // below shows that the path is refused, not that the file is missing.
            File.WriteAllBytes(Path.Combine(root, "outside.wav"), WavReader.Encode16(new float[80], 1, 8000));
            AudioClip.InstallResourceLoader();
            AudioClip.InstallResourceLoader(); // idempotent

            var blip = Resources.Load<AudioClip>("Audios/blip");
            Assert.NotNull(blip);
            Assert.Equal("blip", blip.name);
            // A second load must return the same instance, not decode the file again.
            Assert.Same(blip, Resources.Load<AudioClip>("Audios/blip"));

            Assert.Null(Resources.Load<AudioClip>("Audios/nope"));
            Assert.Null(Resources.Load<AudioClip>("Audios/nope"));
            // Two failed loads leave one log entry, so a sound requested repeatedly does not flood
            // the log.
            Assert.Single(Logged, l => l.text.Contains("Audios/nope"));
            Assert.Null(Resources.Load<AudioClip>("Audios/../outside"));
        }
        finally
        {
            Resources.RootFolder = saved;
            Directory.Delete(root, recursive: true);
        }
    }
}
