using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Quillane.Engine.Physics;

/// <summary>How a body moves.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic = 0,
    /// <summary>Moved only by its velocity; pushes dynamic bodies, is never pushed.</summary>
    Kinematic = 1,
    /// <summary>Does not move (except when its transform is moved).</summary>
    Static = 2,
}

/// <summary>How a force is applied.</summary>
public enum ForceMode2D
{
    /// <summary>A force in newtons, applied over the next step.</summary>
    Force = 0,
    /// <summary>An impulse in newton-seconds, changing the velocity at once.</summary>
    Impulse = 1,
}

/// <summary>
/// Puts its object under physics control. The body exists while the object is active in a scene. Before each step a
/// transform moved by code teleports the body; after each step a moving body writes its world position and z rotation
/// back to the transform (children follow). Colliders on the object and on children without a body of their own
/// move with it. Settings may be changed at any time, also before the object is live.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private bool _simulated = true;
    private float _mass = 1f;
    private bool _useAutoMass;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private float _gravityScale = 1f;
    private bool _freezeRotation;
    private Vector2 _velocity;
    private float _angularVelocity;

    // Run-time state, cleared on clones.
    internal Body? physicsBody;
    internal List<Collider2D> colliders = new(2);
    internal List<SpringJoint2D> joints = new(2);
    internal int slot = -1, depth, guardSlot = -1;
    internal float slowTime;
    private int _stamp;
    private AVec _lastPosition;
    private float _lastAngle;
    private bool _hasMovePosition, _hasMoveRotation, _moving;
    private Vector2 _movePosition;
    private float _moveAngle;
    private AVec _savedVelocity;
    private float _savedAngularVelocity;

    // Made with the type, not at the first guard or removal in play (a lambda's delegate is made at its first use).
    private static readonly Physics2D.SlotOf<Rigidbody2D> s_bodySlot = static r => ref r.slot, s_guardSlot = static r => ref r.guardSlot;
    private static readonly List<Collider2D> s_scratch = new(32);
    private static readonly List<SpringJoint2D> s_springs = new(32);

    /// <summary>Dynamic, kinematic or static; may be switched at run time (switching to static stops the body).</summary>
    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            var b = physicsBody;
            if (b == null) return;
            b.BodyType = ToPhysics(value);
            ApplyMass();
            if (value != RigidbodyType2D.Static) b.Awake = true;
        }
    }

    /// <summary>Shorthand for a kinematic (true) or dynamic (false) body.</summary>
    public bool isKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>False takes the body out of the simulation: it neither moves nor collides.</summary>
    public bool simulated
    {
        get => _simulated;
        set
        {
            _simulated = value;
            if (physicsBody != null) physicsBody.Enabled = value;
        }
    }

    /// <summary>Mass in kilograms; computed from the colliders' areas and densities when <see cref="useAutoMass"/> is set.</summary>
    public float mass
    {
        get => _useAutoMass && physicsBody != null && _bodyType == RigidbodyType2D.Dynamic ? physicsBody.Mass : _mass;
        set
        {
            _mass = Math.Max(1e-4f, value);
            ApplyMass();
        }
    }

    /// <summary>Computes the mass from the attached colliders (area × density) instead of <see cref="mass"/>.</summary>
    public bool useAutoMass
    {
        get => _useAutoMass;
        set
        {
            _useAutoMass = value;
            ApplyMass();
        }
    }

    /// <summary>Linear damping (0 or more): the velocity falls by the factor 1 / (1 + dt × drag) each step.</summary>
    public float linearDrag
    {
        get => _linearDrag;
        set
        {
            _linearDrag = Math.Max(0f, value);
            if (physicsBody != null) physicsBody.LinearDamping = _linearDrag;
        }
    }

    /// <summary>Angular damping (0 or more).</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0f, value);
            if (physicsBody != null) physicsBody.AngularDamping = _angularDrag;
        }
    }

    /// <summary>Multiplier of world gravity for this body (1: normal, 0: none).</summary>
    public float gravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            if (physicsBody != null) physicsBody.IgnoreGravity = value != 1f;
        }
    }

    /// <summary>Keeps the body from turning.</summary>
    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (physicsBody == null) return;
            physicsBody.FixedRotation = value;
            ApplyMass();
        }
    }

    /// <summary>Linear velocity in metres per second (always zero for a static body).</summary>
    public Vector2 velocity
    {
        get
        {
            if (_bodyType == RigidbodyType2D.Static) return Vector2.Zero;
            return physicsBody != null ? PhysicsUnits.ToWorld(physicsBody.LinearVelocity) : _velocity;
        }
        set
        {
            if (_bodyType == RigidbodyType2D.Static) return;
            _velocity = value;
            var b = physicsBody;
            if (b == null) return;
            b.LinearVelocity = PhysicsUnits.ToPhysics(value);
            if (value != Vector2.Zero) b.Awake = true;
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity
    {
        get
        {
            if (_bodyType == RigidbodyType2D.Static) return 0f;
            return physicsBody != null ? PhysicsUnits.ToDegrees(physicsBody.AngularVelocity) : _angularVelocity;
        }
        set
        {
            if (_bodyType == RigidbodyType2D.Static) return;
            _angularVelocity = value;
            var b = physicsBody;
            if (b == null) return;
            b.AngularVelocity = PhysicsUnits.ToRadians(value);
            if (value != 0f) b.Awake = true;
        }
    }

    /// <summary>World position of the body; assigning teleports body and transform at once.</summary>
    public Vector2 position
    {
        get
        {
            if (physicsBody != null) return PhysicsUnits.ToWorld(physicsBody.Position);
            var p = transform.position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var t = transform;
            t.position = new Vector3(value.X, value.Y, t.position.Z);
            var b = physicsBody;
            if (b == null) return;
            var p = PhysicsUnits.ToPhysics(value);
            b.SetTransform(ref p, b.Rotation);
            if (_bodyType != RigidbodyType2D.Static) b.Awake = true;
            MarkSynced();
        }
    }

    /// <summary>World z rotation of the body in degrees; assigning turns body and transform at once.</summary>
    public float rotation
    {
        get => physicsBody != null ? PhysicsUnits.ToDegrees(physicsBody.Rotation) : transform.eulerAngles.Z;
        set
        {
            var t = transform;
            float a = PhysicsUnits.ToRadians(value);
            t.rotation = PhysicsUnits.RotationOf(a);
            var b = physicsBody;
            if (b == null) return;
            var p = b.Position;
            b.SetTransform(ref p, a);
            if (_bodyType != RigidbodyType2D.Static) b.Awake = true;
            MarkSynced();
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector2 worldCenterOfMass => physicsBody != null ? PhysicsUnits.ToWorld(physicsBody.WorldCenter) : position;

    /// <summary>Number of colliders moving with this body.</summary>
    public int attachedColliderCount => colliders.Count;

    /// <summary>Moves the body to <paramref name="target"/> during the next step (a kinematic move that pushes what it meets).</summary>
    public void MovePosition(Vector2 target)
    {
        _movePosition = target;
        _hasMovePosition = true;
    }

    /// <summary>Turns the body to <paramref name="angle"/> degrees during the next step.</summary>
    public void MoveRotation(float angle)
    {
        _moveAngle = PhysicsUnits.ToRadians(angle);
        _hasMoveRotation = true;
    }

    /// <summary>Applies a force (or impulse) at the centre of mass; wakes the body. No effect before the body is live or when not dynamic.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        var b = physicsBody;
        if (b == null || _bodyType != RigidbodyType2D.Dynamic) return;
        var f = PhysicsUnits.ToPhysics(force);
        if (mode == ForceMode2D.Impulse) b.ApplyLinearImpulse(ref f);
        else b.ApplyForce(ref f);
    }

    /// <summary>Applies a force (or impulse) at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode2D mode = ForceMode2D.Force)
    {
        var b = physicsBody;
        if (b == null || _bodyType != RigidbodyType2D.Dynamic) return;
        var f = PhysicsUnits.ToPhysics(force);
        var p = PhysicsUnits.ToPhysics(worldPoint);
        if (mode == ForceMode2D.Impulse) b.ApplyLinearImpulse(ref f, ref p);
        else b.ApplyForce(ref f, ref p);
    }

    /// <summary>Applies a torque in newton-metres (or an angular impulse), counter-clockwise positive.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        var b = physicsBody;
        if (b == null || _bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) b.ApplyAngularImpulse(torque);
        else b.ApplyTorque(torque);
    }

    /// <summary>
    /// Protects the body from tunnelling while it moves fast (a dropped or newly made candy): in every step in which
    /// it is awake and faster than <see cref="Physics2D.tunnellingSpeed"/>, the world runs continuous collision, and
    /// the body is resolved against moving bodies too (the library's bullets), not only against static ones. Once
    /// it has stayed slower for <see cref="Physics2D.settleTime"/> the guard ends by itself; a body held static keeps
    /// it until it moves. Destroying the body ends it too.
    /// </summary>
    public void GuardAgainstTunnelling()
    {
        slowTime = 0;
        Physics2D.Add(Physics2D.GuardedBodies, this, s_guardSlot);
    }

    /// <summary>True while the body is guarded against tunnelling (see <see cref="GuardAgainstTunnelling"/>).</summary>
    public bool isGuardedAgainstTunnelling => guardSlot >= 0;

    internal void EndGuard()
    {
        if (guardSlot < 0) return;
        Physics2D.Remove(Physics2D.GuardedBodies, this, s_guardSlot);
        if (physicsBody != null) physicsBody.IsBullet = false;
    }

    /// <summary>Puts the body to sleep until something touches or wakes it.</summary>
    public void Sleep()
    {
        if (physicsBody != null) physicsBody.Awake = false;
    }

    /// <summary>Wakes the body.</summary>
    public void WakeUp()
    {
        if (physicsBody != null && _bodyType != RigidbodyType2D.Static) physicsBody.Awake = true;
    }

    /// <summary>True when the body sleeps (static bodies and bodies not yet live count as sleeping).</summary>
    public bool IsSleeping() => physicsBody == null || _bodyType == RigidbodyType2D.Static || !physicsBody.Awake;

    /// <summary>True when the body is awake.</summary>
    public bool IsAwake() => !IsSleeping();

    // ---- lifecycle ----

    internal override void OnObjectActivated()
    {
        if (physicsBody != null || IsDestroyed) return;
        var t = transform;
        // The solver's own objects (body, proxies) are the library's allocations, not ours.
        LibraryAllocations.Enter();
        Body b;
        try { b = Physics2D.World.CreateBody(PhysicsUnits.ToPhysics(t.position), PhysicsUnits.AngleOf(t.rotation), ToPhysics(_bodyType)); }
        finally { LibraryAllocations.Exit(); }
        b.Tag = this;
        b.LinearDamping = _linearDrag;
        b.AngularDamping = _angularDrag;
        b.FixedRotation = _freezeRotation;
        b.IgnoreGravity = _gravityScale != 1f;
        if (_bodyType != RigidbodyType2D.Static)
        {
            b.LinearVelocity = PhysicsUnits.ToPhysics(_velocity);
            b.AngularVelocity = PhysicsUnits.ToRadians(_angularVelocity);
        }
        b.Enabled = _simulated;
        physicsBody = b;
        MarkSynced();
        Physics2D.Add(Physics2D.Bodies, this, s_bodySlot);
        ApplyMass();

        // Colliders at or below this object now belong to this body rather than to one further up, or to none.
        s_scratch.Clear();
        gameObject.CollectInChildren(s_scratch, false);
        for (int i = 0; i < s_scratch.Count; i++)
            if (s_scratch[i].isActiveAndEnabled) Physics2D.MarkDirty(s_scratch[i]);
        s_scratch.Clear();

        // Springs below this object that hang from it (a soft body's ring) all join its list: room for them now, once
        // in the object's life, rather than growing the list in the step that builds them.
        s_springs.Clear();
        gameObject.CollectInChildren(s_springs, false);
        int hanging = 0;
        for (int i = 0; i < s_springs.Count; i++) if (ReferenceEquals(s_springs[i].connectedBody, this)) hanging++;
        s_springs.Clear();
        if (hanging > 0) joints.EnsureCapacity(hanging + 1);
    }

    internal override void OnObjectDeactivated() => RemoveBody();

    internal override void BeforeDestroy() => RemoveBody();

    internal override void ResetCloneState()
    {
        physicsBody = null;
        colliders = new List<Collider2D>(2);
        joints = new List<SpringJoint2D>(2);
        slot = -1;
        guardSlot = -1;
        _hasMovePosition = _hasMoveRotation = _moving = false;
    }

    internal void ForgetPhysics()
    {
        physicsBody = null;
        colliders.Clear();
        joints.Clear();
        slot = -1;
    }

    private void RemoveBody()
    {
        var b = physicsBody;
        if (b == null) return;
        if (_bodyType != RigidbodyType2D.Static)
        {
            _velocity = PhysicsUnits.ToWorld(b.LinearVelocity);
            _angularVelocity = PhysicsUnits.ToDegrees(b.AngularVelocity);
        }
        physicsBody = null;
        _hasMovePosition = _hasMoveRotation = _moving = false;
        EndGuard();
        for (int i = colliders.Count - 1; i >= 0; i--) colliders[i].OnBodyLost();
        colliders.Clear();
        Physics2D.Remove(Physics2D.Bodies, this, s_bodySlot);
        // Removing the body removes its fixtures and joints; the joints hear of it through the world.
        if (b.World != null)
        {
            LibraryAllocations.Enter();
            try { Physics2D.World.Remove(b); }
            finally { LibraryAllocations.Exit(); }
        }
        joints.Clear();
    }

    /// <summary>Sets the mass: explicit mass spreads over the colliders' areas so that inertia stays consistent.</summary>
    internal void ApplyMass()
    {
        var b = physicsBody;
        if (b == null || _bodyType != RigidbodyType2D.Dynamic) return;
        float area = 0f;
        for (int i = 0; i < colliders.Count; i++)
        {
            var fs = colliders[i].fixtures;
            for (int k = 0; k < fs.Count; k++) area += fs[k].Shape.MassData.Area;
        }
        if (_useAutoMass || area > 0f)
        {
            float explicitDensity = area > 0f ? _mass / area : 0f;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                float d = _useAutoMass ? c.density : explicitDensity;
                var fs = c.fixtures;
                for (int k = 0; k < fs.Count; k++)
                    if (fs[k].Shape.Density != d) fs[k].Shape.Density = d;
            }
            LibraryAllocations.Enter();
            try { b.ResetMassData(); }
            finally { LibraryAllocations.Exit(); }
        }
        if (!_useAutoMass && area <= 0f) b.Mass = _mass;
    }

    private void MarkSynced()
    {
        var b = physicsBody!;
        _stamp = transform.ChangeStamp;
        _lastPosition = b.Position;
        _lastAngle = b.Rotation;
    }

    // ---- per step ----

    /// <summary>Before the step: a transform moved by code teleports the body (and refits scaled colliders).</summary>
    internal void SyncFromTransform()
    {
        var b = physicsBody;
        if (b == null) return;
        var t = transform;
        if (t.ChangeStamp == _stamp) return;
        _stamp = t.ChangeStamp;
        bool refit = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (ReferenceEquals(c.gameObject, gameObject)) refit |= c.Refit(t);
        }
        for (int i = 0; i < joints.Count; i++) joints[i].RefreshAnchors();
        var p = PhysicsUnits.ToPhysics(t.position);
        float a = PhysicsUnits.AngleOf(t.rotation);
        bool turned = !PhysicsUnits.SameAngle(a, b.Rotation);
        bool moved = turned || !PhysicsUnits.Near(p, b.Position);
        if (moved || refit)
        {
            // Moving a body grows the solver's own move buffer now and then: the library's allocation.
            LibraryAllocations.Enter();
            try { b.SetTransform(ref p, turned ? a : b.Rotation); }
            finally { LibraryAllocations.Exit(); }
            if (_bodyType != RigidbodyType2D.Static) b.Awake = true;
        }
        _lastPosition = b.Position;
        _lastAngle = b.Rotation;
    }

    /// <summary>Moves requested through MovePosition/MoveRotation, and gravity scales other than 0 and 1.</summary>
    internal void BeforeStep(float dt)
    {
        var b = physicsBody;
        if (b == null || !b.Enabled) return;
        if (_hasMovePosition || _hasMoveRotation)
        {
            if (_bodyType == RigidbodyType2D.Static)
            {
                var p = _hasMovePosition ? PhysicsUnits.ToPhysics(_movePosition) : b.Position;
                b.SetTransform(ref p, _hasMoveRotation ? _moveAngle : b.Rotation);
            }
            else
            {
                _savedVelocity = b.LinearVelocity;
                _savedAngularVelocity = b.AngularVelocity;
                if (_hasMovePosition) b.LinearVelocity = (PhysicsUnits.ToPhysics(_movePosition) - b.Position) * (1f / dt);
                if (_hasMoveRotation) b.AngularVelocity = MathF.IEEERemainder(_moveAngle - b.Rotation, MathF.Tau) / dt;
                b.Awake = true;
                _moving = true;
            }
            _hasMovePosition = _hasMoveRotation = false;
        }
        if (_bodyType == RigidbodyType2D.Dynamic && _gravityScale != 1f && _gravityScale != 0f && b.Awake)
        {
            var f = Physics2D.World.Gravity * (b.Mass * _gravityScale);
            b.ApplyForce(ref f);
        }
    }

    /// <summary>After the step: a body that moved writes its pose to its transform. Runs parents first.</summary>
    internal void AfterStep()
    {
        var b = physicsBody;
        if (b == null) return;
        if (_moving)
        {
            _moving = false;
            b.LinearVelocity = _savedVelocity;
            b.AngularVelocity = _savedAngularVelocity;
        }
        if (_bodyType == RigidbodyType2D.Static || !b.Enabled) return;
        var t = transform;
        var p = b.Position;
        float a = b.Rotation;
        // A parent written before us moved our transform: put it back where the body is.
        if (p.X == _lastPosition.X && p.Y == _lastPosition.Y && a == _lastAngle && t.ChangeStamp == _stamp) return;
        float z = t.position.Z;
        t.SetPositionAndRotation(new Vector3(p.X, p.Y, z), PhysicsUnits.RotationOf(a));
        _lastPosition = p;
        _lastAngle = a;
        _stamp = t.ChangeStamp;
    }

    private static BodyType ToPhysics(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };
}
