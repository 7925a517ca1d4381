using System.Collections;
using System.Reflection;
using Quillane.Engine.Routines;

namespace Quillane.Engine.Core;

/// <summary>
/// A component with a lifecycle. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is added to an object that is active in the scene,
/// or later, the first time its object becomes active (templates and inactive objects wait);</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and its object active;</item>
/// <item><see cref="Start"/> once, at the beginning of the next fixed-update or update phase, before its first
/// <see cref="FixedUpdate"/> or <see cref="Update"/> (a behaviour enabled during a frame starts in the next one);</item>
/// <item><see cref="FixedUpdate"/> each fixed step (0 or more per frame, before the physics step),
/// <see cref="Update"/> each frame, then routines, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed; <see cref="OnDestroy"/> once, when destroyed
/// (only if it was awoken).</item>
/// </list>
/// Contact callbacks (<see cref="OnCollisionEnter2D"/>, <see cref="OnTriggerEnter2D"/>) arrive at the end of each physics step.
/// Deactivating the object or destroying the behaviour stops the routines it hosts; disabling it does not.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken, started, isEnabledInRuntime;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal readonly TypeHooks hooks;

    /// <summary>Reads once per type which hooks the subclass overrides, so only those are called each frame.</summary>
    protected Behaviour() => hooks = TypeHooks.For(GetType());

    /// <summary>Enabled behaviours receive updates while their object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            if (value) TryEnable(); else TryDisable();
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy of a scene.</summary>
    public bool isActiveAndEnabled => _enabled && isEnabledInRuntime;

    /// <summary>Called once: when the component is added to an object active in the scene, or the first time its object becomes active; before the first <see cref="OnEnable"/>.</summary>
    protected virtual void Awake() { }
    /// <summary>Called each time the component becomes enabled and its object active in the hierarchy, right after <see cref="Awake"/> the first time.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Called once, at the start of the next fixed-update or update phase after it became enabled, before its first <see cref="FixedUpdate"/> or <see cref="Update"/>.</summary>
    protected virtual void Start() { }
    /// <summary>Called once a frame while enabled and active, after the frame's fixed steps and before routines and tweens.</summary>
    protected virtual void Update() { }
    /// <summary>Called each fixed step (Time.fixedDeltaTime, 0.02 s by default) while enabled and active, before the physics step; a frame runs none or several.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>Called once a frame while enabled and active, after every update, routine and tween of the frame.</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Called when the component is disabled, its object deactivated, or before <see cref="OnDestroy"/> while enabled.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Called once when the component or its object is destroyed (only if it was awoken); a deferred destroy calls it at the end of the frame.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>A contact with another collider began; <paramref name="collision"/> is valid only during the call.</summary>
    protected internal virtual void OnCollisionEnter2D(Physics.Collision2D collision) { }

    /// <summary>A trigger collider began to overlap <paramref name="other"/> (either of the two may be the trigger).</summary>
    protected internal virtual void OnTriggerEnter2D(Physics.Collider2D other) { }

    /// <summary>Starts a routine hosted by this behaviour. Its first part runs before this returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => RoutineScheduler.Start(this, routine);

    /// <summary>
    /// Starts a routine hosted by this behaviour, like <see cref="StartCoroutine"/>, for callers that keep no handle
    /// (it cannot be stopped alone, only with its host): its bookkeeping is reused from ended routines, so a routine
    /// started on every merge costs nothing but its own iterator.
    /// </summary>
    public void RunCoroutine(IEnumerator routine) => RoutineScheduler.Run(this, routine);

    /// <summary>Stops one routine of this behaviour; a null or finished handle is ignored.</summary>
    public void StopCoroutine(Coroutine? routine) => RoutineScheduler.Stop(routine);

    /// <summary>Stops every routine hosted by this behaviour.</summary>
    public void StopAllCoroutines() => RoutineScheduler.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null)
        {
            Diagnostics.Log.Warning($"Invoke: {GetType().Name} has no method {methodName}");
            return;
        }
        StartCoroutine(InvokeAfter(m, delay));
    }

    private IEnumerator InvokeAfter(MethodInfo m, float delay)
    {
        yield return new WaitForSeconds(delay);
        m.Invoke(this, null);
    }

    internal override void ResetCloneState()
    {
        awoken = started = isEnabledInRuntime = false;
        updateSlot = fixedSlot = lateSlot = -1;
    }

    internal override void OnObjectActivated()
    {
        if (!awoken) CallAwake();
        if (IsDestroyed) return;
        if (_enabled) TryEnable();
    }

    internal override void OnObjectDeactivated()
    {
        TryDisable();
        RoutineScheduler.StopAll(this);
    }

    // The lifecycle's calls, made with the type: a lambda's delegate would be made at its first use, which for a
    // destroy can fall in play.
    private static readonly Action<Behaviour> s_awake = static b => b.Awake(), s_onEnable = static b => b.OnEnable(),
        s_onDisable = static b => b.OnDisable(), s_onDestroy = static b => b.OnDestroy(), s_start = static b => b.Start();

    private void CallAwake()
    {
        awoken = true;
        Runtime.Guard(this, s_awake, "Awake");
    }

    private void TryEnable()
    {
        if (isEnabledInRuntime || !awoken) return;
        var go = gameObject;
        if (!go.activeInHierarchy || !go.IsInScene) return;
        isEnabledInRuntime = true;
        Runtime.Register(this);
        Runtime.Guard(this, s_onEnable, "OnEnable");
    }

    private void TryDisable()
    {
        if (!isEnabledInRuntime) return;
        isEnabledInRuntime = false;
        Runtime.Unregister(this);
        Runtime.Guard(this, s_onDisable, "OnDisable");
    }

    internal override void BeforeDestroy() => EndLife();

    private void EndLife()
    {
        TryDisable();
        RoutineScheduler.StopAll(this);
        if (awoken) Runtime.Guard(this, s_onDestroy, "OnDestroy");
    }

    internal override void BeforePark()
    {
        EndLife();
        // Taken again, it lives a new copy's life: Awake and Start run again.
        awoken = started = false;
    }

    /// <summary>Sets the enabled flag of a parked copy without callbacks (it is not live).</summary>
    internal void ResetEnabled(bool value) => _enabled = value;

    internal void InvokeStart()
    {
        started = true;
        Runtime.Guard(this, s_start, "Start");
    }

    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeLateUpdate() => LateUpdate();

    /// <summary>Which of the per-frame methods a type overrides, so that empty ones are never called.</summary>
    internal sealed class TypeHooks
    {
        private static readonly Dictionary<Type, TypeHooks> s_cache = new();
        public readonly bool update, fixedUpdate, lateUpdate;

        private TypeHooks(Type t)
        {
            update = Overrides(t, nameof(Update));
            fixedUpdate = Overrides(t, nameof(FixedUpdate));
            lateUpdate = Overrides(t, nameof(LateUpdate));
        }

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }

        public static TypeHooks For(Type t)
        {
            lock (s_cache)
            {
                if (!s_cache.TryGetValue(t, out var h)) s_cache[t] = h = new TypeHooks(t);
                return h;
            }
        }
    }
}
