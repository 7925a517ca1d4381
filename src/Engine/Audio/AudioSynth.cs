namespace Quillane.Engine.Audio;

/// <summary>Shape of one period of a generated tone.</summary>
public enum Waveform
{
    /// <summary>A pure tone.</summary>
    Sine,
    /// <summary>A hollow, buzzy tone.</summary>
    Square,
    /// <summary>A soft tone between sine and square.</summary>
    Triangle,
    /// <summary>A bright, brassy tone.</summary>
    Sawtooth,
}

/// <summary>
/// An attack-decay-sustain-release envelope in seconds; <see cref="Sustain"/> is the level held between decay and
/// release, as a fraction of the peak. The release ends exactly at the end of the sound it shapes.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A short click-free pluck: 5 ms attack, full decay over the rest.</summary>
    public static Envelope Pluck => new(0.005f, 0.12f, 0.25f, 0.08f);

    /// <summary>Only fades at the edges (10 ms), so cut tones do not click.</summary>
    public static Envelope Edges => new(0.01f, 0f, 1f, 0.01f);

    /// <summary>Gain of the envelope at <paramref name="t"/> seconds into a sound of <paramref name="duration"/> seconds.</summary>
    public float GainAt(float t, float duration)
    {
        if (t < 0 || t > duration) return 0;
        float gain;
        if (Attack > 0 && t < Attack) gain = t / Attack;
        else if (Decay > 0 && t < Attack + Decay) gain = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else gain = Sustain;
        float untilEnd = duration - t;
        if (Release > 0 && untilEnd < Release) gain *= untilEnd / Release;
        return gain;
    }
}

/// <summary>
/// Generates mono float PCM for game sounds: tones, pitch sweeps, noise bursts, envelopes, and mixing them together.
/// Every generator is deterministic (noise takes a seed), so the same code gives the same clip on every machine.
/// Sample buffers are plain arrays; wrap the result with <see cref="ToClip"/>.
/// </summary>
public static class AudioSynth
{
    /// <summary>Sample rate used when none is given.</summary>
    public const int DefaultRate = 44100;

    /// <summary>Number of samples for <paramref name="seconds"/> at <paramref name="rate"/> (at least 1).</summary>
    public static int SampleCount(float seconds, int rate = DefaultRate)
    {
        if (rate < 1) throw new ArgumentOutOfRangeException(nameof(rate));
        if (!(seconds > 0)) return 1;
        return (int)Math.Min(int.MaxValue / 2, Math.Max(1, Math.Round(seconds * (double)rate)));
    }

    /// <summary>A silent buffer.</summary>
    public static float[] Silence(float seconds, int rate = DefaultRate) => new float[SampleCount(seconds, rate)];

    /// <summary>A steady tone of <paramref name="frequency"/> hertz at <paramref name="amplitude"/> (peak, 0 to 1).</summary>
    public static float[] Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, float amplitude = 0.5f, int rate = DefaultRate)
        => Sweep(frequency, frequency, seconds, wave, amplitude, rate);

    /// <summary>
    /// A tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/>. With <paramref name="exponential"/> the
    /// pitch moves evenly in musical intervals (what the ear hears as a straight glide); otherwise evenly in hertz.
    /// The phase is continuous, so the glide has no clicks.
    /// </summary>
    public static float[] Sweep(float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float amplitude = 0.5f,
        int rate = DefaultRate, bool exponential = true)
    {
        var buf = new float[SampleCount(seconds, rate)];
        double phase = 0;
        bool expo = exponential && fromHz > 0 && toHz > 0 && fromHz != toHz;
        double ratio = expo ? Math.Log(toHz / (double)fromHz) : 0;
        int n = buf.Length;
        for (int i = 0; i < n; i++)
        {
            double u = n > 1 ? i / (double)(n - 1) : 0;
            double f = expo ? fromHz * Math.Exp(ratio * u) : fromHz + (toHz - fromHz) * u;
            buf[i] = amplitude * Shape(wave, phase);
            phase += f / rate;
            phase -= Math.Floor(phase);
        }
        return buf;
    }

    /// <summary>
    /// White noise at <paramref name="amplitude"/>, from a fixed <paramref name="seed"/>. Pass it through
    /// <see cref="LowPass"/> for softer, thuddier bursts.
    /// </summary>
    public static float[] Noise(float seconds, float amplitude = 0.5f, uint seed = 1, int rate = DefaultRate)
    {
        var buf = new float[SampleCount(seconds, rate)];
        uint s = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = 0; i < buf.Length; i++)
        {
            // xorshift32: cheap, deterministic, good enough for audio noise.
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            buf[i] = amplitude * (s / (float)uint.MaxValue * 2f - 1f);
        }
        return buf;
    }

    /// <summary>Multiplies the buffer by <paramref name="envelope"/>, stretched over its whole length.</summary>
    public static float[] ApplyEnvelope(float[] samples, Envelope envelope, int rate = DefaultRate)
    {
        float duration = samples.Length / (float)rate;
        for (int i = 0; i < samples.Length; i++) samples[i] *= envelope.GainAt(i / (float)rate, duration);
        return samples;
    }

    /// <summary>Multiplies by a decaying exponential that falls to 1/e every <paramref name="timeConstant"/> seconds.</summary>
    public static float[] Decay(float[] samples, float timeConstant, int rate = DefaultRate)
    {
        if (!(timeConstant > 0)) return samples;
        double k = Math.Exp(-1.0 / (timeConstant * rate)), g = 1;
        for (int i = 0; i < samples.Length; i++, g *= k) samples[i] *= (float)g;
        return samples;
    }

    /// <summary>A one-pole low-pass filter at <paramref name="cutoffHz"/>, in place.</summary>
    public static float[] LowPass(float[] samples, float cutoffHz, int rate = DefaultRate)
    {
        if (!(cutoffHz > 0)) return samples;
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / rate), y = 0;
        for (int i = 0; i < samples.Length; i++) samples[i] = y += a * (samples[i] - y);
        return samples;
    }

    /// <summary>Scales the buffer in place.</summary>
    public static float[] Gain(float[] samples, float gain)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        return samples;
    }

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="target"/> from sample
    /// <paramref name="offset"/>; whatever does not fit is cut off.</summary>
    public static float[] MixInto(float[] target, float[] source, int offset = 0, float gain = 1f)
    {
        int start = Math.Max(0, offset);
        for (int i = start; i < target.Length && i - offset < source.Length; i++) target[i] += source[i - offset] * gain;
        return target;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> starting at <paramref name="atSeconds"/>.</summary>
    public static float[] MixAt(float[] target, float[] source, float atSeconds, float gain = 1f, int rate = DefaultRate)
        => MixInto(target, source, (int)Math.Round(atSeconds * (double)rate), gain);

    /// <summary>The buffers one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        long total = 0;
        foreach (var p in parts) total += p.Length;
        var buf = new float[total];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(buf, at); at += p.Length; }
        return buf;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>; a silent buffer is left as it is.</summary>
    public static float[] Normalize(float[] samples, float peak = 0.9f)
    {
        float max = 0;
        foreach (var s in samples) max = Math.Max(max, Math.Abs(s));
        return max > 0 ? Gain(samples, peak / max) : samples;
    }

    /// <summary>Limits every sample to [-1, 1] so mixed layers never wrap around when converted.</summary>
    public static float[] Clamp(float[] samples)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return samples;
    }

    /// <summary>
    /// Crossfades the last <paramref name="seconds"/> into the start so the buffer loops without a click; the result is
    /// shorter by that fade.
    /// </summary>
    public static float[] MakeLoopable(float[] samples, float seconds, int rate = DefaultRate)
    {
        int fade = Math.Min(SampleCount(seconds, rate), samples.Length / 2);
        if (fade < 2) return samples;
        var buf = new float[samples.Length - fade];
        Array.Copy(samples, buf, buf.Length);
        for (int i = 0; i < fade; i++)
        {
            float u = i / (float)fade;
            buf[i] = samples[i] * u + samples[buf.Length + i] * (1f - u);
        }
        return buf;
    }

    /// <summary>Frequency in hertz of a MIDI note number (69 is A4 = 440 Hz, 60 is middle C).</summary>
    public static float NoteFrequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>Wraps a mono buffer as a clip.</summary>
    public static AudioClip ToClip(string name, float[] samples, int rate = DefaultRate) => AudioClip.Create(name, samples, 1, rate);

    /// <summary>One sample as signed 16-bit PCM, clamped.</summary>
    public static short ToPcm16(float sample)
    {
        if (float.IsNaN(sample)) return 0;
        return (short)Math.Clamp((int)MathF.Round(sample * 32767f), short.MinValue, short.MaxValue);
    }

    private static float Shape(Waveform wave, double phase) => wave switch
    {
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        Waveform.Sawtooth => (float)(2 * phase - 1),
        _ => (float)Math.Sin(2 * Math.PI * phase),
    };
}
