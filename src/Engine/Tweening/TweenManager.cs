/*
 * Keeps one static list of running tweens and sequences, and pools of spent ones. Spawning takes
 * an object from a pool, registers the frame system if needed and appends to the list; Step then
 * advances each entry that no sequence owns. Ending or killing only marks an entry and raises a
 * shared dirty flag, and the compaction at the end of Step drops marked entries and recycles them.
 * An engine reset empties the list but leaves the pools.
 */
using System.Numerics;
using Quillane.Engine.Core;
using T = Quillane.Engine.Time.Time;

namespace Quillane.Engine.Tweening;

/// <summary>
/// Steps every tween once per frame (frame-system order 0, after routines). Tweens and sequences come from pools and
/// return to them when they end, so a running animation allocates nothing per frame.
/// </summary>
internal sealed class TweenManager : IFrameSystem
{
    private static readonly TweenManager s_instance = new();
    private static readonly List<Tween> s_active = new(64);
    private static readonly Stack<Tween> s_pool = new();
    private static readonly Stack<Sequence> s_seqPool = new();
    private static bool s_registered, s_dirty;

    /// <summary>
    /// A static constructor runs once, so the hook is added once however many resets follow.
    /// </summary>
    static TweenManager() => Runtime.ResetHooks += Reset;

    public int Order => 0;

    public static int ActiveCount
    {
        get
        {
            // A sequence counts as one; the tweens inside it are left out.
            int n = 0;
            foreach (var t in s_active) if (!t.inSequence && t.IsActive()) n++;
            return n;
        }
    }

    private static void EnsureRegistered()
    {
        if (s_registered) return;
        Runtime.AddSystem(s_instance);
        s_registered = true;
    }

    /// <summary>Makes tweens ahead of play until <paramref name="tweens"/> can run at once, with room in the lists for them.</summary>
    internal static void Reserve(int tweens)
    {
        s_active.EnsureCapacity(tweens);
        s_pool.EnsureCapacity(tweens);
        s_seqPool.EnsureCapacity(8);
        // Counted from those running and waiting now: an engine reset forgets the running ones.
        while (s_pool.Count + s_active.Count < tweens) s_pool.Push(new Tween());
    }

    internal static Tween Spawn(TweenKind kind, object? target, Vector4 to, float duration)
    {
        EnsureRegistered();
        var t = s_pool.Count > 0 ? s_pool.Pop() : new Tween();
        // Must come before the assignments below: a pooled tween still carries killed = true from
        // Recycle.
        t.Clear();
        t.kind = kind;
        t.target = target;
        t.to = to;
        t.duration = Math.Max(0, duration);
        s_active.Add(t);
        return t;
    }

    internal static Sequence SpawnSequence()
    {
        EnsureRegistered();
        var s = s_seqPool.Count > 0 ? s_seqPool.Pop() : new Sequence();
        s.Clear();
        s.InitSequence();
        s_active.Add(s);
        return s;
    }

    public void Step()
    {
        float scaled = T.frameDeltaTime, real = T.unscaledDeltaTime;
        // The count is taken once, so a tween spawned by a callback during this loop gets its
        // first step next frame.
        int n = s_active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = s_active[i];
            // Its sequence drives it, so it only needs to leave this list.
            if (t.inSequence) { s_dirty = true; continue; }
            bool over;
            try { over = t.Advance(t.unscaled ? real : scaled); }
            catch (Exception ex)
            {
                Diagnostics.Log.Error($"Tween failed and was stopped: {ex}");
                Core.Runtime.ReportException(ex, "tween");
                // Only the failing tween ends; the loop goes on to the others.
                t.killed = true;
                over = true;
            }
            if (over) s_dirty = true;
        }
        if (s_dirty) Compact();
    }

    /// <summary>
    /// Slides survivors down in order: with B killed, A B C becomes A C, w ends at 2 and one slot
    /// is cut.
    /// </summary>
    private static void Compact()
    {
        s_dirty = false;
        int w = 0;
        for (int r = 0; r < s_active.Count; r++)
        {
            var t = s_active[r];
            // Tested before the ended check, because a child goes back to the pool through its
            // sequence's RecycleChildren; recycling it here too would pool it twice.
            if (t.inSequence) continue;
            if (t.killed || t.finished) { Recycle(t); continue; }
            s_active[w++] = t;
        }
        s_active.RemoveRange(w, s_active.Count - w);
    }

    internal static void Recycle(Tween t)
    {
        if (t is Sequence s)
        {
            s.RecycleChildren();
            s.Clear();
            s.killed = true;
            s_seqPool.Push(s);
        }
        else
        {
            t.Clear();
            t.killed = true; // a stale reference reads as inactive until the object is reused
            s_pool.Push(t);
        }
    }

    internal static int KillTarget(object key, bool complete)
    {
        int n = 0;
        for (int i = 0; i < s_active.Count; i++)
        {
            var t = s_active[i];
            if (t.inSequence || !t.IsActive()) continue;
            // Equals lets separate but equal keys match, such as two strings with the same text.
            if (ReferenceEquals(t.target, key) || ReferenceEquals(t.id, key) || (t.id != null && t.id.Equals(key)))
            {
                t.Kill(complete);
                n++;
                s_dirty = true;
            }
        }
        return n;
    }

    internal static void KillAll()
    {
        foreach (var t in s_active) if (!t.inSequence) t.killed = true;
        s_dirty = true;
    }

    private static void Reset()
    {
        s_active.Clear();
        // Makes the next spawn add the system again.
        s_registered = false;
        s_dirty = false;
    }
}
