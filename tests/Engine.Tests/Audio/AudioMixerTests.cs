/*
 * Checks AudioMixer's decibel arithmetic and the way groups combine along their parents. The
 * conversion tests call static helpers, while the others build a mixer of their own, so they share
 * no state and need no order between them. Within a mixer the order matters: a group is added,
 * then exposed under a parameter name, and SetFloat, GetFloat and ClearFloat reach it through that
 * name.
 */
using Quillane.Engine.Audio;

namespace Quillane.Engine.Tests.Audio;

public class AudioMixerTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]     // the floor is silence, not 1e-4
    [InlineData(-200f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(100f, 10f)]    // capped at +20 dB
    public void Decibels_to_linear(float db, float linear)
    {
        Assert.Equal(linear, AudioMixer.DecibelsToLinear(db), 4);
        // The way back is tried only between the limits, where one gain belongs to one level: 100
        // dB gives 10 and would come back as 20.
        if (linear > 0 && db <= AudioMixer.MaxDecibels) Assert.Equal(db, AudioMixer.LinearToDecibels(linear), 3);
    }

    [Fact]
    public void Linear_zero_or_less_is_the_floor()
    {
        Assert.Equal(AudioMixer.MinDecibels, AudioMixer.LinearToDecibels(0f));
        Assert.Equal(AudioMixer.MinDecibels, AudioMixer.LinearToDecibels(-1f));
    }

    [Fact]
    public void Exposed_parameters_set_group_volumes_and_parents_multiply()
    {
        var mixer = new AudioMixer("Main");
        var sfx = mixer.AddGroup("GameSoundGroup");
        var voice = mixer.AddGroup("VoiceGroup", sfx);
        mixer.ExposeVolume("Master", mixer.master);
        mixer.ExposeVolume("Sfx", sfx);

        Assert.True(mixer.SetFloat("Master", -6.0206f));
        Assert.True(mixer.SetFloat("Sfx", -20f));
        // Master gives 0.5 and Sfx 0.1; voice has no level set, so its result is 0.5 x 0.1 = 0.05.
        Assert.Equal(0.05f, voice.effectiveVolume, 4);
        Assert.True(mixer.GetFloat("Sfx", out float db));
        Assert.Equal(-20f, db);

        Assert.True(mixer.SetFloat("Sfx", 500f));
        Assert.True(mixer.GetFloat("Sfx", out db));
        Assert.Equal(AudioMixer.MaxDecibels, db);
        Assert.False(mixer.SetFloat("Sfx", float.NaN));
        Assert.True(mixer.ClearFloat("Sfx"));
        // With Sfx cleared, its capped level no longer counts and Master's 0.5 is left.
        Assert.Equal(0.5f, voice.effectiveVolume, 4);

        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.False(mixer.GetFloat("Nope", out db));
        Assert.Equal(0f, db);
    }

    [Fact]
    public void Groups_are_found_by_path_in_creation_order()
    {
        var mixer = new AudioMixer();
        var bg = mixer.AddGroup("BGSoundGroup");
        var game = mixer.AddGroup("GameSoundGroup");
        var voice = mixer.AddGroup("VoiceGroup", game);
        Assert.Equal("Master/GameSoundGroup/VoiceGroup", voice.path);
        Assert.Equal(new[] { bg }, mixer.FindMatchingGroups("BGSoundGroup"));
        // voice is found although its own name differs, because it lies below game.
        Assert.Equal(new[] { game, voice }, mixer.FindMatchingGroups("GameSoundGroup"));
        // The empty path takes in the built-in master besides the three added groups.
        Assert.Equal(4, mixer.FindMatchingGroups("").Length);
        Assert.Empty(mixer.FindMatchingGroups("Nothing"));
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("a/b"));
        Assert.Throws<ArgumentException>(() => mixer.ExposeVolume("x", new AudioMixer().master));
    }
}
