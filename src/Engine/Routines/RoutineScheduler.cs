/*
 * Runs routines by keeping, for each, a stack of iterators whose top one is executing. Start and
 * Run both go through Begin, which advances the routine to its first wait and lists it only if it
 * is still unfinished. StepAll then asks IsWaiting about each listed routine and calls Advance on
 * the ready ones. Finish only marks a routine as done; the sweep at the end of StepAll takes it
 * off the list, so indices stay valid while routines start or stop others.
 */
using System.Collections;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using T = Quillane.Engine.Time.Time;

namespace Quillane.Engine.Routines;

/// <summary>Steps every running routine once per frame. Allocation-free in steady state.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Coroutine?> s_running = new(256);
    /// <summary>
    /// Set when the list may hold ended routines, so that a frame in which none ended skips the
    /// sweep.
    /// </summary>
    private static bool s_dirty;

    public static int Count => s_running.Count;

    public static Coroutine Start(Behaviour host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // The caller may keep this handle, so recycle stays false and the object never enters the
        // spare stack; reuse would make the handle report another routine's state.
        return Begin(new Coroutine { host = host }, routine);
    }

    // Ended routines started without a handle, ready for the next such start.
    private static readonly Stack<Coroutine> s_spare = new(SpareBatch);
    private const int SpareBatch = 32;

    /// <summary>Starts a routine whose handle nobody keeps: its bookkeeping comes from earlier ended ones.</summary>
    public static void Run(Behaviour host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // Made in a batch the first time: routines started during play find their bookkeeping made before it.
        if (s_spare.Count == 0) for (int i = 0; i < SpareBatch; i++) s_spare.Push(new Coroutine());
        var co = s_spare.Pop();
        co.host = host;
        // A spare still has IsDone set from its last use, and Advance would not run a single step
        // with it.
        co.IsDone = false;
        co.recycle = true;
        co.resumeAt = 0;
        co.realTime = false;
        Begin(co, routine);
        // A routine that ended inside Begin was never listed, so the sweep cannot return it to the
        // spares.
        if (co.IsDone) Recycle(co);
    }

    private static void Recycle(Coroutine co)
    {
        co.host = null;
        co.stack.Clear();
        co.waitingOn = null;
        if (s_spare.Count < 256) s_spare.Push(co);
    }

    private static Coroutine Begin(Coroutine co, IEnumerator routine)
    {
        var host = co.host!;
        co.stack.Push(routine);
        if (!host.gameObject.IsLive)
        {
            Log.Warning($"StartCoroutine on inactive object {host.gameObject.name} ({host.GetType().Name}) ignored");
            // The caller gets a handle that is already done, not null, so another routine yielding
            // it continues at once.
            co.IsDone = true;
            return co;
        }
        // The first part runs at once, as callers expect (a request is sent before StartCoroutine returns).
        Advance(co);
        if (!co.IsDone) s_running.Add(co);
        return co;
    }

    public static void Stop(Coroutine? co)
    {
        if (co == null || co.IsDone) return;
        Finish(co);
    }

    public static void StopAll(Behaviour host)
    {
        for (int i = 0; i < s_running.Count; i++)
        {
            var co = s_running[i];
            if (co != null && co.host == host) Finish(co);
        }
    }

    private static void Finish(Coroutine co)
    {
        co.IsDone = true;
        co.stack.Clear();
        co.waitingOn = null;
        s_dirty = true;
    }

    public static void StepAll()
    {
        // Routines started during this pass are appended beyond n; they already ran their first
        // part and wait for the next pass.
        int n = s_running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = s_running[i];
            if (co == null || co.IsDone) { s_dirty = true; continue; }
            if (IsWaiting(co)) continue;
            Advance(co);
            if (co.IsDone) s_dirty = true;
        }
        if (s_dirty)
        {
            s_dirty = false;
            // Compacts in place, keeping start order: A, ended B, C becomes A, C with w = 2, and
            // the tail is cut off.
            int w = 0;
            for (int r = 0; r < s_running.Count; r++)
            {
                var c = s_running[r];
                if (c == null) continue;
                if (!c.IsDone) { s_running[w++] = c; continue; }
                if (c.recycle) Recycle(c);
            }
            s_running.RemoveRange(w, s_running.Count - w);
        }
    }

    private static bool IsWaiting(Coroutine co)
    {
        switch (co.waitingOn)
        {
            case null: return false;
            case WaitForSeconds:
                if (T.frameTime < co.resumeAt) return true;
                break;
            case WaitForSecondsRealtime:
                if (T.unscaledTime < co.resumeAt) return true;
                break;
            case IYieldInstruction y:
                // For an awaited Coroutine, list order matters: if it ends earlier in this pass
                // the waiter resumes in the same pass, otherwise in the next.
                if (y.KeepWaiting) return true;
                break;
        }
        co.waitingOn = null;
        return false;
    }

    /// <summary>Runs the routine until its next wait, descending into nested iterators.</summary>
    private static void Advance(Coroutine co)
    {
        while (co.stack.Count > 0 && !co.IsDone)
        {
            var top = co.stack.Peek();
            bool moved;
            AllocationProfile.Enter(top.GetType(), "routine");
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Error($"Routine on {co.host} failed: {ex}");
                Runtime.ReportException(ex, "routine");
                Finish(co);
                return;
            }
            finally { AllocationProfile.Exit(); }
            // The routine may have stopped itself during MoveNext; its stack is then empty and Pop
            // would throw.
            if (co.IsDone) return;
            if (!moved)
            {
                // The parent iterator continues in the same step, so the end of a nested one costs
                // no frame.
                co.stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    co.waitingOn = null;
                    return; // next frame
                case WaitForSeconds w:
                    co.waitingOn = w;
                    // At frameTime 10 a wait of 0.5 gives 10.5; the first pass at or after that
                    // resumes it. Zero or less acts like yielding null.
                    co.resumeAt = T.frameTime + w.Seconds;
                    if (w.Seconds <= 0) co.waitingOn = null;
                    return;
                case WaitForSecondsRealtime wr:
                    co.waitingOn = wr;
                    co.resumeAt = T.unscaledTime + wr.Seconds;
                    if (wr.Seconds <= 0) co.waitingOn = null;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case IYieldInstruction instr:
                    // A condition that already holds costs no frame: the loop calls MoveNext again
                    // immediately.
                    if (!instr.KeepWaiting && instr is not Coroutine) continue;
                    if (instr is Coroutine other && other.IsDone) continue;
                    co.waitingOn = instr;
                    return;
                default:
                    co.waitingOn = null;
                    return; // anything else: next frame
            }
        }
        if (co.stack.Count == 0) Finish(co);
    }

    public static void Reset()
    {
        s_running.Clear();
        s_spare.Clear();
        s_dirty = false;
    }
}
