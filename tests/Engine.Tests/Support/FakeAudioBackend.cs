/*
 * Stands in for an audio device by keeping each playing voice in a dictionary under the id that
 * Play returned. Later calls change that entry, and tests read or edit it directly. Setting
 * ThrowOnEverything makes each backend call fail before it changes anything.
 */
using Quillane.Engine.Audio;

namespace Quillane.Engine.Tests.Audio;

/// <summary>A device that records what it is told; voices end when the test says so.</summary>
internal sealed class FakeAudioBackend : IAudioBackend
{
    public sealed class Voice
    {
        public AudioClip Clip = null!;
        public float Volume, Pitch, Start;
        public bool Loop;
        public VoiceState State = VoiceState.Playing;
    }

    public readonly Dictionary<int, Voice> Voices = new();
    public bool ThrowOnEverything;
    public int Updates;
    private int _next;

    /// <summary>
    /// Throws unless exactly one voice exists, so it also checks that count.
    /// </summary>
    public Voice Only => Voices.Values.Single();

    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startSeconds)
    {
        Throw();
        // Ids start at 1 and are not reused after Stop.
        Voices[++_next] = new Voice { Clip = clip, Volume = volume, Pitch = pitch, Loop = loop, Start = startSeconds };
        return _next;
    }

    public void SetVolume(int voice, float volume) { Throw(); Voices[voice].Volume = volume; }
    public void SetPitch(int voice, float pitch) { Throw(); Voices[voice].Pitch = pitch; }
    public void Pause(int voice) { Throw(); Voices[voice].State = VoiceState.Paused; }
    public void Resume(int voice) { Throw(); Voices[voice].State = VoiceState.Playing; }
    /// <summary>
    /// Stopping an unknown id does nothing, whereas the setters, Pause and Resume throw for one.
    /// </summary>
    public void Stop(int voice) { Throw(); Voices.Remove(voice); }
    /// <summary>
    /// A removed voice reports Stopped.
    /// </summary>
    public VoiceState GetState(int voice) { Throw(); return Voices.TryGetValue(voice, out var v) ? v.State : VoiceState.Stopped; }
    public float GetPosition(int voice) { Throw(); return 0.25f; }
    public void Update() { Throw(); Updates++; }

    private void Throw()
    {
        if (ThrowOnEverything) throw new InvalidOperationException("device unplugged");
    }
}
