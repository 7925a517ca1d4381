using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Audio;

/// <summary>
/// Plays clips from its object. <see cref="Play"/> plays <see cref="clip"/> (restarting it if it already plays);
/// <see cref="PlayOneShot"/> layers extra sounds that neither replace nor are replaced by it. Loudness is
/// <see cref="volume"/> × the gain of <see cref="outputAudioMixerGroup"/> × <see cref="AudioEngine.MasterVolume"/>.
/// <para>Lifecycle: when the source becomes enabled with <see cref="playOnAwake"/> set and a clip assigned, it plays;
/// disabling it, deactivating its object or destroying it stops everything it plays.</para>
/// <para>Without an audio device sounds run silently in game time at the source's pitch, so <see cref="isPlaying"/>
/// turns false once a clip's length has passed, exactly as with a device.</para>
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f, _pitch = 1f, _startTime;
    private AudioVoice? _main;
    private List<AudioVoice> _voices = new(2);

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? clip { get; set; }

    /// <summary>Linear volume, 0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? _volume : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Playback speed and pitch factor (1 = normal), kept within 0 to 3. Devices may narrow the range further
    /// (the desktop one plays 0.5 to 2).
    /// </summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? _pitch : Math.Clamp(value, 0f, 3f);
    }

    internal float ClampedPitch => _pitch;

    /// <summary>Whether <see cref="Play"/> loops the clip; read when playing starts.</summary>
    public bool loop { get; set; }

    /// <summary>Silences the source without stopping it; time goes on.</summary>
    public bool mute { get; set; }

    /// <summary>Plays <see cref="clip"/> whenever the source becomes enabled (on by default).</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>The mixer group the source plays through; null plays straight to the output.</summary>
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    /// <summary>True while the clip or a one-shot sounds (not while paused or after it ended).</summary>
    public bool isPlaying
    {
        get
        {
            foreach (var v in _voices) if (!v.paused) return true;
            return false;
        }
    }

    /// <summary>
    /// Seconds into the clip played by <see cref="Play"/> (0 when nothing plays). Setting it while playing jumps
    /// there; setting it before <see cref="Play"/> makes the next play start there.
    /// </summary>
    public float time
    {
        get => _main != null ? AudioEngine.Position(_main) : _startTime;
        set
        {
            if (float.IsNaN(value)) return;
            float t = Math.Max(0f, value);
            if (_main != null) AudioEngine.Seek(_main, t);
            else _startTime = t;
        }
    }

    /// <summary>Plays <see cref="clip"/> from the start (or from a <see cref="time"/> set beforehand), replacing its
    /// previous play. Without a clip, or on a disabled source, nothing plays and a warning is logged once.</summary>
    public void Play()
    {
        if (!CanPlay(clip, "Play")) return;
        if (_main != null) StopVoice(_main);
        float start = _startTime;
        _startTime = 0;
        _main = AudioEngine.Start(this, clip!, 1f, oneShot: false, start);
        _voices.Add(_main);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever the source already plays, at
    /// <paramref name="volumeScale"/> × <see cref="volume"/>; never loops.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (!CanPlay(oneShotClip, "PlayOneShot")) return;
        float scale = float.IsNaN(volumeScale) ? 1f : Math.Clamp(volumeScale, 0f, 1f);
        _voices.Add(AudioEngine.Start(this, oneShotClip!, scale, oneShot: true, 0f));
    }

    /// <summary>Pauses every sound of the source; <see cref="UnPause"/> resumes them where they were.</summary>
    public void Pause()
    {
        foreach (var v in _voices) AudioEngine.SetPaused(v, true);
    }

    /// <summary>Resumes what <see cref="Pause"/> paused.</summary>
    public void UnPause()
    {
        foreach (var v in _voices) AudioEngine.SetPaused(v, false);
    }

    /// <summary>Stops every sound of the source, one-shots included.</summary>
    public void Stop()
    {
        _startTime = 0;
        StopAllVoices();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    /// <inheritdoc/>
    protected override void OnDisable() => StopAllVoices();

    /// <inheritdoc/>
    protected override void OnDestroy() => StopAllVoices();

    private bool CanPlay(AudioClip? c, string what)
    {
        if (IsDestroyed) return false;
        if (c == null)
        {
            Log.Once(LogLevel.Warning, "audio:noclip:" + gameObject.name, $"audio: {what} on {gameObject.name} without a clip");
            return false;
        }
        if (!isActiveAndEnabled)
        {
            Log.Once(LogLevel.Warning, "audio:disabled:" + gameObject.name, $"audio: {what} on {gameObject.name}, which is disabled or inactive");
            return false;
        }
        return true;
    }

    private void StopVoice(AudioVoice v)
    {
        Forget(v);
        if (ReferenceEquals(v, _main)) _main = null;
        AudioEngine.Stop(v);
    }

    // By reference: List.Remove would make the type's equality comparer at its first use, which can fall in play.
    private void Forget(AudioVoice v)
    {
        for (int i = 0; i < _voices.Count; i++)
            if (ReferenceEquals(_voices[i], v)) { _voices.RemoveAt(i); return; }
    }

    private void StopAllVoices()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) StopVoice(_voices[i]);
    }

    /// <summary>Called by the engine when a voice ran out, just before it is recycled.</summary>
    internal void OnVoiceEnded(AudioVoice v)
    {
        Forget(v);
        if (ReferenceEquals(v, _main)) _main = null;
    }

    internal override void ResetCloneState()
    {
        base.ResetCloneState();
        // A copy starts silent; the sounds in flight stay with the original.
        _main = null;
        _voices = new List<AudioVoice>(2);
    }
}
