using Manager;

namespace Game.Tests.Board;

public class SoundBankTests
{
    [Fact]
    public void Every_name_makes_a_clean_sound()
    {
        foreach (var name in SoundBank.Names)
        {
            var s = SoundBank.Make(name);
            Assert.NotNull(s);
            Assert.True(s!.Length > SoundBank.SampleRate / 20, name);
            float peak = 0;
            foreach (var v in s)
            {
                Assert.False(float.IsNaN(v) || float.IsInfinity(v), name);
                peak = MathF.Max(peak, MathF.Abs(v));
            }
            Assert.InRange(peak, 0.3f, 1f);
        }
        Assert.Null(SoundBank.Make("no such sound"));
    }

    [Fact]
    public void The_music_loops_without_a_seam_and_is_not_a_short_repeat()
    {
        var s = SoundBank.Make(SoundBank.Music)!;
        Assert.Equal(96f, s.Length / (float)SoundBank.SampleRate, 1);
        // The jump from the last sample to the first is no larger than ordinary neighbouring samples.
        float seam = MathF.Abs(s[0] - s[^1]);
        float typical = 0;
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= typical, $"seam {seam} typical max {typical}");
        // Sections differ: the energy of the four 24 s quarters is not the same picture over and over.
        Assert.NotEqual(Rms(s, 0, 8), Rms(s, 24, 8), 3);
    }

    private static float Rms(float[] s, float from, float seconds)
    {
        int a = (int)(from * SoundBank.SampleRate), n = (int)(seconds * SoundBank.SampleRate);
        double sum = 0;
        for (int i = a; i < a + n; i++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / n);
    }
}
