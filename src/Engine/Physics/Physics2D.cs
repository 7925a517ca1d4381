using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Quillane.Engine.Physics;

/// <summary>
/// The 2D physics world: global settings, pairwise and per-layer contact ignoring, and the fixed step.
/// <para>
/// Once per fixed step (after fixed updates) the world: teleports bodies whose transforms were moved by code, attaches
/// colliders and joints added since the last step, steps the solver, writes the poses of moving bodies back to their
/// transforms (parents before children), and only then delivers the contacts that began during the step. Contact
/// callbacks may therefore destroy objects, toggle colliders or change body types freely.
/// </para>
/// <para>
/// Delivery convention: a contact that begins between collider A and collider B calls
/// <see cref="Behaviour.OnCollisionEnter2D"/> on every active and enabled behaviour of A's object, then of the object of
/// A's body if that is a different object (a compound collider on a child), then the same for B. Each side sees the
/// other as <see cref="Collision2D.collider"/>. Triggers get <see cref="Behaviour.OnTriggerEnter2D"/> the same way.
/// </para>
/// World units are metres; angles are degrees at this interface.
/// </summary>
public static class Physics2D
{
    /// <summary>Gravity of a fresh world, in metres per second squared.</summary>
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    /// <summary>Number of layers in the collision matrix.</summary>
    public const int LayerCount = 32;

    /// <summary>Velocity iterations of a fresh world.</summary>
    public const int DefaultVelocityIterations = 8;

    /// <summary>Position iterations of a fresh world.</summary>
    public const int DefaultPositionIterations = 3;

    private static World s_world = null!;
    private static Body? s_ground;
    private static readonly uint[] s_layerMasks = new uint[LayerCount];
    private static SolverIterations s_iterations;
    private static bool s_stepping;

    // Registries of live physics objects; each element keeps its own slot so removal is O(1).
    internal static readonly List<Rigidbody2D> Bodies = new(1024);
    internal static readonly List<Collider2D> AttachedColliders = new(1024);
    internal static readonly List<Collider2D> StaticColliders = new(64);
    internal static readonly List<Collider2D> CompoundColliders = new(16);
    internal static readonly List<SpringJoint2D> LiveJoints = new(1024);
    // A soft candy guards each of its bodies: room for a few candies dropped or merged at once.
    internal static readonly List<Rigidbody2D> GuardedBodies = new(256);
    private static readonly List<Collider2D> s_dirtyColliders = new(256);
    private static readonly List<SpringJoint2D> s_pendingJoints = new(256);

    private static readonly List<PendingContact> s_contacts = new(256);
    private static readonly Collision2D s_collision = new();
    private static Collider2D? s_triggerOther;

    private static readonly BeginContactDelegate s_onBeginContact = OnBeginContact;
    private static readonly CollisionFilterDelegate s_contactFilter = ShouldCollide;
    private static readonly JointDelegate s_onJointRemoved = OnJointRemoved;

    static Physics2D()
    {
        Runtime.PhysicsStep += OnPhysicsStep;
        Runtime.ResetHooks += Reset;
        ResetState();
    }

    /// <summary>Gravity in metres per second squared; applies to every dynamic body, scaled by its gravity scale.</summary>
    public static Vector2 gravity
    {
        get => PhysicsUnits.ToWorld(s_world.Gravity);
        set => s_world.Gravity = PhysicsUnits.ToPhysics(value);
    }

    /// <summary>Velocity iterations of the solver per step (at least 1).</summary>
    public static int velocityIterations
    {
        get => s_iterations.VelocityIterations;
        set => s_iterations.VelocityIterations = Math.Max(1, value);
    }

    /// <summary>Position iterations of the solver per step (at least 1).</summary>
    public static int positionIterations
    {
        get => s_iterations.PositionIterations;
        set => s_iterations.PositionIterations = Math.Max(1, value);
    }

    /// <summary>
    /// Continuous collision keeps fast bodies from tunnelling through others. The library can only switch it for the
    /// whole world, and it costs a large share of a busy step and allocates while it resolves impacts, so the engine
    /// runs it only in steps where a body guarded with <see cref="Rigidbody2D.GuardAgainstTunnelling"/> is awake and
    /// faster than <see cref="tunnellingSpeed"/>. True (the default) allows that; false never runs it.
    /// </summary>
    public static bool continuousCollision { get; set; } = true;

    /// <summary>True when the last step ran the library's continuous collision.</summary>
    public static bool continuousCollisionActive => nkast.Aether.Physics2D.Settings.ContinuousPhysics;

    /// <summary>
    /// Speed in metres per second above which a guarded body needs continuous collision: at 0.02 s a step it then
    /// moves more than 4 cm, over half the radius of the smallest circles of the board.
    /// </summary>
    public static float tunnellingSpeed { get; set; } = 2f;

    /// <summary>Seconds a guarded body must stay slower than <see cref="tunnellingSpeed"/> (or asleep) to count as settled and lose its guard.</summary>
    public static float settleTime { get; set; } = 0.3f;

    /// <summary>Steps so far that ran the library's continuous collision (diagnostics and tests).</summary>
    public static long continuousSteps { get; private set; }

    /// <summary>Number of bodies in the world, including the static bodies of colliders without a rigidbody.</summary>
    public static int bodyCount => s_world.BodyList.Count;

    /// <summary>Number of joints in the world.</summary>
    public static int jointCount => s_world.JointList.Count;

    /// <summary>
    /// Makes the pair never touch and never report (<paramref name="ignore"/> true), or lets it collide again.
    /// A pair already touching separates at the next step. The setting lasts until one collider is destroyed.
    /// </summary>
    public static void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        if (a is null || b is null || a.IsDestroyed || b.IsDestroyed)
        {
            Log.Error("Physics2D.IgnoreCollision: both colliders must exist.");
            return;
        }
        if (ReferenceEquals(a, b)) return;
        bool changed = ignore ? a.AddIgnored(b) : a.RemoveIgnored(b);
        if (!changed) return;
        if (ignore) b.AddIgnored(a); else b.RemoveIgnored(a);
        a.Refilter();
    }

    /// <summary>True when contacts between the two colliders are ignored.</summary>
    public static bool GetIgnoreCollision(Collider2D a, Collider2D b) => a is not null && b is not null && a.IsIgnoring(b);

    /// <summary>Sets whether colliders on the two layers (0 to 31) ignore each other; symmetric.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (!ValidLayer(layer1, nameof(IgnoreLayerCollision)) || !ValidLayer(layer2, nameof(IgnoreLayerCollision))) return;
        uint bit1 = 1u << layer1, bit2 = 1u << layer2;
        uint old1 = s_layerMasks[layer1];
        if (ignore)
        {
            s_layerMasks[layer1] &= ~bit2;
            s_layerMasks[layer2] &= ~bit1;
        }
        else
        {
            s_layerMasks[layer1] |= bit2;
            s_layerMasks[layer2] |= bit1;
        }
        if (old1 != s_layerMasks[layer1]) RefilterAll();
    }

    /// <summary>True when colliders on the two layers ignore each other.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if (!ValidLayer(layer1, nameof(GetIgnoreLayerCollision)) || !ValidLayer(layer2, nameof(GetIgnoreLayerCollision))) return false;
        return (s_layerMasks[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>The bit mask of layers that collide with <paramref name="layer"/> (bit n set: layer n collides).</summary>
    public static int GetLayerCollisionMask(int layer)
        => ValidLayer(layer, nameof(GetLayerCollisionMask)) ? unchecked((int)s_layerMasks[layer]) : 0;

    /// <summary>
    /// Empties the world and restores every setting (gravity, iterations, the layer matrix). Runs on each engine reset
    /// so that every test starts from an empty world.
    /// </summary>
    public static void Reset()
    {
        // Objects still live (an engine reset has destroyed everything first, a game-time reset has not) get rebuilt
        // in the fresh world rather than silently losing their physics.
        var liveBodies = new List<Rigidbody2D>();
        var liveColliders = new List<Collider2D>();
        var liveJoints = new List<SpringJoint2D>();
        foreach (var b in Bodies) if (!b.IsDestroyed && b.gameObject.IsLive) liveBodies.Add(b);
        foreach (var c in AttachedColliders) if (!c.IsDestroyed && c.isActiveAndEnabled) liveColliders.Add(c);
        foreach (var c in s_dirtyColliders) if (!c.IsDestroyed && c.isActiveAndEnabled) liveColliders.Add(c);
        foreach (var j in LiveJoints) if (!j.IsDestroyed && j.isActiveAndEnabled) liveJoints.Add(j);
        foreach (var j in s_pendingJoints) if (!j.IsDestroyed && j.isActiveAndEnabled) liveJoints.Add(j);

        for (int i = 0; i < Bodies.Count; i++) Bodies[i].ForgetPhysics();
        for (int i = 0; i < AttachedColliders.Count; i++) AttachedColliders[i].ForgetPhysics();
        for (int i = 0; i < s_dirtyColliders.Count; i++) s_dirtyColliders[i].dirty = false;
        for (int i = 0; i < LiveJoints.Count; i++) LiveJoints[i].ForgetPhysics();
        for (int i = 0; i < s_pendingJoints.Count; i++) s_pendingJoints[i].pending = false;
        Bodies.Clear();
        AttachedColliders.Clear();
        StaticColliders.Clear();
        CompoundColliders.Clear();
        LiveJoints.Clear();
        for (int i = 0; i < GuardedBodies.Count; i++) GuardedBodies[i].guardSlot = -1;
        GuardedBodies.Clear();
        s_dirtyColliders.Clear();
        s_pendingJoints.Clear();
        s_contacts.Clear();
        ResetState();

        foreach (var b in liveBodies) b.OnObjectActivated();
        foreach (var c in liveColliders) MarkDirty(c);
        foreach (var j in liveJoints) MarkPending(j);
    }

    private static void ResetState()
    {
        s_world = new World(PhysicsUnits.ToPhysics(DefaultGravity));
        var cm = s_world.ContactManager;
        // Callbacks must run on the main thread: never let the solver go parallel.
        cm.CollideMultithreadThreshold = int.MaxValue;
        cm.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        cm.PositionConstraintsMultithreadThreshold = int.MaxValue;
        cm.BeginContact = s_onBeginContact;
        cm.ContactFilter = s_contactFilter;
        s_world.JointRemoved = s_onJointRemoved;
        s_ground = null;
        s_iterations = new SolverIterations
        {
            VelocityIterations = DefaultVelocityIterations,
            PositionIterations = DefaultPositionIterations,
            TOIVelocityIterations = nkast.Aether.Physics2D.Settings.TOIVelocityIterations,
            TOIPositionIterations = nkast.Aether.Physics2D.Settings.TOIPositionIterations,
            AutoClearForces = true,
        };
        Array.Fill(s_layerMasks, uint.MaxValue);
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        continuousCollision = true;
        tunnellingSpeed = 2f;
        settleTime = 0.3f;
        continuousSteps = 0;
    }

    internal static World World => s_world;

    /// <summary>Bytes the solver itself allocated inside its steps, so tests can tell its garbage from ours.</summary>
    internal static long SolverAllocatedBytes;

    /// <summary>Bytes the physics library allocated on the main thread inside its steps since the process started.</summary>
    public static long solverAllocatedBytes => SolverAllocatedBytes;

    /// <summary>A static body at the origin that joints without a connected body hang from.</summary>
    internal static Body Ground => s_ground ??= s_world.CreateBody(AVec.Zero, 0f, BodyType.Static);

    private static bool ValidLayer(int layer, string what)
    {
        if ((uint)layer < LayerCount) return true;
        Log.Error($"Physics2D.{what}: layer {layer} is outside 0..31.");
        return false;
    }

    private static int LayerOf(Collider2D c)
    {
        int l = c.gameObject.layer;
        return (uint)l < LayerCount ? l : 0;
    }

    // ---- registries ----

    internal delegate ref int SlotOf<T>(T item);

    internal static void Add<T>(List<T> list, T item, SlotOf<T> slot)
    {
        ref int s = ref slot(item);
        if (s >= 0) return;
        s = list.Count;
        list.Add(item);
    }

    internal static void Remove<T>(List<T> list, T item, SlotOf<T> slot)
    {
        int s = slot(item);
        if (s < 0) return;
        int last = list.Count - 1;
        var moved = list[last];
        list[s] = moved;
        slot(moved) = s;
        list.RemoveAt(last);
        slot(item) = -1;
    }

    internal static void MarkDirty(Collider2D c)
    {
        if (c.dirty) return;
        c.dirty = true;
        s_dirtyColliders.Add(c);
    }

    internal static void MarkPending(SpringJoint2D j)
    {
        if (j.pending) return;
        j.pending = true;
        s_pendingJoints.Add(j);
    }

    private static void RefilterAll()
    {
        for (int i = 0; i < AttachedColliders.Count; i++) AttachedColliders[i].Refilter();
    }

    // ---- the step ----

    private static void OnPhysicsStep(float dt)
    {
        if (s_stepping || dt <= 0f) return;
        s_stepping = true;
        try
        {
            for (int i = 0; i < Bodies.Count; i++) Bodies[i].SyncFromTransform();
            for (int i = 0; i < StaticColliders.Count; i++) StaticColliders[i].SyncOwnBody();
            for (int i = 0; i < CompoundColliders.Count; i++) CompoundColliders[i].RefitIfMoved();
            FlushColliders();
            FlushJoints();
            for (int i = 0; i < Bodies.Count; i++) Bodies[i].BeforeStep(dt);
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = continuousCollision && AnyGuardedBodyFast(dt);
            if (nkast.Aether.Physics2D.Settings.ContinuousPhysics) continuousSteps++;
            long solverStart = GC.GetAllocatedBytesForCurrentThread();
            LibraryAllocations.Enter();
            try { s_world.Step(dt, ref s_iterations); }
            finally
            {
                LibraryAllocations.Exit();
                SolverAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - solverStart;
            }
            SortBodiesByDepth();
            for (int i = 0; i < Bodies.Count; i++) Bodies[i].AfterStep();
        }
        catch (Exception ex)
        {
            Log.Error($"Physics step failed: {ex}");
            Runtime.ReportException(ex, "physics step");
        }
        finally
        {
            s_stepping = false;
        }
        DispatchContacts();
    }

    /// <summary>
    /// True when a guarded body moves fast enough to tunnel in this step. Guarded bodies that stayed slow for the
    /// settle time lose their guard here, so the list holds only the few candies just dropped or just made.
    /// </summary>
    private static bool AnyGuardedBodyFast(float dt)
    {
        bool fast = false;
        float limit = tunnellingSpeed * tunnellingSpeed;
        for (int i = GuardedBodies.Count - 1; i >= 0; i--)
        {
            var rb = GuardedBodies[i];
            var b = rb.physicsBody;
            if (rb.IsDestroyed) { rb.EndGuard(); continue; }
            if (b == null) continue; // not live yet
            // A bullet is also kept from passing through other moving bodies, not only static ones.
            if (!b.IsBullet) b.IsBullet = true;
            bool moving = b.Enabled && b.BodyType != BodyType.Static && b.Awake && b.LinearVelocity.LengthSquared() > limit;
            if (moving) { rb.slowTime = 0; fast = true; }
            // A body held static (a candy waiting to drop) keeps its guard for when it moves.
            else if (b.BodyType != BodyType.Static && (rb.slowTime += dt) >= settleTime) rb.EndGuard();
        }
        return fast;
    }

    private static void FlushColliders()
    {
        // Rebuilding never marks another collider, so the list is stable while we walk it.
        for (int i = 0; i < s_dirtyColliders.Count; i++)
        {
            var c = s_dirtyColliders[i];
            c.dirty = false;
            if (!c.IsDestroyed && c.isActiveAndEnabled) c.Rebuild();
        }
        s_dirtyColliders.Clear();
    }

    private static void FlushJoints()
    {
        int w = 0;
        for (int r = 0; r < s_pendingJoints.Count; r++)
        {
            var j = s_pendingJoints[r];
            if (j.TryCreate()) j.pending = false;
            else s_pendingJoints[w++] = j;
        }
        s_pendingJoints.RemoveRange(w, s_pendingJoints.Count - w);
    }

    /// <summary>Parents write their poses before children, so a child's world pose is never computed from a stale parent.</summary>
    private static void SortBodiesByDepth()
    {
        var list = Bodies;
        for (int i = 0; i < list.Count; i++)
        {
            int d = 0;
            for (var t = list[i].transform.parent; t != null; t = t.parent) d++;
            list[i].depth = d;
        }
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            if (list[j].depth <= x.depth) continue;
            while (j >= 0 && list[j].depth > x.depth)
            {
                list[j + 1] = list[j];
                list[j + 1].slot = j + 1;
                j--;
            }
            list[j + 1] = x;
            x.slot = j + 1;
        }
    }

    // ---- contacts ----

    private struct PendingContact
    {
        public Collider2D a, b;
        public Vector2 normal, point0, point1, relativeVelocity;
        public int count;
        public bool trigger;
    }

    // The solver calls these back from inside its step: what they allocate is ours, not the library's.
    private static bool ShouldCollide(Fixture fa, Fixture fb)
    {
        int inLibrary = LibraryAllocations.BeginCallback();
        try { return Filter(fa, fb); }
        finally { LibraryAllocations.EndCallback(inLibrary); }
    }

    private static bool OnBeginContact(Contact contact)
    {
        int inLibrary = LibraryAllocations.BeginCallback();
        try { return RecordContact(contact); }
        finally { LibraryAllocations.EndCallback(inLibrary); }
    }

    private static bool Filter(Fixture fa, Fixture fb)
    {
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return true;
        int la = LayerOf(a), lb = LayerOf(b);
        if ((s_layerMasks[la] & (1u << lb)) == 0) return false;
        return !a.IsIgnoring(b);
    }

    // Runs inside the solver step: only copy what is needed, never call game code here.
    private static bool RecordContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return true;
        var rec = new PendingContact { a = a, b = b, trigger = fa.IsSensor || fb.IsSensor };
        if (!rec.trigger)
        {
            contact.GetWorldManifold(out AVec normal, out FixedArray2<AVec> points);
            int count = Math.Clamp(contact.Manifold.PointCount, 0, 2);
            var p0 = points[0];
            rec.count = count;
            rec.normal = PhysicsUnits.ToWorld(normal);
            rec.point0 = PhysicsUnits.ToWorld(p0);
            rec.point1 = count > 1 ? PhysicsUnits.ToWorld(points[1]) : rec.point0;
            var va = fa.Body.GetLinearVelocityFromWorldPoint(ref p0);
            var vb = fb.Body.GetLinearVelocityFromWorldPoint(ref p0);
            rec.relativeVelocity = PhysicsUnits.ToWorld(vb) - PhysicsUnits.ToWorld(va);
        }
        s_contacts.Add(rec);
        return true;
    }

    private static void DispatchContacts()
    {
        if (s_contacts.Count == 0) return;
        try
        {
            for (int i = 0; i < s_contacts.Count; i++)
            {
                var r = s_contacts[i];
                if (r.trigger)
                {
                    if (r.a.CanReport && r.b.CanReport) DeliverTrigger(r.a, r.b);
                    if (r.a.CanReport && r.b.CanReport) DeliverTrigger(r.b, r.a);
                    continue;
                }
                // The solver's normal points from A to B; each side sees it pointing from the other collider toward itself.
                if (r.a.CanReport && r.b.CanReport) Deliver(r.a, r.b, -r.normal, r.relativeVelocity, in r);
                if (r.a.CanReport && r.b.CanReport) Deliver(r.b, r.a, r.normal, -r.relativeVelocity, in r);
            }
        }
        finally
        {
            s_contacts.Clear();
            s_collision.Clear();
            s_triggerOther = null;
        }
    }

    private static void Deliver(Collider2D self, Collider2D other, Vector2 normal, Vector2 relativeVelocity, in PendingContact r)
    {
        var col = s_collision;
        col.collider = other;
        col.otherCollider = self;
        col.relativeVelocity = relativeVelocity;
        col.contactCount = r.count;
        col.contactBuffer[0] = new ContactPoint2D { point = r.point0, normal = normal };
        col.contactBuffer[1] = new ContactPoint2D { point = r.point1, normal = normal };
        var go = self.gameObject;
        DeliverCollision(go);
        var rb = self.body;
        if (rb is not null && !rb.IsDestroyed && !ReferenceEquals(rb.gameObject, go)) DeliverCollision(rb.gameObject);
    }

    private static void DeliverCollision(GameObject go)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.IsDestroyed) return;
            if (go.GetComponentAt(i) is Behaviour b && !b.IsDestroyed && b.isActiveAndEnabled)
                Runtime.Guard(b, static x => x.OnCollisionEnter2D(s_collision), nameof(Behaviour.OnCollisionEnter2D));
        }
    }

    private static void DeliverTrigger(Collider2D self, Collider2D other)
    {
        s_triggerOther = other;
        var go = self.gameObject;
        DeliverTriggerTo(go);
        var rb = self.body;
        if (rb is not null && !rb.IsDestroyed && !ReferenceEquals(rb.gameObject, go)) DeliverTriggerTo(rb.gameObject);
    }

    private static void DeliverTriggerTo(GameObject go)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.IsDestroyed) return;
            if (go.GetComponentAt(i) is Behaviour b && !b.IsDestroyed && b.isActiveAndEnabled)
                Runtime.Guard(b, static x => x.OnTriggerEnter2D(s_triggerOther!), nameof(Behaviour.OnTriggerEnter2D));
        }
    }

    private static void OnJointRemoved(World world, Joint joint)
    {
        int inLibrary = LibraryAllocations.BeginCallback();
        try { if (joint.Tag is SpringJoint2D j) j.OnJointRemoved(joint); }
        finally { LibraryAllocations.EndCallback(inLibrary); }
    }
}
