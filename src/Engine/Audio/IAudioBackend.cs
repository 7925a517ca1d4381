namespace Quillane.Engine.Audio;

/// <summary>What a backend reports about one of its voices.</summary>
public enum VoiceState
{
    /// <summary>Ended by itself or stopped; the id is no longer valid.</summary>
    Stopped,
    /// <summary>The voice sounds.</summary>
    Playing,
    /// <summary>The voice holds its place and is silent.</summary>
    Paused,
}

/// <summary>
/// The device side of audio, set by the host in <see cref="AudioEngine.Backend"/>. The engine decides what plays and
/// how loud; a backend only turns that into sound. All calls come from the main thread. A backend that cannot play
/// a voice answers 0 from <see cref="Play"/>; the engine then tracks that voice silently.
/// </summary>
public interface IAudioBackend
{
    /// <summary>
    /// Starts <paramref name="clip"/> at <paramref name="startSeconds"/> into it with a linear volume (0 to 1) and a
    /// pitch factor (1 = normal; also the playback speed). Answers a voice id above 0, or 0 if it cannot play.
    /// </summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop, float startSeconds);

    /// <summary>Changes the linear volume (0 to 1) of a playing or paused voice.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Changes the pitch factor of a playing or paused voice.</summary>
    void SetPitch(int voice, float pitch);

    /// <summary>Silences <paramref name="voice"/> and keeps its place.</summary>
    void Pause(int voice);

    /// <summary>Lets a paused <paramref name="voice"/> sound again from where it stopped.</summary>
    void Resume(int voice);

    /// <summary>Stops a voice and releases it; an unknown id is ignored.</summary>
    void Stop(int voice);

    /// <summary>State of a voice; <see cref="VoiceState.Stopped"/> for unknown ids.</summary>
    VoiceState GetState(int voice);

    /// <summary>Seconds into the clip of a voice (within the clip for loops).</summary>
    float GetPosition(int voice);

    /// <summary>Called once per frame on the main thread, after the engine's own audio bookkeeping.</summary>
    void Update();
}
