/*
 * Exercises AudioSource in two settings. Without a device, a voice's position and end follow game
 * time, so the tests step frames of Dt and compare isPlaying, time and the engine-wide
 * ActiveVoiceCount. With a fake backend, they read the volume, pitch, loop flag and state that its
 * voice was given. AudioEngine.Backend is static and outlives a test, so Dispose takes the fake
 * away before the base class cleans up.
 */
using Quillane.Engine.Audio;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using T = Quillane.Engine.Time.Time;

namespace Quillane.Engine.Tests.Audio;

/// <summary>Sources on the silent backend, timed by the fake clock; and what a device is told.</summary>
public class AudioSourceTests : EngineTestBase
{
    // 0.5 s at 8 kHz; frames of 0.125 s add up exactly in binary floating point.
    private const float Dt = 0.125f;
    /// <summary>
    /// 4000 mono samples at 8000 a second last 0.5 s, which is four frames of Dt at normal speed.
    /// One shared instance also lets a test check that a copied source refers to the same clip.
    /// </summary>
    private static readonly AudioClip HalfSecond = AudioClip.Create("half", new float[4000], 1, 8000);

    public override void Dispose()
    {
        AudioEngine.Backend = null;
        base.Dispose();
    }

    /// <summary>
    /// The clip is set after AddComponent has already enabled the source, so playOnAwake finds
    /// nothing to play and the tests start the sound themselves.
    /// </summary>
    private static AudioSource NewSource(AudioClip? clip = null, bool loop = false)
    {
        var s = new GameObject("Sound_test").AddComponent<AudioSource>();
        s.clip = clip ?? HalfSecond;
        s.loop = loop;
        return s;
    }

    /// <summary>
    /// The number of frames is 0.5 / (Dt x pitch x timeScale). At pitch 2 a frame advances 0.25 s,
    /// so two are enough; at timeScale 0.5 it advances 0.0625 s, so eight are needed.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 4)]   // 0.5 s of game time in four frames
    [InlineData(2f, 1f, 2)]   // double speed
    [InlineData(1f, 0.5f, 8)] // half-speed game time: twice the frames
    [InlineData(0.5f, 1f, 8)]
    public void Plays_for_the_clip_length_in_game_time(float pitch, float timeScale, int framesToEnd)
    {
        T.timeScale = timeScale;
        var s = NewSource();
        s.pitch = pitch;
        s.Play();
        Assert.True(s.isPlaying);
        // Stops one frame short of the end, so that the single step below is the one that ends the
        // sound, puts time back to 0 and frees the voice.
        Step(framesToEnd - 1, Dt);
        Assert.True(s.isPlaying);
        Assert.Equal((framesToEnd - 1) * Dt * timeScale * pitch, s.time, 4);
        Step(1, Dt);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        Assert.Equal(0, AudioEngine.ActiveVoiceCount);
    }

    [Fact]
    public void Started_inside_a_frame_counts_from_the_next_frame()
    {
        AudioSource? s = null;
        var host = new GameObject("host").AddComponent<Trigger>();
        // The frameCount test limits the start to the first frame; without it a later update could
        // start the sound again once it had ended. The frame in which Play is called adds nothing
        // to time, so four more frames are needed for 0.5 s.
        host.OnUpdate = () => { s ??= NewSource(); if (!s.isPlaying && T.frameCount == 1) s.Play(); };
        Step(1, Dt);
        Assert.Equal(0f, s!.time);
        Step(3, Dt);
        Assert.True(s.isPlaying);
        Step(1, Dt);
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// Runs a test's action inside the frame loop, since a call from the test body falls between
    /// two frames.
    /// </summary>
    private sealed class Trigger : Behaviour
    {
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void Loop_keeps_playing_and_time_wraps()
    {
        var s = NewSource(loop: true);
        s.Play();
        Step(9, Dt); // 1.125 s into a 0.5 s loop
        Assert.True(s.isPlaying);
        // 1.125 s is two full rounds of 0.5 s and 0.125 s more, and time reports that remainder.
        Assert.Equal(0.125f, s.time, 4);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0, AudioEngine.ActiveVoiceCount);
    }

    [Fact]
    public void Pause_freezes_time_and_UnPause_resumes_where_it_was()
    {
        var s = NewSource();
        s.Play();
        Step(2, Dt);
        s.Pause();
        Assert.False(s.isPlaying);
        Step(10, Dt);
        // The ten paused frames are worth 1.25 s, far beyond the clip's end, so a time of 0.25
        // shows that none of them counted. The paused voice still counts as active, because
        // UnPause needs it.
        Assert.Equal(0.25f, s.time, 4);
        Assert.Equal(1, AudioEngine.ActiveVoiceCount);
        s.UnPause();
        Assert.True(s.isPlaying);
        Step(1, Dt);
        Assert.True(s.isPlaying);
        Step(1, Dt);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Play_restarts_one_shots_layer_and_stop_ends_all()
    {
        var s = NewSource();
        s.Play();
        Step(3, Dt);
        s.Play(); // restart, not a second voice
        Assert.Equal(1, AudioEngine.ActiveVoiceCount);
        Assert.Equal(0f, s.time);
        var shortClip = AudioClip.Create("tick", new float[1000], 1, 8000); // 0.125 s
        s.PlayOneShot(shortClip, 0.5f);
        s.PlayOneShot(shortClip);
        Assert.Equal(3, AudioEngine.ActiveVoiceCount);
        Step(1, Dt);
        // Both ticks last exactly one frame and drop out. The main clip was restarted at 0 and has
        // 0.375 s left, so it is the voice that remains.
        Assert.Equal(1, AudioEngine.ActiveVoiceCount);
        s.Stop();
        s.PlayOneShot(HalfSecond);
        Assert.True(s.isPlaying); // a one-shot alone counts as playing
        Assert.Equal(0f, s.time);  // but time belongs to the main clip
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0, AudioEngine.ActiveVoiceCount);
    }

    [Fact]
    public void Time_set_before_play_starts_there_and_while_playing_jumps()
    {
        var s = NewSource();
        // Set while nothing plays, the time is kept for the next Play: from 0.25 s, two frames of
        // 0.125 s reach the end.
        s.time = 0.25f;
        s.Play();
        Assert.Equal(0.25f, s.time, 4);
        Step(2, Dt);
        Assert.False(s.isPlaying);
        s.Play(); // the offset applied once only
        Assert.Equal(0f, s.time);
        // On a playing source the position moves at once, and 0.375 + 0.125 = 0.5 ends the clip
        // after one frame.
        s.time = 0.375f;
        Step(1, Dt);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Disable_deactivate_and_destroy_stop_and_play_on_awake_plays_on_enable()
    {
        // The sources loop, so none of the voices can run out by itself and a count of 0 must come
        // from disabling, deactivating or destroying.
        var a = NewSource(loop: true); a.Play();
        var b = NewSource(loop: true); b.Play();
        var c = NewSource(loop: true); c.Play();
        a.enabled = false;
        b.gameObject.SetActive(false);
        EngineObject.DestroyImmediate(c.gameObject);
        Assert.False(a.isPlaying);
        Assert.False(b.isPlaying);
        Assert.Equal(0, AudioEngine.ActiveVoiceCount);

        a.enabled = true; // playOnAwake with a clip
        Assert.True(a.isPlaying);
        b.playOnAwake = false;
        b.gameObject.SetActive(true);
        Assert.False(b.isPlaying);
    }

    [Fact]
    public void Playing_without_clip_or_on_inactive_object_does_nothing_and_logs_once()
    {
        var s = new GameObject("quiet").AddComponent<AudioSource>();
        s.Play(); s.Play(); s.PlayOneShot(null);
        Assert.False(s.isPlaying);
        // Two calls of Play leave one warning, and the null one-shot adds no second one with this
        // text.
        Assert.Single(Logged, l => l.level == LogLevel.Warning && l.text.Contains("without a clip"));

        var off = NewSource();
        off.gameObject.SetActive(false);
        off.Play();
        Assert.False(off.isPlaying);
        Assert.Contains(Logged, l => l.text.Contains("disabled or inactive"));
    }

    [Fact]
    public void A_copy_of_a_playing_source_has_voices_of_its_own()
    {
        var s = NewSource(loop: true);
        s.Play();
        var copy = GameObject.Instantiate(s.gameObject).GetComponent<AudioSource>()!;
        Assert.Same(HalfSecond, copy.clip);
        Assert.True(copy.loop);
        // The copy was enabled with playOnAwake and a clip, so it plays a voice of its own.
        Assert.Equal(2, AudioEngine.ActiveVoiceCount);
        // Had the copy taken over the original's voice along with its fields, this Stop would
        // silence the original too.
        copy.Stop();
        Assert.True(s.isPlaying);
        Assert.Equal(1, AudioEngine.ActiveVoiceCount);
    }

    [Fact]
    public void Device_gets_mixed_volume_and_follows_changes_next_frame()
    {
        var device = new FakeAudioBackend();
        // The device must be in place before Play, which opens the voice on it.
        AudioEngine.Backend = device;
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music");
        var bg = mixer.AddGroup("BGSoundGroup", music);
        mixer.ExposeVolume("MusicVolume", music);
        mixer.ExposeVolume("BGVolume", bg);
        Assert.True(mixer.SetFloat("MusicVolume", -20f)); // x 0.1

        var s = NewSource(loop: true);
        s.outputAudioMixerGroup = bg;
        s.volume = 0.5f;
        s.pitch = 1.5f;
        s.Play();
        var v = device.Only;
        // Source 0.5 x music 0.1 x bg 1 = 0.05: the device is handed the finished product, parent
        // groups included.
        Assert.Equal(0.05f, v.Volume, 5);
        Assert.Equal(1.5f, v.Pitch);
        Assert.True(v.Loop);

        mixer.SetFloat("MusicVolume", 0f);
        mixer.SetFloat("BGVolume", -6.0206f); // x 0.5
        Step(1);
        // Now source 0.5 x music 1 x bg 0.5 = 0.25, read after a frame because the voice picks up
        // mixer changes as frames are stepped.
        Assert.Equal(0.25f, v.Volume, 4);
        s.mute = true;
        Step(1);
        Assert.Equal(0f, v.Volume);
        s.mute = false;
        AudioEngine.MasterVolume = 0.5f;
        // This is the mixer's floor, which gives a gain of exactly 0 and so silences the product
        // whatever the other factors are.
        mixer.SetFloat("BGVolume", -80f);
        Step(1);
        Assert.Equal(0f, v.Volume);
        mixer.SetFloat("BGVolume", 0f);
        Step(1);
        // Source 0.5 x MasterVolume 0.5 with both groups at 1 gives 0.25.
        Assert.Equal(0.25f, v.Volume, 4);

        Assert.Equal(0.25f, s.time); // the device's position
        s.Pause();
        Assert.Equal(VoiceState.Paused, v.State);
        s.UnPause();
        Assert.Equal(VoiceState.Playing, v.State);
        Assert.True(device.Updates > 0);
    }

    [Fact]
    public void A_voice_the_device_ends_ends_the_source()
    {
        var device = new FakeAudioBackend();
        AudioEngine.Backend = device;
        var s = NewSource();
        s.Play();
        // Nobody calls Stop here. The device reports the end, and the next frame must carry it
        // over to isPlaying and the voice count.
        device.Only.State = VoiceState.Stopped;
        Step(1);
        Assert.False(s.isPlaying);
        Assert.Equal(0, AudioEngine.ActiveVoiceCount);
    }

    [Fact]
    public void A_failing_device_is_dropped_once_and_sounds_go_on_silently()
    {
        var device = new FakeAudioBackend();
        AudioEngine.Backend = device;
        var s = NewSource();
        s.Play();
        // From here on the device throws. The first failing frame drops it, so the later
        // PlayOneShot meets a silent engine and no second failure is logged.
        device.ThrowOnEverything = true;
        Step(1, Dt);
        s.PlayOneShot(HalfSecond);
        Step(1, Dt);
        Assert.True(AudioEngine.IsSilent);
        Assert.Single(Logged, l => l.text.StartsWith("audio: device failed"));
        Assert.True(s.isPlaying);
        // The one-shot began a frame after the clip and has had one of its four frames; these
        // three finish it, and the source with it.
        Step(3, Dt);
        Assert.False(s.isPlaying);
    }
}
