namespace Manager;

/// <summary>
/// The background music: a 96-second loop at 100 beats a minute in five sections over two chord progressions, with
/// a melody that varies its motif per section, a soft bass, a pad and a light shaker that comes and goes. Long and
/// quiet enough to sit under a ten-minute session without wearing on the ear; every tail wraps to the beginning so
/// the loop has no seam.
/// </summary>
internal static class BackgroundLoop
{
    private const float Beat = 0.6f;          // 100 beats a minute
    private const int BeatsPerBar = 4;
    private const int Bars = 40;              // 40 bars of 2.4 s: 96 s

    // Chords as MIDI notes (root in the bass octave, three upper tones).
    private static readonly float[][] s_progressionA = { new float[] { 48, 64, 67, 72 }, new float[] { 45, 64, 69, 72 }, new float[] { 41, 65, 69, 72 }, new float[] { 43, 62, 67, 71 } };
    private static readonly float[][] s_progressionB = { new float[] { 41, 65, 69, 72 }, new float[] { 43, 62, 67, 71 }, new float[] { 40, 64, 67, 71 }, new float[] { 45, 64, 69, 72 } };

    // Major pentatonic over C, two octaves: the melody never clashes with the chords.
    private static readonly float[] s_scale = { 72, 74, 76, 79, 81, 84, 86, 88, 91, 93 };

    public static float[] Make()
    {
        var buf = Synth.Buffer(Bars * BeatsPerBar * Beat);
        var rng = new Random(20261223);
        var motifs = new[] { Motif(rng), Motif(rng), Motif(rng) };

        for (int bar = 0; bar < Bars; bar++)
        {
            int section = bar / 8;            // A B A' C D
            var prog = section is 1 or 3 ? s_progressionB : s_progressionA;
            var chord = prog[bar % 4];
            float t0 = bar * BeatsPerBar * Beat;

            Synth.Pad(buf, t0, BeatsPerBar * Beat + 0.6f, chord.AsSpan(1), 0.05f, wrap: true);

            // Bass: root on beats 1 and 3, a fifth on the last eighth in the busier sections.
            Synth.Pluck(buf, t0, Synth.MidiToHz(chord[0]), 0.28f, 0.5f, wrap: true);
            Synth.Pluck(buf, t0 + 2 * Beat, Synth.MidiToHz(chord[0]), 0.22f, 0.45f, wrap: true);
            if (section >= 2) Synth.Pluck(buf, t0 + 3.5f * Beat, Synth.MidiToHz(chord[0] + 7), 0.16f, 0.3f, wrap: true);

            // Shaker on the off-beats, resting in the first and the quiet fourth section.
            if (section is 1 or 2 or 4)
                for (int e = 0; e < 8; e++)
                    Synth.Noise(buf, t0 + e * Beat * 0.5f, 0.06f, e % 2 == 1 ? 0.05f : 0.025f, 0.9f, bar * 8 + e, wrap: true);

            // Melody: the section's motif, shifted to fit the chord, with one note changed every other bar.
            if (section == 3 && bar % 2 == 1) continue; // the C section breathes
            var motif = motifs[section switch { 0 or 2 => 0, 1 => 1, 3 => 2, _ => (bar / 2) % 3 }];
            int shift = ChordShift(chord);
            for (int i = 0; i < motif.Length; i++)
            {
                var (beat, degree, len) = motif[i];
                if (bar % 2 == 1 && i == motif.Length - 1) degree += (bar / 2) % 3 - 1;
                int idx = Math.Clamp(degree + shift, 0, s_scale.Length - 1);
                float gain = section == 4 ? 0.2f : 0.16f;
                Synth.Bell(buf, t0 + beat * Beat, Synth.MidiToHz(s_scale[idx]), gain, len * 0.9f, wrap: true);
            }
        }
        Synth.Finish(buf, 0.25f, 0.55f, wrap: true);
        return buf;
    }

    /// <summary>Four to six notes placed on eighth beats of one bar, moving by small steps.</summary>
    private static (float beat, int degree, float len)[] Motif(Random rng)
    {
        int n = rng.Next(4, 7);
        var notes = new (float, int, float)[n];
        float beat = 0;
        int degree = rng.Next(1, 5);
        for (int i = 0; i < n; i++)
        {
            notes[i] = (beat, degree, 0.25f + 0.15f * rng.Next(0, 3));
            beat += 0.5f * rng.Next(1, 3);
            if (beat > 3.5f) beat = 3.5f;
            degree = Math.Clamp(degree + rng.Next(-2, 3), 0, 6);
        }
        return notes;
    }

    /// <summary>Moves the melody up or down a step so that it leans on the chord.</summary>
    private static int ChordShift(float[] chord) => (int)chord[0] switch { 45 => 1, 41 => 1, 43 => 0, 40 => 2, _ => 0 };
}
