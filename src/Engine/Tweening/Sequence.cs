using System.Runtime.InteropServices;

namespace Quillane.Engine.Tweening;

/// <summary>
/// Tweens and callbacks on a time line, played as one tween (with its own delay, loops and completion action).
/// <see cref="Append"/> places a tween after everything so far, <see cref="Join"/> with the previously appended one,
/// <see cref="Insert"/> at a given time. A tween placed in a sequence is driven only by it; endless loops of a child
/// count as one. Children that overlap in time and drive the same value are applied in time order, the later one last.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public Tween? tween;
        public Action? callback;
        public float at, length;
        public bool doneForward, doneBackward;
    }

    private readonly List<Entry> _entries = new();
    private float _end, _lastAt;

    internal void InitSequence()
    {
        kind = TweenKind.Sequence;
        _entries.Clear();
        _end = _lastAt = 0;
        duration = 0;
    }

    /// <summary>Adds a tween after the end of the sequence so far.</summary>
    public Sequence Append(Tween t) => Place(t, _end);

    /// <summary>Adds a tween starting with the previously appended or joined one.</summary>
    public Sequence Join(Tween t) => Place(t, _lastAt);

    /// <summary>Adds a tween at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween t) => Place(t, Math.Max(0, atPosition));

    /// <summary>Adds a pause at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        _end += Math.Max(0, seconds);
        duration = Math.Max(duration, _end);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the time line reaches the current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(_end, callback);

    /// <summary>Runs <paramref name="callback"/> when the time line reaches <paramref name="atPosition"/> (forwards only).</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        AddEntry(new Entry { callback = callback, at = Math.Max(0, atPosition) });
        return this;
    }

    private Sequence Place(Tween t, float at)
    {
        if (t == this || t.inSequence || t.killed || t.finished) return this;
        t.inSequence = true;
        if (t.loops < 0) t.loops = 1;
        float len = t.TotalDuration;
        AddEntry(new Entry { tween = t, at = at, length = len });
        _lastAt = at;
        _end = Math.Max(_end, at + len);
        duration = Math.Max(duration, _end);
        return this;
    }

    private void AddEntry(Entry e)
    {
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].at > e.at) i--;
        _entries.Insert(i, e);
        duration = Math.Max(duration, e.at + e.length);
    }

    internal override void EnsureStarted()
    {
        if (started) return;
        started = true;
        onStart?.Invoke();
    }

    internal override void NewLoop()
    {
        var span = CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < span.Length; i++)
        {
            span[i].doneForward = span[i].doneBackward = false;
            span[i].tween?.ResetForLoop();
        }
    }

    internal override void ApplyAt(float time, bool backward)
    {
        var span = CollectionsMarshal.AsSpan(_entries);
        if (!backward)
        {
            for (int i = 0; i < span.Length; i++)
            {
                ref var e = ref span[i];
                if (e.doneForward || time < e.at) continue;
                if (e.callback != null)
                {
                    e.doneForward = true;
                    try { e.callback(); }
                    catch (Exception ex) { Diagnostics.Log.Error($"Sequence callback failed: {ex}"); Core.Runtime.ReportException(ex, "sequence callback"); }
                    continue;
                }
                float local = time - e.at;
                if (local >= e.length) { local = e.length; e.doneForward = true; }
                e.doneBackward = false;
                e.tween!.SeqGoto(local);
                if (killed) return;
            }
        }
        else
        {
            for (int i = span.Length - 1; i >= 0; i--)
            {
                ref var e = ref span[i];
                if (e.callback != null || e.doneBackward || time > e.at + e.length) continue;
                float local = time - e.at;
                if (local <= 0) { local = 0; e.doneBackward = true; }
                e.doneForward = false;
                e.tween!.SeqGoto(local);
                if (killed) return;
            }
        }
    }

    internal void RecycleChildren()
    {
        foreach (var e in _entries)
            if (e.tween != null) TweenManager.Recycle(e.tween);
        _entries.Clear();
    }

    internal override void Clear()
    {
        base.Clear();
        kind = TweenKind.Sequence;
        _entries.Clear();
        _end = _lastAt = 0;
    }
}
