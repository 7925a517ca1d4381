/*
 * Checks generated sample buffers by measuring them instead of comparing them with stored waves:
 * frequency by counting upward zero crossings, level by peaks and averages, envelopes by their
 * gain at chosen times. The methods under test are static and no state is shared between tests.
 * LowPass and MixInto change the array they are given, so the order of measuring and calling
 * matters there.
 */
using Quillane.Engine.Audio;

namespace Quillane.Engine.Tests.Audio;

public class AudioSynthTests
{
    /// <summary>
    /// Counts one step from negative to non-negative for a full cycle. A wave that begins at 0 has
    /// no negative sample before it, so its first rise is missed and callers must allow for a count
    /// that is one off.
    /// </summary>
    private static int RisingZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Sawtooth)]
    public void Tone_has_its_frequency_and_peak(Waveform wave)
    {
        var s = AudioSynth.Tone(440, 1f, wave, amplitude: 0.6f, rate: 44100);
        Assert.Equal(44100, s.Length);
        Assert.InRange(RisingZeroCrossings(s), 439, 441);
        // A sample need not fall right on the crest, so the peak may lie slightly under 0.6 but
        // not above it.
        Assert.InRange(s.Max(), 0.59f, 0.6f);
        Assert.InRange(s.Min(), -0.6f, -0.59f);
    }

    [Fact]
    public void Exponential_sweep_passes_the_geometric_mean_halfway()
    {
        var s = AudioSynth.Sweep(200, 800, 2f, rate: 44100);
        // 0.2 s around the middle: about 400 Hz (the arithmetic mean would be 500).
        int mid = s.Length / 2, half = 4410;
        // 400 Hz for 0.2 s gives 80 crossings and 500 Hz gives 100. The two accepted ranges do not
        // overlap, so neither kind of sweep can pass for the other.
        Assert.InRange(RisingZeroCrossings(s.AsSpan(mid - half, 2 * half)), 76, 84);
        var linear = AudioSynth.Sweep(200, 800, 2f, rate: 44100, exponential: false);
        Assert.InRange(RisingZeroCrossings(linear.AsSpan(mid - half, 2 * half)), 96, 104);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]  // half-way up the attack
    [InlineData(0.1f, 1f)]     // peak
    [InlineData(0.2f, 0.6f)]   // half-way down the decay towards 0.2
    [InlineData(0.5f, 0.2f)]   // sustain
    [InlineData(0.9f, 0.1f)]   // half-way through the release
    [InlineData(1f, 0f)]
    public void Envelope_shapes_attack_decay_sustain_release(float t, float gain)
    {
        // In a sound of 1 s the decay runs from 0.1 to 0.3 s, so at 0.2 s the gain is 1 - 0.8 / 2
        // = 0.6. The release fills the last 0.2 s, from 0.8 s on.
        var env = new Envelope(0.1f, 0.2f, 0.2f, 0.2f);
        Assert.Equal(gain, env.GainAt(t, 1f), 4);
    }

    [Fact]
    public void Noise_is_bounded_deterministic_and_seeded()
    {
        var a = AudioSynth.Noise(0.1f, 0.3f, seed: 7);
        Assert.Equal(a, AudioSynth.Noise(0.1f, 0.3f, seed: 7));
        Assert.NotEqual(a, AudioSynth.Noise(0.1f, 0.3f, seed: 8));
        Assert.All(a, x => Assert.InRange(x, -0.3f, 0.3f));
        Assert.InRange(a.Average(), -0.03f, 0.03f);
        // Has to be taken before LowPass, which overwrites the samples.
        float before = a.Select(Math.Abs).Average();
        AudioSynth.LowPass(a, 200);
        Assert.True(a.Select(Math.Abs).Average() < before / 2, "low-passed white noise loses most of its energy");
    }

    [Fact]
    public void Mixing_and_joining()
    {
        var target = new float[4];
        // At offset 2 the third sample falls beyond the end and is dropped; at offset -1 the first
        // one is dropped and the second lands on index 0.
        AudioSynth.MixInto(target, new[] { 1f, 1f, 1f }, offset: 2, gain: 0.5f);
        AudioSynth.MixInto(target, new[] { 1f, 1f }, offset: -1);
        Assert.Equal(new[] { 1f, 0f, 0.5f, 0.5f }, target);
        Assert.Equal(new[] { 1f, 2f, 3f }, AudioSynth.Concat(new[] { 1f }, Array.Empty<float>(), new[] { 2f, 3f }));
        // The largest magnitude, 0.45, is raised to 0.9, and the same factor of 2 turns 0.25 into
        // 0.5.
        Assert.Equal(new[] { 0.5f, -0.9f }, AudioSynth.Normalize(new[] { 0.25f, -0.45f }), (x, y) => Math.Abs(x - y) < 1e-6);
        Assert.Equal(new[] { 1f, -1f, 0.5f }, AudioSynth.Clamp(new[] { 3f, -2f, 0.5f }));
        // Values beyond the range stop at the limits of a short instead of wrapping round, and NaN
        // becomes 0.
        Assert.Equal(new short[] { 32767, -32768, 0, 16384 }, new[] { 2f, -2f, float.NaN, 0.5f }.Select(AudioSynth.ToPcm16));
    }

    [Fact]
    public void Loopable_buffer_ends_where_it_begins()
    {
        var ramp = Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray();
        // The fade of 100 / 8000 s is 100 samples at this rate. The result is shorter by that
        // overlap, 1000 - 100 = 900.
        var loop = AudioSynth.MakeLoopable(ramp, 100 / 8000f, rate: 8000);
        Assert.Equal(900, loop.Length);
        // The first sample now continues from the last, instead of jumping from 0.9 to 0.
        Assert.InRange(Math.Abs(loop[0] - loop[^1]), 0, 0.01f);
    }
}
