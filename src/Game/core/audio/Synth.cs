namespace Manager;

/// <summary>
/// The small toolkit the board's sounds are made with: mono float buffers at one sample rate, written by adding
/// enveloped voices into them.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 22050;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Attack then exponential decay; 0 outside the note.</summary>
    public static float Pluck(float t, float attack, float decay)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack, hold at 1, release; for pads.</summary>
    public static float Swell(float t, float length, float attack, float release)
    {
        if (t < 0 || t > length) return 0;
        float a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        float r = release > 0 ? MathF.Min(1f, (length - t) / release) : 1f;
        return a * r;
    }

    /// <summary>
    /// A bell-like tone: a sine with two quieter overtones, each decaying faster than the last. Writes from
    /// <paramref name="start"/> seconds; samples past the end wrap to the beginning when <paramref name="wrap"/> is set,
    /// so loops stay seamless.
    /// </summary>
    public static void Bell(float[] buf, float start, float hz, float gain, float decay, bool wrap = false)
    {
        int n = (int)(decay * 6f * SampleRate);
        int s0 = (int)(start * SampleRate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = Pluck(t, 0.004f, decay);
            if (env < 1e-4f && t > 0.01f) break;
            float w = 2f * MathF.PI * hz * t;
            float v = MathF.Sin(w) + 0.35f * MathF.Sin(2f * w) * MathF.Exp(-t / (decay * 0.5f)) + 0.12f * MathF.Sin(3.01f * w) * MathF.Exp(-t / (decay * 0.25f));
            Add(buf, s0 + i, v * env * gain, wrap);
        }
    }

    /// <summary>A soft plucked tone (triangle, darkened as it decays).</summary>
    public static void Pluck(float[] buf, float start, float hz, float gain, float decay, bool wrap = false)
    {
        int n = (int)(decay * 6f * SampleRate);
        int s0 = (int)(start * SampleRate);
        float phase = 0, lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = Pluck(t, 0.006f, decay);
            if (env < 1e-4f && t > 0.01f) break;
            phase += hz / SampleRate;
            phase -= MathF.Floor(phase);
            float tri = 4f * MathF.Abs(phase - 0.5f) - 1f;
            float k = 0.15f + 0.6f * env;
            lp += (tri - lp) * k;
            Add(buf, s0 + i, lp * env * gain, wrap);
        }
    }

    /// <summary>A pad chord: detuned sines held for <paramref name="length"/> seconds with slow attack and release.</summary>
    public static void Pad(float[] buf, float start, float length, ReadOnlySpan<float> notes, float gain, bool wrap = false)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(length * SampleRate);
        foreach (var note in notes)
        {
            float hz = MidiToHz(note);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)SampleRate;
                float env = Swell(t, length, length * 0.3f, length * 0.4f);
                float w = 2f * MathF.PI * t;
                float v = MathF.Sin(w * hz) + MathF.Sin(w * hz * 1.004f) + 0.3f * MathF.Sin(w * hz * 2.001f);
                Add(buf, s0 + i, v * env * gain / 2.3f, wrap);
            }
        }
    }

    /// <summary>A pitch glide with a quick attack and decay: the jelly's wobble when <paramref name="vibrato"/> is set.</summary>
    public static void Glide(float[] buf, float start, float length, float fromHz, float toHz, float gain, float vibratoHz = 0, float vibratoDepth = 0)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(length * SampleRate);
        float phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float p = t / length;
            float hz = fromHz * MathF.Pow(toHz / fromHz, p);
            if (vibratoHz > 0) hz *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            phase += hz / SampleRate;
            float env = MathF.Min(1f, t / 0.008f) * MathF.Pow(1f - p, 1.5f);
            float v = MathF.Sin(2f * MathF.PI * phase) + 0.2f * MathF.Sin(4f * MathF.PI * phase);
            Add(buf, s0 + i, v * env * gain, false);
        }
    }

    /// <summary>Filtered noise burst (shakers, clicks, whooshes); <paramref name="brightness"/> 0..1 opens the filter.</summary>
    public static void Noise(float[] buf, float start, float length, float gain, float brightness, int seed, bool wrap = false)
    {
        var rng = new Random(seed);
        int s0 = (int)(start * SampleRate);
        int n = (int)(length * SampleRate);
        float lp = 0, prev = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / (length * 0.3f));
            float x = (float)rng.NextDouble() * 2f - 1f;
            lp += (x - lp) * brightness;
            float hp = lp - prev; // takes the rumble out
            prev = lp;
            Add(buf, s0 + i, (hp * 0.7f + lp * 0.3f) * env * gain, wrap);
        }
    }

    private static void Add(float[] buf, int i, float v, bool wrap)
    {
        if (i < buf.Length) buf[i] += v;
        else if (wrap) buf[i % buf.Length] += v;
    }

    /// <summary>A light room: three feedback delays mixed back in, then a soft limiter.</summary>
    public static void Finish(float[] buf, float room = 0.18f, float peak = 0.8f, bool wrap = false)
    {
        if (room > 0)
        {
            ReadOnlySpan<int> delays = stackalloc int[] { (int)(0.0297f * SampleRate), (int)(0.0371f * SampleRate), (int)(0.0411f * SampleRate) };
            var wet = new float[buf.Length];
            foreach (int d in delays)
            {
                var line = new float[d];
                int passes = wrap ? 2 : 1; // a loop's tail feeds its own beginning
                int w = 0;
                for (int pass = 0; pass < passes; pass++)
                    for (int i = 0; i < buf.Length; i++)
                    {
                        float y = line[w];
                        line[w] = buf[i] + y * 0.72f;
                        w = (w + 1) % d;
                        if (pass == passes - 1) wet[i] += y;
                    }
            }
            for (int i = 0; i < buf.Length; i++) buf[i] += wet[i] * room / 3f;
        }
        float max = 0;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        float g = max > 0 ? peak / max : 1f;
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * g * 1.2f) / MathF.Tanh(1.2f);
        if (!wrap)
        {
            // Short fade so a one-shot never ends on a click.
            int f = Math.Min(buf.Length, SampleRate / 100);
            for (int i = 0; i < f; i++) buf[buf.Length - 1 - i] *= i / (float)f;
        }
    }
}
