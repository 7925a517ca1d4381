using Quillane.Engine.Diagnostics;
using Quillane.Engine.Routines;
using T = Quillane.Engine.Time.Time;

namespace Quillane.Engine.Core;

/// <summary>
/// The frame loop. One <see cref="Step"/> is one frame:
/// <list type="number">
/// <item>a scene load requested during the previous frame takes effect;</item>
/// <item>time advances (the delta is capped by <see cref="Time.Time.maximumDeltaTime"/>) and input edges latch;</item>
/// <item>pending starts run, then 0 or more fixed steps: fixed updates, then the physics step with its contact callbacks;</item>
/// <item>pending starts run, then updates, routines, frame systems (tweens), late updates;</item>
/// <item>deferred destructions whose time has come are carried out.</item>
/// </list>
/// Everything runs on the thread that calls <see cref="Step"/>; work posted from other threads through
/// <see cref="Post"/> runs at the start of the next frame.
/// </summary>
public static class Runtime
{
    // Sized for a whole scene's behaviours, so that a new game's build in play does not grow them.
    private static readonly List<Behaviour?> s_update = new(1024), s_fixed = new(256), s_late = new(256);
    private static readonly List<Behaviour> s_pendingStart = new(1024), s_startBatch = new(1024);
    private static readonly List<(EngineObject obj, float at)> s_destroy = new(256);
    private static readonly List<(EngineObject obj, float at)> s_destroyBatch = new(256);
    private static readonly List<IFrameSystem> s_systems = new();
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Action> s_posted = new();
    private static bool s_updateDirty, s_fixedDirty, s_lateDirty;
    private static float s_fixedAccumulator;

    /// <summary>The thread that runs frames; engine calls from other threads must go through <see cref="Post"/>.</summary>
    public static int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    /// <summary>Raised once per fixed step after fixed updates; the physics world steps here.</summary>
    internal static event Action<float>? PhysicsStep;

    /// <summary>Adds a system stepped every frame after routines (tweens, animation players).</summary>
    public static void AddSystem(IFrameSystem system)
    {
        // Called again for a system already stepped (each device message, each advert load): nothing to do then.
        if (s_systems.Contains(system)) return;
        // In order, after those of the same order: the insertion keeps the list sorted without a sort (and its comparer).
        int at = s_systems.Count;
        while (at > 0 && s_systems[at - 1].Order > system.Order) at--;
        s_systems.Insert(at, system);
    }

    /// <summary>Stops stepping <paramref name="system"/>.</summary>
    public static void RemoveSystem(IFrameSystem system) => s_systems.Remove(system);

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame; safe from any thread.</summary>
    public static void Post(Action action) => s_posted.Enqueue(action);

    /// <summary>Steps one frame of <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public static void Step(float realDeltaSeconds)
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        AllocationProfile.Enter(typeof(Runtime), "frame step");
        try { StepFrame(realDeltaSeconds); }
        finally { AllocationProfile.Exit(); }
    }

    private static void StepFrame(float realDeltaSeconds)
    {
        // Before the clocks move: work on other threads that reads them (an in-process server) sees the time of the
        // frame that sent it, whatever its pace.
        AllocationProfile.Enter(typeof(Net.Http), "network settle");
        Net.Http.Settle();
        AllocationProfile.Exit();
        AllocationProfile.Enter(typeof(SceneManager), "scene load");
        try { SceneManager.ApplyPendingLoad(); }
        finally { AllocationProfile.Exit(); }

        float real = Math.Max(0f, realDeltaSeconds);
        float dt = Math.Min(real, T.maximumDeltaTime) * T.timeScale;
        T.frameCount++;
        T.unscaledDeltaTime = real;
        T.unscaledTime += real;
        T.frameDeltaTime = dt;
        T.frameTime += dt;
        Input.Input.BeginFrame();

        while (s_posted.TryDequeue(out var posted)) Guard(posted, static a => a(), "posted work");

        RunStarts();
        s_fixedAccumulator += dt;
        int steps = 0;
        float fixedDt = T.fixedDeltaTime;
        while (s_fixedAccumulator >= fixedDt && fixedDt > 0)
        {
            if (steps == T.maxFixedStepsPerFrame)
            {
                s_fixedAccumulator = 0;
                break;
            }
            s_fixedAccumulator -= fixedDt;
            steps++;
            T.fixedTime += fixedDt;
            T.inFixedTimeStep = true;
            try
            {
                var list = s_fixed;
                int n = list.Count;
                for (int i = 0; i < n; i++)
                {
                    var b = list[i];
                    if (b != null && b.started) Guard(b, static x => x.InvokeFixedUpdate(), "FixedUpdate");
                }
                Compact(s_fixed, ref s_fixedDirty, static b => ref b.fixedSlot);
                AllocationProfile.Enter(typeof(Physics.Physics2D), "physics step");
                try { PhysicsStep?.Invoke(fixedDt); }
                finally { AllocationProfile.Exit(); }
            }
            finally { T.inFixedTimeStep = false; }
        }

        RunStarts();
        {
            var list = s_update;
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (b != null && b.started) Guard(b, static x => x.InvokeUpdate(), "Update");
            }
            Compact(s_update, ref s_updateDirty, static b => ref b.updateSlot);
        }

        AllocationProfile.Enter(typeof(RoutineScheduler), "routines");
        try { RoutineScheduler.StepAll(); }
        finally { AllocationProfile.Exit(); }

        for (int i = 0; i < s_systems.Count; i++) Guard(s_systems[i], static s => s.Step(), "frame system");

        {
            var list = s_late;
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (b != null && b.started) Guard(b, static x => x.InvokeLateUpdate(), "LateUpdate");
            }
            Compact(s_late, ref s_lateDirty, static b => ref b.lateSlot);
        }

        AllocationProfile.Enter(typeof(EngineObject), "destroys");
        try { ProcessDestroys(); }
        finally { AllocationProfile.Exit(); }
    }

    private static void RunStarts()
    {
        if (s_pendingStart.Count == 0) return;
        // Starts may enable more behaviours; those wait for the next batch.
        s_startBatch.AddRange(s_pendingStart);
        s_pendingStart.Clear();
        foreach (var b in s_startBatch)
            if (!b.started && b.isActiveAndEnabled && !b.IsDestroyed) b.InvokeStart();
        s_startBatch.Clear();
    }

    private delegate ref int SlotOf(Behaviour b);

    internal static void Register(Behaviour b)
    {
        if (!b.started) s_pendingStart.Add(b);
        if (b.hooks.update) Add(s_update, b, ref b.updateSlot);
        if (b.hooks.fixedUpdate) Add(s_fixed, b, ref b.fixedSlot);
        if (b.hooks.lateUpdate) Add(s_late, b, ref b.lateSlot);
    }

    internal static void Unregister(Behaviour b)
    {
        // Found by reference: the list's own search makes its comparer at the first use, which can fall in play.
        for (int i = 0; i < s_pendingStart.Count; i++)
            if (ReferenceEquals(s_pendingStart[i], b)) { s_pendingStart.RemoveAt(i); break; }
        if (b.updateSlot >= 0) { s_update[b.updateSlot] = null; b.updateSlot = -1; s_updateDirty = true; }
        if (b.fixedSlot >= 0) { s_fixed[b.fixedSlot] = null; b.fixedSlot = -1; s_fixedDirty = true; }
        if (b.lateSlot >= 0) { s_late[b.lateSlot] = null; b.lateSlot = -1; s_lateDirty = true; }
    }

    private static void Add(List<Behaviour?> list, Behaviour b, ref int slot)
    {
        slot = list.Count;
        list.Add(b);
    }

    private static void Compact(List<Behaviour?> list, ref bool dirty, SlotOf slotOf)
    {
        if (!dirty) return;
        dirty = false;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            list[w] = b;
            slotOf(b) = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal static void ScheduleDestroy(EngineObject obj, float delay)
    {
        obj.IsPendingDestroy = true;
        s_destroy.Add((obj, T.frameTime + Math.Max(0, delay)));
    }

    private static void ProcessDestroys()
    {
        if (s_destroy.Count == 0) return;
        float now = T.frameTime;
        for (int i = 0; i < s_destroy.Count; i++)
            if (s_destroy[i].at <= now) s_destroyBatch.Add(s_destroy[i]);
        if (s_destroyBatch.Count == 0) return;
        s_destroy.RemoveAll(static e => e.at <= T.frameTime);
        foreach (var (obj, _) in s_destroyBatch) EngineObject.DestroyImmediate(obj);
        s_destroyBatch.Clear();
    }

    internal static void ForgetPendingDestroysOfDeadObjects() => s_destroy.RemoveAll(static e => e.obj.IsDestroyed);

    /// <summary>Calls engine-facing code so that one failing component never stops the frame.</summary>
    internal static void Guard<TArg>(TArg arg, Action<TArg> call, string what) where TArg : class
    {
        if (AllocationProfile.Enabled)
        {
            if (arg is Delegate d) AllocationProfile.EnterCall(d, what);
            else AllocationProfile.Enter(arg.GetType(), what);
        }
        try { call(arg); }
        catch (Exception ex)
        {
            Log.Error($"{what} of {arg} failed: {ex}");
            ReportException(ex, what);
        }
        finally { AllocationProfile.Exit(); }
    }

    /// <summary>
    /// Raised for each exception the engine catches so that one failure does not stop the game (a failing
    /// component, routine, tween callback, UI handler or physics step), and for one that ends the frame loop. The
    /// text says where it was caught. Handlers must not throw; a throwing handler is ignored.
    /// </summary>
    public static event Action<Exception, string>? ExceptionCaught;

    /// <summary>Hands a caught exception to <see cref="ExceptionCaught"/>; safe from any thread.</summary>
    public static void ReportException(Exception ex, string where)
    {
        var handlers = ExceptionCaught;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<Exception, string>)h)(ex, where); }
            catch (Exception) { /* a reporter that fails must not take the game with it */ }
        }
    }

    /// <summary>Number of behaviours receiving updates (diagnostics and benchmarks).</summary>
    public static int UpdateCount => s_update.Count;

    /// <summary>
    /// The one reset of the process: destroys everything and resets time, scenes, routines and systems, then runs
    /// <see cref="ResetHooks"/>, where every process-wide object of the engine and the game puts itself back to its
    /// start state. What the caller chose stays: the data folder, the preference store and the log's outputs (a test
    /// that simulates a restart keeps its saves).
    /// </summary>
    public static void ResetForTests()
    {
        SceneManager.Reset();
        s_update.Clear(); s_fixed.Clear(); s_late.Clear();
        s_pendingStart.Clear();
        s_destroy.Clear();
        s_systems.Clear();
        while (s_posted.TryDequeue(out _)) { }
        s_fixedAccumulator = 0;
        RoutineScheduler.Reset();
        T.Reset();
        Input.Input.Reset();
        Application.Reset();
        Generation++;
        ResetHooks?.Invoke();
    }

    /// <summary>
    /// Counts <see cref="ResetForTests"/> calls. Work begun on another thread before a reset (an HTTP exchange) checks
    /// it before it posts back, so it never lands in the frames of what runs after the reset.
    /// </summary>
    public static int Generation { get; private set; }

    /// <summary>
    /// Every object with process-wide state adds its own reset here when it is first used (in its static
    /// constructor), so <see cref="ResetForTests"/> reaches all of them without a list kept by hand.
    /// </summary>
    public static event Action? ResetHooks;
}

/// <summary>A system stepped once per frame after routines, in ascending <see cref="Order"/>.</summary>
public interface IFrameSystem
{
    /// <summary>Systems step in ascending order.</summary>
    int Order { get; }
    /// <summary>Does the system's work for this frame.</summary>
    void Step();
}
