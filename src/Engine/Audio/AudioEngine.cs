using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using T = Quillane.Engine.Time.Time;

namespace Quillane.Engine.Audio;

/// <summary>
/// Keeps the books on every sound in flight and hands them to the host's <see cref="Backend"/>. Without a backend
/// (tests, CI, no device) every sound is silent but still runs its course in game time, so
/// <see cref="AudioSource.isPlaying"/> and <see cref="AudioSource.time"/> read the same as with a device. A backend
/// that throws is dropped with one warning and audio goes on silently; nothing here throws into the frame loop.
/// Steady-state frames allocate nothing: voices are pooled.
/// </summary>
public static class AudioEngine
{
    private static readonly List<AudioVoice> s_voices = new(64);
    private static readonly Stack<AudioVoice> s_pool = new(64);

    /// <summary>Voices made when the first sound plays.</summary>
    public const int VoicesAhead = 32;
    private static readonly FrameSystem s_system = new();
    private static IAudioBackend? s_backend;
    private static bool s_registered;
    private static float s_master = 1f;

    static AudioEngine() => Runtime.ResetHooks += ResetForTests;

    /// <summary>The device; null means silent. Changing it lets sounds already in flight finish silently.</summary>
    public static IAudioBackend? Backend
    {
        get => s_backend;
        set
        {
            if (ReferenceEquals(value, s_backend)) return;
            DetachVoices();
            s_backend = value;
        }
    }

    /// <summary>True when no device plays sound.</summary>
    public static bool IsSilent => s_backend == null;

    /// <summary>Linear gain over everything, 0 to 1 (a global mute is 0).</summary>
    public static float MasterVolume
    {
        get => s_master;
        set => s_master = float.IsNaN(value) ? s_master : Math.Clamp(value, 0f, 1f);
    }

    private static bool s_paused;

    /// <summary>
    /// Holds every sound where it is (a pause of the whole game), without touching each source's own pause; sounds
    /// started meanwhile wait too. Clearing it resumes the sounds that are not paused on their own.
    /// </summary>
    public static bool paused
    {
        get => s_paused;
        set
        {
            if (value == s_paused) return;
            s_paused = value;
            foreach (var v in s_voices)
            {
                if (v.backendId == 0 || v.paused) continue;
                if (value) Call(v.backendId, s_pause);
                else Call(v.backendId, s_resume);
            }
        }
    }

    /// <summary>Number of sounds in flight (playing or paused).</summary>
    public static int ActiveVoiceCount => s_voices.Count;

    internal static AudioVoice Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot, float startSeconds)
    {
        EnsureRegistered();
        var v = s_pool.Count > 0 ? s_pool.Pop() : new AudioVoice();
        v.source = source;
        v.clip = clip;
        v.volumeScale = volumeScale;
        v.oneShot = oneShot;
        v.loop = !oneShot && source.loop;
        v.position = Math.Clamp(startSeconds, 0f, clip.length);
        v.startFrame = T.frameCount;
        v.sentVolume = EffectiveVolume(v);
        v.sentPitch = source.ClampedPitch;
        var b = s_backend;
        if (b != null)
        {
            try
            {
                v.backendId = b.Play(clip, v.sentVolume, v.sentPitch, v.loop, v.position);
                if (s_paused && v.backendId != 0) b.Pause(v.backendId);
            }
            catch (Exception ex) { Fail(ex); }
        }
        s_voices.Add(v);
        return v;
    }

    internal static void Stop(AudioVoice v)
    {
        if (v.clip == null) return; // already released
        if (v.backendId != 0) Call(v.backendId, s_stop);
        // By reference: IndexOf would make the type's equality comparer at its first use, which can fall in play.
        for (int i = 0; i < s_voices.Count; i++)
            if (ReferenceEquals(s_voices[i], v)) { RemoveAt(i); return; }
    }

    internal static void SetPaused(AudioVoice v, bool paused)
    {
        if (v.paused == paused) return;
        v.paused = paused;
        if (v.backendId != 0)
        {
            if (paused) Call(v.backendId, s_pause);
            else if (!s_paused) Call(v.backendId, s_resume);
        }
    }

    /// <summary>Moves a voice to <paramref name="seconds"/> into its clip. A device voice is restarted there.</summary>
    internal static void Seek(AudioVoice v, float seconds)
    {
        var clip = v.clip;
        if (clip == null) return;
        v.position = Math.Clamp(seconds, 0f, clip.length);
        var b = s_backend;
        if (v.backendId == 0 || b == null) return;
        try
        {
            b.Stop(v.backendId);
            v.backendId = b.Play(clip, v.sentVolume, v.sentPitch, v.loop, v.position);
            if ((v.paused || s_paused) && v.backendId != 0) b.Pause(v.backendId);
        }
        catch (Exception ex) { Fail(ex); }
    }

    internal static float Position(AudioVoice v)
    {
        if (v.backendId != 0 && s_backend != null)
        {
            try { return s_backend.GetPosition(v.backendId); }
            catch (Exception ex) { Fail(ex); }
        }
        return v.position;
    }

    private static float EffectiveVolume(AudioVoice v)
    {
        var s = v.source!;
        if (s.mute) return 0f;
        float group = s.outputAudioMixerGroup?.effectiveVolume ?? 1f;
        return Math.Clamp(s.volume * v.volumeScale * group * s_master, 0f, 1f);
    }

    private static void Step()
    {
        float dt = T.frameDeltaTime;
        int frame = T.frameCount;
        for (int i = s_voices.Count - 1; i >= 0; i--)
        {
            var v = s_voices[i];
            var clip = v.clip!;
            bool ended;
            if (v.backendId != 0 && s_backend != null)
                ended = StepDeviceVoice(v);
            else
            {
                ended = false;
                if (!v.paused && !s_paused && frame != v.startFrame)
                {
                    v.position += dt * v.source!.ClampedPitch;
                    if (v.position >= clip.length)
                    {
                        if (v.loop && clip.length > 0) v.position %= clip.length;
                        else ended = true;
                    }
                }
            }
            if (ended)
            {
                v.source?.OnVoiceEnded(v);
                RemoveAt(i);
            }
        }
        if (s_backend != null)
        {
            try { s_backend.Update(); }
            catch (Exception ex) { Fail(ex); }
        }
    }

    /// <summary>Pushes volume and pitch changes to the device and answers whether the voice has ended there.</summary>
    private static bool StepDeviceVoice(AudioVoice v)
    {
        var b = s_backend!;
        try
        {
            if (b.GetState(v.backendId) == VoiceState.Stopped)
            {
                v.backendId = 0;
                return true;
            }
            float vol = EffectiveVolume(v);
            if (vol != v.sentVolume) { b.SetVolume(v.backendId, vol); v.sentVolume = vol; }
            float pitch = v.source!.ClampedPitch;
            if (pitch != v.sentPitch) { b.SetPitch(v.backendId, pitch); v.sentPitch = pitch; }
            v.position = b.GetPosition(v.backendId);
        }
        catch (Exception ex) { Fail(ex); }
        return false;
    }

    private static void RemoveAt(int i)
    {
        var v = s_voices[i];
        int last = s_voices.Count - 1;
        s_voices[i] = s_voices[last];
        s_voices.RemoveAt(last);
        v.Clear();
        s_pool.Push(v);
    }

    // The device calls, made with the type: a lambda's delegate would be made at its first use, in play.
    private static readonly Action<IAudioBackend, int> s_stop = static (b, id) => b.Stop(id),
        s_pause = static (b, id) => b.Pause(id), s_resume = static (b, id) => b.Resume(id);

    private static void Call(int id, Action<IAudioBackend, int> call)
    {
        var b = s_backend;
        if (b == null) return;
        try { call(b, id); }
        catch (Exception ex) { Fail(ex); }
    }

    /// <summary>A backend that throws is dropped: one warning, then silence, with every sound still tracked.</summary>
    private static void Fail(Exception ex)
    {
        if (s_backend == null) return;
        Log.Warning($"audio: device failed ({ex.GetType().Name}: {ex.Message}), running silent");
        foreach (var v in s_voices) v.backendId = 0;
        s_backend = null;
    }

    private static void DetachVoices()
    {
        var b = s_backend;
        foreach (var v in s_voices)
        {
            if (v.backendId == 0) continue;
            if (b != null)
            {
                try
                {
                    v.position = b.GetPosition(v.backendId);
                    b.Stop(v.backendId);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException) { }
            }
            v.backendId = 0;
        }
    }

    private static void EnsureRegistered()
    {
        if (s_registered) return;
        s_registered = true;
        Runtime.AddSystem(s_system);
        // Voices for the most sounds a game plays at once, made with the first: a burst of sounds in play makes none.
        for (int i = s_pool.Count + s_voices.Count; i < VoicesAhead; i++) s_pool.Push(new AudioVoice());
    }

    private static void ResetForTests()
    {
        DetachVoices();
        foreach (var v in s_voices) { v.Clear(); s_pool.Push(v); }
        s_voices.Clear();
        s_registered = false; // the runtime has just dropped its systems
        s_master = 1f;
        s_paused = false;
    }

    private sealed class FrameSystem : IFrameSystem
    {
        /// <summary>After tweens and animation, so volumes changed by them this frame are sent at once.</summary>
        public int Order => 10_000;

        public void Step() => AudioEngine.Step();
    }
}
