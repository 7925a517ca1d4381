using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Quillane.Engine.Core.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Quillane.Engine.Physics;

/// <summary>
/// A shape that collides. It joins the body of the nearest <see cref="Rigidbody2D"/> on its object or above it;
/// without one it is static, fixed where its transform puts it (moving the transform moves it).
/// A disabled collider, or one on an inactive object, neither collides nor reports.
/// Changes to the shape take effect at the next physics step; the transform's scale scales the shape.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private Vector2 _offset;
    private bool _isTrigger;
    private PhysicsMaterial2D? _sharedMaterial;
    private float _density = 1f;

    // Run-time state, cleared on clones.
    internal Rigidbody2D? body;
    private Body? _ownBody;
    internal List<Fixture> fixtures = new(1);
    [KeptWhenReused] // emptied when the object goes back to a pool, and filled again by its next life
    private List<Collider2D>? _ignored;

    // Ignore lists of destroyed colliders, reused: a soft candy's joints ignore each other, so every new candy would
    // otherwise grow a dozen lists. Main thread only, like every collider call.
    private static readonly Stack<List<Collider2D>> s_ignoredPool = new();
    private const int IgnoredPoolLimit = 2048;
    private Matrix4x4 _fit;
    private int _stamp;
    private bool _attached;
    [KeptWhenReused] // still queued for rebuilding: the queue holds it once
    internal bool dirty;
    internal int attachedSlot = -1, staticSlot = -1, compoundSlot = -1;

    // Made with the type, not at a first attach or removal in play (a lambda's delegate is made at its first use).
    private static readonly Physics2D.SlotOf<Collider2D> s_attachedSlot = static c => ref c.attachedSlot,
        s_staticSlot = static c => ref c.staticSlot, s_compoundSlot = static c => ref c.compoundSlot;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset
    {
        get => _offset;
        set { _offset = value; Invalidate(); }
    }

    /// <summary>A trigger detects overlaps (<see cref="Behaviour.OnTriggerEnter2D"/>) but never pushes or reports collisions.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            for (int i = 0; i < fixtures.Count; i++) fixtures[i].IsSensor = value;
        }
    }

    /// <summary>Friction and bounciness; null uses friction <see cref="PhysicsMaterial2D.DefaultFriction"/> and no bounce.</summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            for (int i = 0; i < fixtures.Count; i++) ApplyMaterial(fixtures[i]);
        }
    }

    /// <summary>Mass per square metre, used when the body computes its mass from its colliders.</summary>
    public float density
    {
        get => _density;
        set
        {
            _density = Math.Max(0f, value);
            body?.ApplyMass();
        }
    }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody2D? attachedRigidbody => body ?? FindRigidbody(false);

    /// <summary>World-space bounding rectangle of the shape.</summary>
    public abstract Rect bounds { get; }

    /// <summary>True when the shape contains the world point (false while the collider is not in the world).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = PhysicsUnits.ToPhysics(point);
        for (int i = 0; i < fixtures.Count; i++)
            if (fixtures[i].TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>True when this collider currently touches <paramref name="other"/>.</summary>
    public bool IsTouching(Collider2D other)
    {
        if (other is null) return false;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            if (f.Body == null) continue;
            for (var e = f.Body.ContactList; e != null; e = e.Next)
            {
                var c = e.Contact;
                if (!c.IsTouching) continue;
                if ((c.FixtureA == f && c.FixtureB.Tag == other) || (c.FixtureB == f && c.FixtureA.Tag == other)) return true;
            }
        }
        return false;
    }

    // ---- shape building, per collider kind ----

    /// <summary>Adds this collider's fixtures to <paramref name="b"/>; <paramref name="fit"/> maps collider-local points to body-local ones.</summary>
    internal abstract void CreateShapes(Body b, in Matrix4x4 fit);

    /// <summary>Updates existing shapes for a new fit without recreating them; false when they must be rebuilt.</summary>
    internal virtual bool UpdateShapes(in Matrix4x4 fit) => false;

    internal void AddFixture(Body b, Shape shape)
    {
        var f = b.CreateFixture(shape);
        f.Tag = this;
        f.IsSensor = _isTrigger;
        ApplyMaterial(f);
        fixtures.Add(f);
    }

    private void ApplyMaterial(Fixture f)
    {
        f.Friction = Math.Max(0f, _sharedMaterial?.friction ?? PhysicsMaterial2D.DefaultFriction);
        f.Restitution = Math.Clamp(_sharedMaterial?.bounciness ?? 0f, 0f, 1f);
    }

    /// <summary>Marks the shape for rebuilding at the next step.</summary>
    protected void Invalidate()
    {
        if (_attached && isActiveAndEnabled) Physics2D.MarkDirty(this);
    }

    /// <summary>Scale of the object along x, which scales radii.</summary>
    internal float ScaleX => MathF.Abs(transform.lossyScale.X);

    internal static Rect BoundsOf(ReadOnlySpan<Vector2> localPoints, Vector2 offset, Transform t)
    {
        if (localPoints.Length == 0)
        {
            var c = t.TransformPoint(new Vector3(offset, 0));
            return new Rect(c.X, c.Y, 0, 0);
        }
        var m = t.localToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in localPoints)
        {
            var w = Vector2.Transform(p + offset, m);
            x0 = MathF.Min(x0, w.X); y0 = MathF.Min(y0, w.Y);
            x1 = MathF.Max(x1, w.X); y1 = MathF.Max(y1, w.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    // ---- lifecycle ----

    /// <inheritdoc/>
    protected override void OnEnable() => Physics2D.MarkDirty(this);

    /// <inheritdoc/>
    protected override void OnDisable() => Detach();

    internal override void BeforeDestroy()
    {
        base.BeforeDestroy();
        Detach();
        if (_ignored != null)
        {
            for (int i = 0; i < _ignored.Count; i++) _ignored[i].RemoveIgnored(this);
            _ignored.Clear();
            if (s_ignoredPool.Count < IgnoredPoolLimit) s_ignoredPool.Push(_ignored);
            _ignored = null;
        }
    }

    internal override void BeforePark()
    {
        base.BeforePark();
        // Base ran the destroy's callbacks; the ignore list is emptied but stays with the collider for its next life.
        Detach();
        if (_ignored == null) return;
        for (int i = 0; i < _ignored.Count; i++) _ignored[i].RemoveIgnored(this);
        _ignored.Clear();
    }

    internal override void ResetCloneState()
    {
        base.ResetCloneState();
        body = null;
        _ownBody = null;
        fixtures = new List<Fixture>(1);
        _ignored = null;
        _attached = dirty = false;
        attachedSlot = staticSlot = compoundSlot = -1;
    }

    /// <summary>Drops every reference into a world that is being thrown away.</summary>
    internal void ForgetPhysics()
    {
        body = null;
        _ownBody = null;
        fixtures.Clear();
        _attached = dirty = false;
        attachedSlot = staticSlot = compoundSlot = -1;
    }

    private Rigidbody2D? FindRigidbody(bool needBody)
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb != null && (!needBody || rb.physicsBody != null)) return rb;
        }
        return null;
    }

    /// <summary>(Re)attaches the collider: to the nearest body with a physics body, or to a static body of its own.</summary>
    internal void Rebuild()
    {
        Detach();
        var rb = FindRigidbody(true);
        var t = transform;
        if (rb != null)
        {
            body = rb;
            rb.colliders.Add(this);
            _fit = FitMatrix(rb.transform);
            CreateShapesGuarded(rb.physicsBody!);
            rb.ApplyMass();
            if (!ReferenceEquals(rb.gameObject, gameObject))
            {
                _stamp = t.ChangeStamp;
                Physics2D.Add(Physics2D.CompoundColliders, this, s_compoundSlot);
            }
        }
        else
        {
            LibraryAllocations.Enter();
            try { _ownBody = Physics2D.World.CreateBody(PhysicsUnits.ToPhysics(t.position), PhysicsUnits.AngleOf(t.rotation), BodyType.Static); }
            finally { LibraryAllocations.Exit(); }
            _ownBody.Tag = this;
            _stamp = t.ChangeStamp;
            _fit = FitMatrix(t);
            CreateShapesGuarded(_ownBody);
            Physics2D.Add(Physics2D.StaticColliders, this, s_staticSlot);
        }
        _attached = true;
        Physics2D.Add(Physics2D.AttachedColliders, this, s_attachedSlot);
    }

    private void CreateShapesGuarded(Body b)
    {
        // Shapes and fixtures are the solver's objects: their allocations are the library's.
        LibraryAllocations.Enter();
        try { CreateShapes(b, _fit); }
        catch (Exception ex)
        {
            // Degenerate shapes (zero size, repeated points) are refused by the solver: no shape, not a crash.
            Log.Warning($"{GetType().Name} on {gameObject.name}: shape not usable ({ex.Message}); it will not collide.");
        }
        finally { LibraryAllocations.Exit(); }
    }

    internal void Detach()
    {
        LibraryAllocations.Enter();
        try { DetachFromWorld(); }
        finally { LibraryAllocations.Exit(); }
        fixtures.Clear();
        _attached = false;
        Physics2D.Remove(Physics2D.StaticColliders, this, s_staticSlot);
        Physics2D.Remove(Physics2D.CompoundColliders, this, s_compoundSlot);
        Physics2D.Remove(Physics2D.AttachedColliders, this, s_attachedSlot);
    }

    private void DetachFromWorld()
    {
        if (_ownBody != null)
        {
            if (_ownBody.World != null) Physics2D.World.Remove(_ownBody);
            _ownBody = null;
        }
        else if (body != null)
        {
            for (int i = 0; i < fixtures.Count; i++)
            {
                var f = fixtures[i];
                f.Body?.Remove(f);
            }
            var rb = body;
            body = null;
            rb.colliders.Remove(this);
            rb.ApplyMass();
        }
    }

    /// <summary>The body went away with its fixtures; find another home at the next step if still enabled.</summary>
    internal void OnBodyLost()
    {
        body = null;
        fixtures.Clear();
        _attached = false;
        Physics2D.Remove(Physics2D.CompoundColliders, this, s_compoundSlot);
        Physics2D.Remove(Physics2D.AttachedColliders, this, s_attachedSlot);
        if (!IsDestroyed && isActiveAndEnabled) Physics2D.MarkDirty(this);
    }

    /// <summary>Collider-local to body-local: through the world, into the frame of the body's transform (position and z rotation, no scale).</summary>
    private Matrix4x4 FitMatrix(Transform owner)
    {
        var p = owner.position;
        var toBody = Matrix4x4.CreateTranslation(-p.X, -p.Y, -p.Z) * Matrix4x4.CreateRotationZ(-PhysicsUnits.AngleOf(owner.rotation));
        return transform.localToWorldMatrix * toBody;
    }

    /// <summary>Refits the shapes when the collider moved or scaled relative to its body; answers whether anything changed.</summary>
    internal bool Refit(Transform owner)
    {
        if (!_attached) return false;
        var m = FitMatrix(owner);
        if (SameFit(m, _fit)) return false;
        _fit = m;
        var b = _ownBody ?? body?.physicsBody;
        if (b == null) return false;
        if (fixtures.Count == 0 || !UpdateShapes(m))
        {
            LibraryAllocations.Enter();
            try { for (int i = 0; i < fixtures.Count; i++) b.Remove(fixtures[i]); }
            finally { LibraryAllocations.Exit(); }
            fixtures.Clear();
            CreateShapesGuarded(b);
        }
        body?.ApplyMass();
        return true;
    }

    private static bool SameFit(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M21 - b.M21) < e
            && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e;
    }

    /// <summary>Compound colliders follow their own transform relative to the body.</summary>
    internal void RefitIfMoved()
    {
        var t = transform;
        if (t.ChangeStamp == _stamp || body == null) return;
        _stamp = t.ChangeStamp;
        Refit(body.transform);
    }

    /// <summary>A static collider's own body follows its transform.</summary>
    internal void SyncOwnBody()
    {
        var b = _ownBody;
        if (b == null) return;
        var t = transform;
        if (t.ChangeStamp == _stamp) return;
        _stamp = t.ChangeStamp;
        bool refit = Refit(t);
        var p = PhysicsUnits.ToPhysics(t.position);
        float a = PhysicsUnits.AngleOf(t.rotation);
        if (refit || !PhysicsUnits.Near(p, b.Position) || !PhysicsUnits.SameAngle(a, b.Rotation)) b.SetTransform(ref p, a);
    }

    internal bool CanReport => _attached && fixtures.Count > 0 && !IsDestroyed && isActiveAndEnabled;

    // ---- ignored pairs ----

    internal bool AddIgnored(Collider2D other)
    {
        _ignored ??= s_ignoredPool.Count > 0 ? s_ignoredPool.Pop() : new List<Collider2D>(16);
        for (int i = 0; i < _ignored.Count; i++) if (ReferenceEquals(_ignored[i], other)) return false;
        _ignored.Add(other);
        return true;
    }

    internal bool RemoveIgnored(Collider2D other) => _ignored != null && _ignored.Remove(other);

    internal bool IsIgnoring(Collider2D other)
    {
        var mine = _ignored;
        var theirs = other._ignored;
        if (mine == null || theirs == null) return false;
        // The lists mirror each other; search the shorter one.
        var list = mine.Count <= theirs.Count ? mine : theirs;
        var target = ReferenceEquals(list, mine) ? other : this;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], target)) return true;
        return false;
    }

    /// <summary>Makes the solver run the contact filter again for this collider's existing and future pairs.</summary>
    internal void Refilter()
    {
        for (int i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            if (f.Body?.World == null) continue;
            // Changing the group flags every contact of the fixture for filtering and re-pairs its proxies.
            short g = f.CollisionGroup;
            f.CollisionGroup = g == short.MaxValue ? (short)(g - 1) : (short)(g + 1);
            f.CollisionGroup = g;
        }
    }

    internal static AVec Point(Vector2 p, in Matrix4x4 fit) => PhysicsUnits.ToPhysics(Vector2.Transform(p, fit));
}
