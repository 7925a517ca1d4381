namespace Manager;

/// <summary>
/// Every sound of the game, made by code at first use: the board's jelly sounds, the praise voices, the screens'
/// cues and the background loop. Each is a mono buffer at <see cref="Synth.SampleRate"/>.
/// </summary>
public static class SoundBank
{
    /// <summary>Names of the praise sounds in praise-level order ("Level1Low" … "Level3High").</summary>
    public static readonly string[] PraiseNames =
    {
        "praise_level1_low", "praise_level1_mid", "praise_level1_high",
        "praise_level2_low", "praise_level2_mid", "praise_level2_high",
        "praise_level3_low", "praise_level3_mid", "praise_level3_high",
    };

    /// <summary>The looping background music.</summary>
    public const string Music = "BGM_play";

    private static readonly string[] s_cues =
    {
        "fx_jelly_drop", "fx_jelly_merge", "fx_jelly_levelclear", "Video", "fx_jelly_over", "button", "RedEnvelope",
        "ReceivedRedEnvelope", "RedEnvelopeComes", "Advertisement2", "Audio_TiledRedpacket", "new_cash_sound_begin",
        "new_cash_sound_change",
    };

    /// <summary>Every name the bank can make.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            yield return Music;
            foreach (var n in s_cues) yield return n;
            foreach (var n in PraiseNames) yield return n;
        }
    }

    public static int SampleRate => Synth.SampleRate;

    private static readonly Dictionary<string, float[]> s_made = new(StringComparer.Ordinal);

    /// <summary>
    /// The samples of a named sound, or null for a name the bank does not know. Made once per process and shared:
    /// callers must not change them.
    /// </summary>
    public static float[]? Make(string name)
    {
        lock (s_made) if (s_made.TryGetValue(name, out var made)) return made;
        // Made outside the lock, so that workers make different sounds at once; the first one made is kept.
        var s = Synthesize(name);
        if (s == null) return null;
        lock (s_made)
        {
            if (s_made.TryGetValue(name, out var first)) return first;
            s_made[name] = s;
            return s;
        }
    }

    private static readonly Dictionary<string, Task> s_making = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts making the named sound on a worker (once per process) and answers the work, which ends once
    /// <see cref="Make"/> has it; a <see cref="Make"/> before then makes it on the spot instead of waiting.
    /// </summary>
    public static Task MakeInBackground(string name)
    {
        lock (s_making)
        {
            if (!s_making.TryGetValue(name, out var task)) s_making[name] = task = Task.Run(() => Make(name));
            return task;
        }
    }

    private static float[]? Synthesize(string name)
    {
        int praise = Array.IndexOf(PraiseNames, name);
        if (praise >= 0) return Praise(praise / 3, praise % 3);
        return name switch
        {
            Music => BackgroundLoop.Make(),
            "fx_jelly_drop" => Drop(),
            "fx_jelly_merge" => Merge(),
            "fx_jelly_levelclear" => Arpeggio(new float[] { 72, 76, 79, 84, 88 }, 0.085f, 0.5f),
            "Video" => Video(),
            "fx_jelly_over" => Over(),
            "button" => Button(),
            "RedEnvelope" => Shimmer(new float[] { 84, 88, 91, 96 }, 0.05f),
            "ReceivedRedEnvelope" => Coins(9, 0.06f),
            "RedEnvelopeComes" => Arpeggio(new float[] { 67, 72, 76, 79, 84 }, 0.07f, 0.35f, bright: true),
            "Advertisement2" => Arpeggio(new float[] { 79, 86 }, 0.11f, 0.3f),
            "Audio_TiledRedpacket" => Coins(2, 0.05f),
            "new_cash_sound_begin" => CashBegin(),
            "new_cash_sound_change" => Tick(),
            _ => null,
        };
    }

    private static float[] Drop()
    {
        var b = Synth.Buffer(0.28f);
        Synth.Glide(b, 0, 0.2f, 520, 190, 0.9f, 18, 0.04f);
        Synth.Noise(b, 0, 0.05f, 0.15f, 0.3f, 11);
        Synth.Finish(b, 0.08f, 0.6f);
        return b;
    }

    private static float[] Merge()
    {
        var b = Synth.Buffer(0.42f);
        // A squelch that rises: two wobbling glides a fifth apart, then a small pop.
        Synth.Glide(b, 0, 0.3f, 220, 520, 0.7f, 24, 0.08f);
        Synth.Glide(b, 0.02f, 0.28f, 330, 780, 0.35f, 19, 0.06f);
        Synth.Bell(b, 0.2f, Synth.MidiToHz(84), 0.25f, 0.06f);
        Synth.Finish(b, 0.12f, 0.65f);
        return b;
    }

    private static float[] Arpeggio(float[] notes, float step, float decay, bool bright = false)
    {
        var b = Synth.Buffer(step * notes.Length + decay * 4f);
        for (int i = 0; i < notes.Length; i++)
        {
            Synth.Bell(b, i * step, Synth.MidiToHz(notes[i]), 0.5f, decay);
            if (bright) Synth.Pluck(b, i * step, Synth.MidiToHz(notes[i] - 12), 0.3f, decay * 0.6f);
        }
        Synth.Finish(b, 0.22f, 0.7f);
        return b;
    }

    /// <summary>Praise: more notes for a longer chain, higher for a larger candy.</summary>
    private static float[] Praise(int chainLevel, int sizeClass)
    {
        float root = 67 + sizeClass * 5;
        var intervals = new float[] { 0, 4, 7, 12, 16, 19 };
        int count = 3 + chainLevel;
        var b = Synth.Buffer(0.07f * count + 1.1f);
        for (int i = 0; i < count; i++) Synth.Bell(b, i * 0.07f, Synth.MidiToHz(root + intervals[i]), 0.45f, 0.28f + 0.05f * chainLevel);
        Synth.Pad(b, 0.05f, 0.07f * count + 0.5f, new[] { root - 12, root - 5, root }, 0.12f);
        Synth.Noise(b, 0, 0.5f + 0.2f * chainLevel, 0.05f + 0.02f * sizeClass, 0.9f, 23 + chainLevel);
        Synth.Finish(b, 0.3f, 0.75f);
        return b;
    }

    private static float[] Video()
    {
        var b = Synth.Buffer(0.8f);
        Synth.Noise(b, 0, 0.35f, 0.4f, 0.5f, 5);
        Synth.Glide(b, 0, 0.3f, 300, 900, 0.3f);
        Synth.Bell(b, 0.28f, Synth.MidiToHz(88), 0.5f, 0.18f);
        Synth.Finish(b, 0.2f, 0.7f);
        return b;
    }

    private static float[] Over()
    {
        var b = Synth.Buffer(2.2f);
        float[] notes = { 67, 66, 65, 62 };
        for (int i = 0; i < notes.Length; i++)
        {
            float len = i == notes.Length - 1 ? 1.0f : 0.32f;
            Synth.Glide(b, i * 0.34f, len, Synth.MidiToHz(notes[i]), Synth.MidiToHz(notes[i] - (i == 3 ? 1.5f : 0.3f)), 0.5f, i == 3 ? 6 : 0, 0.02f);
        }
        Synth.Finish(b, 0.25f, 0.7f);
        return b;
    }

    private static float[] Button()
    {
        var b = Synth.Buffer(0.09f);
        Synth.Glide(b, 0, 0.06f, 900, 600, 0.6f);
        Synth.Noise(b, 0, 0.02f, 0.3f, 0.8f, 3);
        Synth.Finish(b, 0, 0.55f);
        return b;
    }

    private static float[] Shimmer(float[] notes, float step)
    {
        var b = Synth.Buffer(1.0f);
        for (int r = 0; r < 2; r++)
            for (int i = 0; i < notes.Length; i++)
                Synth.Bell(b, (r * notes.Length + i) * step, Synth.MidiToHz(notes[i] + r * 12), 0.35f, 0.2f);
        Synth.Noise(b, 0, 0.6f, 0.08f, 0.95f, 7);
        Synth.Finish(b, 0.3f, 0.7f);
        return b;
    }

    private static float[] Coins(int count, float step)
    {
        var b = Synth.Buffer(step * count + 0.4f);
        var rng = new Random(count);
        for (int i = 0; i < count; i++)
        {
            float note = 90 + rng.Next(0, 6);
            Synth.Bell(b, i * step, Synth.MidiToHz(note), 0.4f, 0.08f);
            Synth.Bell(b, i * step + 0.012f, Synth.MidiToHz(note + 7.1f), 0.2f, 0.05f);
        }
        Synth.Finish(b, 0.15f, 0.65f);
        return b;
    }

    private static float[] CashBegin()
    {
        var b = Synth.Buffer(1.0f);
        Synth.Glide(b, 0, 0.35f, 250, 1000, 0.35f);
        Synth.Noise(b, 0, 0.35f, 0.2f, 0.6f, 9);
        Synth.Bell(b, 0.33f, Synth.MidiToHz(84), 0.5f, 0.2f);
        Synth.Bell(b, 0.33f, Synth.MidiToHz(91), 0.3f, 0.2f);
        Synth.Finish(b, 0.25f, 0.7f);
        return b;
    }

    private static float[] Tick()
    {
        var b = Synth.Buffer(0.12f);
        Synth.Bell(b, 0, Synth.MidiToHz(96), 0.4f, 0.025f);
        Synth.Finish(b, 0, 0.5f);
        return b;
    }
}
