using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Animation;

/// <summary>
/// Stand-in for skeletal animation: named clips (defined in code, see <see cref="AnimationClip"/>) played on tracks
/// by <see cref="AnimationState"/>. Only track 0 plays; other track numbers are accepted and logged. Steps in game time
/// while its object is active.
/// </summary>
public sealed class SkeletalAnimation : Behaviour
{
    private List<AnimationClip> _clips = new();

    /// <summary>Creates the component with an empty animation state.</summary>
    public SkeletalAnimation() => AnimationState = new AnimationState(this);

    /// <summary>The playback state: what plays on track 0, and its events.</summary>
    public AnimationState AnimationState { get; private set; }

    /// <summary>Speed of playback; 1 is normal.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>Clip started when the object is enabled, if nothing plays yet.</summary>
    public string startingAnimation { get; set; } = "";

    /// <summary>Whether the starting animation loops.</summary>
    public bool startingLoop { get; set; } = true;

    /// <summary>Adds a clip (replacing one of the same name).</summary>
    public void AddClip(AnimationClip clip)
    {
        for (int i = 0; i < _clips.Count; i++)
            if (_clips[i].name == clip.name) { _clips[i] = clip; return; }
        _clips.Add(clip);
    }

    /// <summary>The clip called <paramref name="name"/>, or null.</summary>
    public AnimationClip? FindClip(string name)
    {
        for (int i = 0; i < _clips.Count; i++) if (_clips[i].name == name) return _clips[i];
        return null;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (startingAnimation.Length > 0 && AnimationState.GetCurrent(0) == null)
            AnimationState.SetAnimation(0, startingAnimation, startingLoop);
    }

    /// <inheritdoc/>
    protected override void Update() => AnimationState.Update(Time.Time.deltaTime * timeScale);

    /// <inheritdoc/>
    protected internal override void OnCloned() => AnimationState = new AnimationState(this);
}

/// <summary>What plays on a track: the clip, whether it loops, how far it has got.</summary>
public sealed class TrackPlayback
{
    internal TrackPlayback(AnimationClip clip, bool loop, int track)
    {
        Animation = clip;
        Loop = loop;
        TrackIndex = track;
    }

    /// <summary>The clip the track plays.</summary>
    public AnimationClip Animation { get; }
    /// <summary>Name of the clip the track plays.</summary>
    public string Name => Animation.name;
    /// <summary>Whether the clip starts again at its end.</summary>
    public bool Loop { get; set; }
    /// <summary>The track the clip plays on (only track 0 is used).</summary>
    public int TrackIndex { get; }

    /// <summary>Seconds since the clip started (loops keep counting).</summary>
    public float TrackTime { get; internal set; }

    /// <summary>Playback speed of this entry.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Raised each time the clip reaches its end (every cycle when looping).</summary>
    public event Action<TrackPlayback>? Complete;

    internal void RaiseComplete() => Complete?.Invoke(this);
}

/// <summary>
/// Playback of a <see cref="SkeletalAnimation"/>: <see cref="SetAnimation"/> replaces what plays on track 0,
/// <see cref="Complete"/> is raised (after the entry's own event) every time a clip reaches its end. A clip that does not
/// loop holds its last pose after completing.
/// </summary>
public sealed class AnimationState
{
    private readonly SkeletalAnimation _owner;
    private TrackPlayback? _current;
    private bool _completed;

    internal AnimationState(SkeletalAnimation owner) => _owner = owner;

    /// <summary>Raised every time a clip reaches its end.</summary>
    public event Action<TrackPlayback>? Complete;

    /// <summary>Raised when a clip starts.</summary>
    public event Action<TrackPlayback>? Start;

    /// <summary>Starts a clip on a track now; answers null (and logs) for an unknown clip name.</summary>
    public TrackPlayback? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        if (trackIndex != 0) Log.Warning($"{_owner.gameObject.name}: only track 0 plays; track {trackIndex} used as 0");
        var clip = _owner.FindClip(animationName);
        if (clip == null)
        {
            Log.Warning($"{_owner.gameObject.name}: no skeletal animation \"{animationName}\"");
            return null;
        }
        _current = new TrackPlayback(clip, loop, 0);
        _completed = false;
        clip.SampleAt(0, _owner.gameObject);
        clip.FireEvents(0, 0, true);
        Start?.Invoke(_current);
        return _current;
    }

    /// <summary>What plays on the track, or null.</summary>
    public TrackPlayback? GetCurrent(int trackIndex) => trackIndex == 0 ? _current : null;

    /// <summary>Stops the track, keeping the current pose.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (trackIndex == 0) _current = null;
    }

    /// <summary>Stops what plays, without a completion event.</summary>
    public void ClearTracks() => _current = null;

    internal void Update(float dt)
    {
        var e = _current;
        if (e == null || (_completed && !e.Loop)) return;
        var clip = e.Animation;
        float len = clip.length;
        float before = e.TrackTime;
        e.TrackTime += dt * e.TimeScale;
        if (len <= 0)
        {
            _completed = true;
            RaiseComplete(e);
            return;
        }
        float prevCycle = MathF.Floor(before / len), cycle = MathF.Floor(e.TrackTime / len);
        if (!e.Loop)
        {
            float t = MathF.Min(e.TrackTime, len);
            clip.FireEvents(before, t, false);
            clip.SampleAt(t, _owner.gameObject);
            if (e.TrackTime >= len) { _completed = true; RaiseComplete(e); }
            return;
        }
        float localBefore = before - prevCycle * len, local = e.TrackTime - cycle * len;
        if (cycle > prevCycle)
        {
            clip.FireEvents(localBefore, len, false);
            clip.SampleAt(len, _owner.gameObject);
            RaiseComplete(e);
            if (_current != e) return;
            clip.FireEvents(0, local, true);
        }
        else clip.FireEvents(localBefore, local, false);
        clip.SampleAt(local, _owner.gameObject);
    }

    private void RaiseComplete(TrackPlayback e)
    {
        try { e.RaiseComplete(); Complete?.Invoke(e); }
        catch (Exception ex) { Log.Error($"Animation complete handler failed: {ex}"); }
    }
}
