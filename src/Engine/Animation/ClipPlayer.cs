using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Animation;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on its object in game time, one at a time. <see cref="Play(string)"/>
/// starts a clip from its beginning; a clip that does not loop is sampled at its end and stops. With
/// <see cref="playAutomatically"/> the first clip starts when the object is enabled. Playback stops while the object is
/// inactive and resumes where it was.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    private List<AnimationClip> _clips = new();
    private AnimationClip? _current;
    private float _time;

    /// <summary>Starts the first clip when enabled.</summary>
    public bool playAutomatically { get; set; }

    /// <summary>Playback speed; 1 is normal.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>True while a clip plays.</summary>
    public bool isPlaying => _current != null;

    /// <summary>The clip playing now, or null.</summary>
    public AnimationClip? currentClip => _current;

    /// <summary>Seconds into the current clip.</summary>
    public float time => _time;

    /// <summary>Raised when a clip that does not loop reaches its end.</summary>
    public event Action<AnimationClip>? Finished;

    /// <summary>Adds a clip (replacing one of the same name).</summary>
    public void AddClip(AnimationClip clip)
    {
        for (int i = 0; i < _clips.Count; i++)
            if (_clips[i].name == clip.name) { _clips[i] = clip; return; }
        _clips.Add(clip);
    }

    /// <summary>The clip called <paramref name="name"/>, or null.</summary>
    public AnimationClip? GetClip(string name)
    {
        for (int i = 0; i < _clips.Count; i++) if (_clips[i].name == name) return _clips[i];
        return null;
    }

    /// <summary>Number of clips the player holds.</summary>
    public int clipCount => _clips.Count;

    /// <summary>Plays the first clip.</summary>
    public bool Play() => _clips.Count > 0 && Play(_clips[0].name);

    /// <summary>Plays a clip from the start; answers false (and logs) when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            Log.Warning($"{gameObject.name}: no animation clip \"{name}\"");
            return false;
        }
        _current = clip;
        _time = 0;
        clip.SampleAt(0, gameObject);
        clip.FireEvents(0, 0, true);
        return true;
    }

    /// <summary>True while the clip called <paramref name="name"/> plays.</summary>
    public bool IsPlaying(string name) => _current != null && _current.name == name;

    /// <summary>Stops where it is.</summary>
    public void Stop() => _current = null;

    /// <summary>Applies the current clip at its current time.</summary>
    public void Sample() => _current?.SampleAt(_time, gameObject);

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (playAutomatically && _current == null) Play();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var clip = _current;
        if (clip == null) return;
        float len = clip.length;
        float before = _time;
        _time += Time.Time.deltaTime * speed;
        if (len <= 0 || (!clip.loop && _time >= len))
        {
            _time = Math.Max(0, len);
            clip.SampleAt(_time, gameObject);
            clip.FireEvents(before, _time, false);
            _current = null;
            Finished?.Invoke(clip);
            return;
        }
        if (clip.loop && _time >= len)
        {
            clip.FireEvents(before, len, false);
            _time %= len;
            clip.FireEvents(0, _time, true);
        }
        else clip.FireEvents(before, _time, false);
        clip.SampleAt(_time, gameObject);
    }

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        _current = null;
        _time = 0;
        Finished = null;
    }
}
