using Quillane.Engine.Core;

namespace Quillane.Engine.Animation;

/// <summary>
/// A named animation defined in code: tracks of float curves, each bound to a setter, and timed events. A track is
/// bound either directly (<see cref="AddTrack(AnimationCurve, Action{float})"/>, for clips built per instance) or by a
/// path below the playing object (<see cref="AddTrack(string, AnimationCurve, Action{GameObject, float})"/>, for clips
/// shared by a template and its copies: each player resolves the path on its own object).
/// </summary>
public sealed class AnimationClip
{
    internal readonly struct Track
    {
        public Track(string? path, AnimationCurve curve, Action<float>? direct, Action<GameObject, float>? bound)
        {
            this.path = path; this.curve = curve; this.direct = direct; this.bound = bound;
        }
        public readonly string? path;
        public readonly AnimationCurve curve;
        public readonly Action<float>? direct;
        public readonly Action<GameObject, float>? bound;
    }

    internal readonly List<Track> tracks = new();
    internal readonly List<(float time, Action action)> events = new();
    private float _length = -1;

    /// <summary>Creates an empty clip called <paramref name="name"/>; add its tracks with AddTrack.</summary>
    public AnimationClip(string name) => this.name = name;

    /// <summary>The name the players play it by.</summary>
    public string name { get; }

    /// <summary>Whether the clip repeats.</summary>
    public bool loop { get; set; }

    /// <summary>Length in seconds: set explicitly, or the latest key or event time.</summary>
    public float length
    {
        get
        {
            if (_length >= 0) return _length;
            float l = 0;
            foreach (var t in tracks) l = MathF.Max(l, t.curve.duration);
            foreach (var e in events) l = MathF.Max(l, e.time);
            return l;
        }
        set => _length = value;
    }

    /// <summary>Adds a curve that drives <paramref name="setter"/>.</summary>
    public AnimationClip AddTrack(AnimationCurve curve, Action<float> setter)
    {
        tracks.Add(new Track(null, curve, setter, null));
        return this;
    }

    /// <summary>
    /// Adds a curve that drives the object at <paramref name="path"/> below the player ("" for the player's own object).
    /// </summary>
    public AnimationClip AddTrack(string path, AnimationCurve curve, Action<GameObject, float> apply)
    {
        tracks.Add(new Track(path, curve, null, apply));
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when playback passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, Action action)
    {
        events.Add((time, action));
        return this;
    }

    /// <summary>Applies every track at <paramref name="time"/> for a player on <paramref name="owner"/>.</summary>
    public void SampleAt(float time, GameObject? owner)
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            float v = t.curve.Evaluate(time);
            if (t.direct != null) t.direct(v);
            else if (owner != null)
            {
                var target = t.path!.Length == 0 ? owner.transform : owner.transform.Find(t.path);
                if (target != null) t.bound!(target.gameObject, v);
            }
        }
    }

    /// <summary>Runs the events in (<paramref name="from"/>, <paramref name="to"/>]; at the very start also those at 0.</summary>
    internal void FireEvents(float from, float to, bool includeStart)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var (time, action) = events[i];
            if ((time > from || (includeStart && time == from)) && time <= to)
            {
                try { action(); }
                catch (Exception ex) { Diagnostics.Log.Error($"Animation event of {name} failed: {ex}"); }
            }
        }
    }
}
