/*
 * Checks how AudioManager plays, stops and pauses sounds by name, each one a child object called
 * "Sound_" plus the name. The constructor registers short silent clips before it creates the
 * manager, and the tests step the clock to let them end. Sounds counts the children of a name,
 * which is how most tests see what is playing or waiting.
 */
using Manager;
using Quillane.Engine.Audio;
using Quillane.Engine.Content;
using Quillane.Engine.Core;

namespace Game.Tests.Board;

public class AudioManagerTests : BoardTestBase
{
    private readonly AudioManager _audio;

    public AudioManagerTests()
    {
        Resources.Register("Audios/click", AudioClip.Create("click", new float[2205], 1, 22050)); // 0.1 s
        // 22050 samples at 22050 Hz last one second, longer than any time stepped here, so these
        // clips do not end by themselves during a test.
        Resources.Register("Audios/loop", AudioClip.Create("loop", new float[22050], 1, 22050));
        Resources.Register("Audios/voiceA", AudioClip.Create("voiceA", new float[22050], 1, 22050));
        Resources.Register("Audios/voiceB", AudioClip.Create("voiceB", new float[22050], 1, 22050));
        _audio = AudioManager.Create();
    }

    /// <summary>
    /// The tag is checked as well as the name, so a child that lacks the sound tag is not counted.
    /// </summary>
    private int Sounds(string name)
    {
        int n = 0;
        for (int i = 0; i < _audio.transform.childCount; i++)
        {
            var c = _audio.transform.GetChild(i).gameObject;
            if (c.name == "Sound_" + name && c.tag == AudioManager.SoundTag) n++;
        }
        return n;
    }

    [Fact]
    public void One_shots_overlap_and_remove_themselves_loops_stay()
    {
        _audio.Play("click", PriceType.GameSound, false);
        _audio.Play("click", PriceType.GameSound, false);
        _audio.Play("loop", PriceType.BgMusic, true);
        Assert.Equal(2, Sounds("click"));
        // The two clicks are children 0 and 1, so the loop is child 2; background music must go to
        // its own mixer group.
        var group = _audio.transform.GetChild(2).gameObject.GetComponent<AudioSource>()!.outputAudioMixerGroup;
        Assert.Equal("BGSoundGroup", group!.name);
        StepSeconds(0.2f);
        Assert.Equal(0, Sounds("click"));
        Assert.Equal(1, Sounds("loop"));
        // The count is read without a step in between, so Stop must take the child away at once.
        // Stopping a name that was never played must do no harm.
        _audio.Stop("loop");
        _audio.Stop("never played");
        Assert.Equal(0, Sounds("loop"));
    }

    [Fact]
    public void A_sound_still_being_made_starts_once_it_is_ready_unless_it_was_stopped_meanwhile()
    {
        // The test decides when this task ends, so it can look at the sound while its clip is
        // still being made.
        var made = new TaskCompletionSource();
        AudioManager.MakingInBackground("loop", made.Task);
        _audio.Play("loop", PriceType.BgMusic, true);
        Assert.True(_audio.IsPlaying("loop")); // the game does not start a second copy meanwhile
        Step(3);
        Assert.Equal(1, Sounds("loop"));
        var waiting = _audio.transform.Find("Sound_loop")!.gameObject;
        // Its source is made with it, silent until the clip is ready.
        Assert.False(waiting.GetComponent<AudioSource>()!.isPlaying);
        made.SetResult();
        Step(1);
        var source = waiting.GetComponent<AudioSource>()!;
        Assert.True(source.isPlaying && source.loop);
        Assert.Equal("BGSoundGroup", source.outputAudioMixerGroup!.name);

        var later = new TaskCompletionSource();
        AudioManager.MakingInBackground("voiceA", later.Task);
        _audio.Play("voiceA", PriceType.Voice, false);
        // The stop comes while the clip is unfinished, so the later completion must not bring the
        // sound back.
        _audio.Stop("voiceA");
        later.SetResult();
        Step(2);
        Assert.Equal(0, Sounds("voiceA"));
    }

    [Fact]
    public void Missing_clip_warns_and_a_new_voice_cuts_the_previous()
    {
        _audio.Play("nothing here", PriceType.GameSound, false);
        Assert.Equal(1, CountLogged("Sound: nothing here not found!"));
        // A missing clip must not leave an empty sound object behind.
        Assert.Equal(0, _audio.transform.childCount);
        _audio.Play("voiceA", PriceType.Voice, false);
        // This loop plays between the two voices and survives, so a new voice cuts by sound type
        // and not simply whatever played last.
        _audio.Play("loop", PriceType.GameSound, true);
        _audio.Play("voiceB", PriceType.Voice, false);
        Assert.Equal(0, Sounds("voiceA"));
        Assert.Equal(1, Sounds("voiceB"));
        Assert.Equal(1, Sounds("loop"));
    }

    [Fact]
    public void Pause_and_resume_by_name_and_a_second_manager_removes_itself()
    {
        _audio.Play("loop", PriceType.BgMusic, true);
        // The source is fetched once and checked after both calls, so resuming must use the same
        // source instead of starting a new one.
        var src = _audio.transform.GetChild(0).gameObject.GetComponent<AudioSource>()!;
        _audio.Pause("loop");
        Assert.False(src.isPlaying);
        _audio.UnPause("loop");
        Assert.True(src.isPlaying);

        var second = new GameObject("Another").AddComponent<AudioManager>();
        Step();
        Assert.Same(_audio, AudioManager.instance);
        // Either state will do, as the second manager may be only marked for removal when the step
        // ends.
        Assert.True(second.IsDestroyed || second.IsPendingDestroy);
    }
}
