using System.Diagnostics;
using Microsoft.Xna.Framework.Audio;
using Quillane.Engine.Audio;
using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Desktop.Audio;

/// <summary>
/// Plays engine voices through the device with one sound instance each. A clip is converted to 16-bit PCM once and
/// kept on the clip until its data changes. The device cannot report a playing position, so each voice keeps its own
/// clock from when it started, paused and changed pitch. A start part-way into a clip plays the rest of it as a
/// separate sound over the same buffer, then, for loops, goes on with the whole clip looped.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    // The device accepts these sample rates; other clips are resampled once on conversion.
    private const int MinRate = 8000, MaxRate = 48000;

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<SoundEffect> _retired = new();
    private readonly List<int> _scratch = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _nextId;

    private MonoGameAudioBackend() { }

    /// <summary>Opens the device by making a tiny sound; answers false with the reason when there is none.</summary>
    public static bool TryCreate(out MonoGameAudioBackend? backend, out string why)
    {
        backend = null;
        try
        {
            using var probe = new SoundEffect(new byte[64], MinRate, AudioChannels.Mono);
            using var instance = probe.CreateInstance();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // NoAudioHardwareException, or a missing native library surfacing as a type initialiser failure.
            why = ex is TypeInitializationException { InnerException: { } inner } ? inner.Message : ex.Message;
            return false;
        }
        backend = new MonoGameAudioBackend();
        why = "";
        return true;
    }

    /// <summary>Sounds currently held by the device (playing or paused).</summary>
    public int VoiceCount => _voices.Count;

    /// <inheritdoc/>
    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startSeconds)
    {
        var pcm = Convert(clip);
        if (pcm == null) return 0;
        var voice = new Voice(clip, pcm, loop);
        int startFrame = (int)Math.Clamp(startSeconds * (double)pcm.Rate, 0, pcm.Frames);
        if (startFrame >= pcm.Frames && !loop) return 0;
        if (startFrame >= pcm.Frames) startFrame = 0;
        try
        {
            if (startFrame > 0)
            {
                int offset = startFrame * pcm.BytesPerFrame;
                voice.Tail = new SoundEffect(pcm.Bytes, offset, pcm.Bytes.Length - offset, pcm.Rate, pcm.Channels, 0, 0);
                voice.Instance = voice.Tail.CreateInstance();
            }
            else
            {
                voice.Instance = pcm.Effect.CreateInstance();
                voice.Instance.IsLooped = loop;
            }
            voice.Speed = Speed(pitch);
            voice.Instance.Volume = Math.Clamp(volume, 0f, 1f);
            voice.Instance.Pitch = MathF.Log2(voice.Speed);
            voice.Instance.Play();
        }
        catch (Exception ex) when (ex is InstancePlayLimitException or InvalidOperationException or ArgumentException)
        {
            Log.Once(LogLevel.Warning, "audio:limit", $"audio: a sound could not start ({ex.Message}); it runs silent");
            voice.Release();
            return 0;
        }
        voice.Mark(_clock.Elapsed.TotalSeconds, startFrame / (double)pcm.Rate);
        int id = ++_nextId;
        if (_nextId == int.MaxValue) _nextId = 0;
        _voices[id] = voice;
        return id;
    }

    /// <inheritdoc/>
    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Instance!.Volume = Math.Clamp(volume, 0f, 1f);
    }

    /// <inheritdoc/>
    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        float speed = Speed(pitch);
        if (speed == v.Speed) return;
        v.Mark(_clock.Elapsed.TotalSeconds, v.PositionAt(_clock.Elapsed.TotalSeconds));
        v.Speed = speed;
        v.Instance!.Pitch = MathF.Log2(speed);
    }

    /// <inheritdoc/>
    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        double now = _clock.Elapsed.TotalSeconds;
        v.Mark(now, v.PositionAt(now));
        v.Paused = true;
        v.Instance!.Pause();
    }

    /// <inheritdoc/>
    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        v.Mark(_clock.Elapsed.TotalSeconds, v.MarkPosition);
        v.Instance!.Resume();
    }

    /// <inheritdoc/>
    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        v.Release();
    }

    /// <inheritdoc/>
    public VoiceState GetState(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return VoiceState.Stopped;
        if (Refresh(v)) return v.Paused ? VoiceState.Paused : VoiceState.Playing;
        // Reported once, then forgotten: the engine drops the id when it reads Stopped.
        _voices.Remove(voice);
        v.Release();
        return VoiceState.Stopped;
    }

    /// <inheritdoc/>
    public float GetPosition(int voice)
        => _voices.TryGetValue(voice, out var v) ? (float)v.PositionAt(_clock.Elapsed.TotalSeconds) : 0f;

    /// <inheritdoc/>
    public void Update()
    {
        foreach (var (id, v) in _voices)
            if (!Refresh(v)) _scratch.Add(id);
        foreach (var id in _scratch)
            if (_voices.Remove(id, out var v)) v.Release();
        _scratch.Clear();
        if (_retired.Count > 0) FreeRetired();
    }

    /// <summary>Answers whether the voice still sounds; a loop that began part-way switches to the whole clip here.</summary>
    private bool Refresh(Voice v)
    {
        var state = v.Instance!.State;
        if (state != SoundState.Stopped) return true;
        if (!v.Loop || v.Tail == null) return false;
        // The rest of the clip has played: carry on with the whole clip, looped, from its start.
        var pcm = v.Pcm;
        float volume = v.Instance.Volume;
        v.Instance.Dispose();
        v.Tail.Dispose();
        v.Tail = null;
        try
        {
            v.Instance = pcm.Effect.CreateInstance();
            v.Instance.IsLooped = true;
            v.Instance.Volume = volume;
            v.Instance.Pitch = MathF.Log2(v.Speed);
            v.Instance.Play();
        }
        catch (Exception ex) when (ex is InstancePlayLimitException or InvalidOperationException)
        {
            v.Instance = null;
            return false;
        }
        v.Mark(_clock.Elapsed.TotalSeconds, 0);
        return true;
    }

    /// <summary>Device speed for an engine pitch: the device plays one octave either way.</summary>
    private static float Speed(float pitch) => Math.Clamp(float.IsNaN(pitch) ? 1f : pitch, 0.5f, 2f);

    private Pcm? Convert(AudioClip clip)
    {
        if (clip.NativeHandle is Pcm cached && cached.Version == clip.Version) return cached;
        if (clip.NativeHandle is Pcm stale) _retired.Add(stale.Effect);
        try
        {
            var pcm = Pcm.From(clip);
            clip.NativeHandle = pcm;
            return pcm;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Once(LogLevel.Warning, "audio:convert:" + clip.name, $"audio: clip {clip.name} cannot be played ({ex.Message})");
            clip.NativeHandle = null;
            return null;
        }
    }

    /// <summary>Frees converted sounds of changed clips once no voice plays them any more.</summary>
    private void FreeRetired()
    {
        for (int i = _retired.Count - 1; i >= 0; i--)
        {
            bool used = false;
            foreach (var v in _voices.Values)
                if (ReferenceEquals(v.Pcm.Effect, _retired[i])) { used = true; break; }
            if (used) continue;
            _retired[i].Dispose();
            _retired.RemoveAt(i);
        }
    }

    /// <summary>Stops every voice and frees the converted sounds no voice needs any more.</summary>
    public void Dispose()
    {
        foreach (var v in _voices.Values) v.Release();
        _voices.Clear();
        FreeRetired();
    }

    private sealed class Voice
    {
        public Voice(AudioClip clip, Pcm pcm, bool loop)
        {
            Clip = clip;
            Pcm = pcm;
            Loop = loop;
        }

        public readonly AudioClip Clip;
        public readonly Pcm Pcm;
        public readonly bool Loop;
        public SoundEffectInstance? Instance;
        public SoundEffect? Tail;
        public bool Paused;
        public float Speed = 1f;
        public double MarkTime, MarkPosition;

        public void Mark(double now, double position)
        {
            MarkTime = now;
            MarkPosition = position;
        }

        public double PositionAt(double now)
        {
            double p = Paused ? MarkPosition : MarkPosition + (now - MarkTime) * Speed;
            double length = Pcm.Frames / (double)Pcm.Rate;
            if (p < length) return p;
            return Loop && length > 0 ? p % length : length;
        }

        public void Release()
        {
            try
            {
                Instance?.Stop();
                Instance?.Dispose();
                Tail?.Dispose();
            }
            catch (ObjectDisposedException) { }
            Instance = null;
            Tail = null;
        }
    }

    /// <summary>A clip as the device takes it: 16-bit little-endian PCM, mono or stereo, within the device's rates.</summary>
    private sealed class Pcm
    {
        private Pcm(byte[] bytes, int rate, AudioChannels channels, int version)
        {
            Bytes = bytes;
            Rate = rate;
            Channels = channels;
            Version = version;
            BytesPerFrame = channels == AudioChannels.Stereo ? 4 : 2;
            Frames = bytes.Length / BytesPerFrame;
            Effect = new SoundEffect(bytes, rate, channels);
        }

        public readonly byte[] Bytes;
        public readonly int Rate, Version, BytesPerFrame, Frames;
        public readonly AudioChannels Channels;
        public readonly SoundEffect Effect;

        public static Pcm From(AudioClip clip)
        {
            var src = clip.Data;
            int inChannels = clip.channels;
            // More than two channels fold down to mono: the device has no layout for them.
            int outChannels = inChannels == 2 ? 2 : 1;
            int frames = clip.samples;
            int rate = Math.Clamp(clip.frequency, MinRate, MaxRate);
            double step = clip.frequency / (double)rate; // source frames per output frame
            int outFrames = (int)Math.Max(1, Math.Floor((frames - 1) / step) + 1);
            var bytes = new byte[outFrames * outChannels * 2];
            for (int f = 0; f < outFrames; f++)
            {
                double at = f * step;
                int i0 = (int)at;
                int i1 = Math.Min(i0 + 1, frames - 1);
                float u = (float)(at - i0);
                for (int c = 0; c < outChannels; c++)
                {
                    float s;
                    if (outChannels == inChannels)
                        s = src[i0 * inChannels + c] * (1 - u) + src[i1 * inChannels + c] * u;
                    else
                    {
                        float a = 0, b = 0;
                        for (int k = 0; k < inChannels; k++) { a += src[i0 * inChannels + k]; b += src[i1 * inChannels + k]; }
                        s = (a * (1 - u) + b * u) / inChannels;
                    }
                    short v = AudioSynth.ToPcm16(s);
                    int o = (f * outChannels + c) * 2;
                    bytes[o] = (byte)v;
                    bytes[o + 1] = (byte)(v >> 8);
                }
            }
            return new Pcm(bytes, rate, outChannels == 2 ? AudioChannels.Stereo : AudioChannels.Mono, clip.Version);
        }
    }
}
