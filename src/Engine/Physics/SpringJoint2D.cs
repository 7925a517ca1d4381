using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Vector2 = System.Numerics.Vector2;

namespace Quillane.Engine.Physics;

/// <summary>
/// A spring between this object's body and <see cref="connectedBody"/> (or a fixed world point when that is null): it
/// pulls the two anchors toward <see cref="distance"/> apart, oscillating at <see cref="frequency"/> and damped by
/// <see cref="dampingRatio"/>. Adding it adds a <see cref="Rigidbody2D"/> to the object if it has none.
/// Anchors are in the local space of their object's transform (scaled with it). The spring is built at the next
/// physics step once both bodies are live; it goes away when either body does.
/// </summary>
public sealed class SpringJoint2D : Behaviour
{
    private Rigidbody2D? _connectedBody;
    private Vector2 _anchor;
    private Vector2 _connectedAnchor;
    private float _distance = 1f;
    private float _frequency = 1f;
    private float _dampingRatio;
    private bool _autoConfigureConnectedAnchor = true;
    private bool _autoConfigureDistance = true;
    private bool _enableCollision;

    // Run-time state, cleared on clones.
    private DistanceJoint? _joint;
    private Rigidbody2D? _ownRb, _otherRb;
    private Vector2 _scaleA, _scaleB;
    private bool _removing;
    [KeptWhenReused] // still queued for building: the queue holds it once
    internal bool pending;
    internal int slot = -1;

    // Made with the type, not at a first joint's creation or removal in play.
    private static readonly Physics2D.SlotOf<SpringJoint2D> s_slot = static x => ref x.slot;

    /// <summary>The other body; null ties the spring to the world point <see cref="connectedAnchor"/>.</summary>
    public Rigidbody2D? connectedBody
    {
        get => _connectedBody;
        set
        {
            if (ReferenceEquals(_connectedBody, value)) return;
            _connectedBody = value;
            Rebuild();
        }
    }

    /// <summary>Anchor on this object, in its local space.</summary>
    public Vector2 anchor
    {
        get => _anchor;
        set { _anchor = value; Rebuild(); }
    }

    /// <summary>Anchor on the connected body, in its local space (a world point without a connected body).</summary>
    public Vector2 connectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; Rebuild(); }
    }

    /// <summary>Rest length of the spring in metres.</summary>
    public float distance
    {
        get => _distance;
        set
        {
            _distance = Math.Max(0f, value);
            if (_joint != null) _joint.Length = _distance;
        }
    }

    /// <summary>Oscillations per second; 0 makes a rigid rod.</summary>
    public float frequency
    {
        get => _frequency;
        set
        {
            _frequency = Math.Max(0f, value);
            if (_joint != null) _joint.Frequency = _frequency;
        }
    }

    /// <summary>0: no damping, 1: critical damping.</summary>
    public float dampingRatio
    {
        get => _dampingRatio;
        set
        {
            _dampingRatio = Math.Clamp(value, 0f, 1f);
            if (_joint != null) _joint.DampingRatio = _dampingRatio;
        }
    }

    /// <summary>When the spring is built, sets <see cref="connectedAnchor"/> to the point under <see cref="anchor"/>.</summary>
    public bool autoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set => _autoConfigureConnectedAnchor = value;
    }

    /// <summary>When the spring is built, sets <see cref="distance"/> to the distance between the anchors.</summary>
    public bool autoConfigureDistance
    {
        get => _autoConfigureDistance;
        set => _autoConfigureDistance = value;
    }

    /// <summary>Whether the two connected bodies collide with each other.</summary>
    public bool enableCollision
    {
        get => _enableCollision;
        set
        {
            if (_enableCollision == value) return;
            _enableCollision = value;
            Rebuild();
        }
    }

    /// <summary>This object's body.</summary>
    public Rigidbody2D? attachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>True while the spring acts in the world.</summary>
    public bool isActive => _joint != null;

    /// <summary>Force the spring applied during the last step, in newtons.</summary>
    public Vector2 reactionForce
    {
        get
        {
            float dt = Time.Time.fixedDeltaTime;
            return _joint != null && dt > 0 ? PhysicsUnits.ToWorld(_joint.GetReactionForce(1f / dt)) : Vector2.Zero;
        }
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        if (gameObject.GetComponent<Rigidbody2D>() == null) gameObject.AddComponent<Rigidbody2D>();
    }

    /// <inheritdoc/>
    protected override void OnEnable() => Physics2D.MarkPending(this);

    /// <inheritdoc/>
    protected override void OnDisable() => RemoveJoint();

    internal override void ResetCloneState()
    {
        base.ResetCloneState();
        _joint = null;
        _ownRb = _otherRb = null;
        _removing = pending = false;
        slot = -1;
    }

    internal void ForgetPhysics()
    {
        _joint = null;
        _ownRb = _otherRb = null;
        pending = false;
        slot = -1;
    }

    private void Rebuild()
    {
        if (_joint == null) return;
        RemoveJoint();
        if (!IsDestroyed && isActiveAndEnabled) Physics2D.MarkPending(this);
    }

    private static Vector2 Scale2(Core.Transform t)
    {
        var s = t.lossyScale;
        return new Vector2(s.X, s.Y);
    }

    private static Vector2 Unscale(Vector2 v, Vector2 s) => new(s.X == 0 ? v.X : v.X / s.X, s.Y == 0 ? v.Y : v.Y / s.Y);

    /// <summary>Builds the spring if both bodies are live; answers true when nothing is left to wait for.</summary>
    internal bool TryCreate()
    {
        if (IsDestroyed || !isActiveAndEnabled || _joint != null) return true;
        var own = GetComponent<Rigidbody2D>();
        if (own == null)
        {
            Log.Warning($"SpringJoint2D on {gameObject.name} has no Rigidbody2D; the spring does nothing.");
            return true;
        }
        if (own.physicsBody == null) return false;
        var cb = _connectedBody;
        Body other;
        if (cb is not null)
        {
            if (cb.IsDestroyed) return true;
            if (ReferenceEquals(cb, own))
            {
                Log.Error($"SpringJoint2D on {gameObject.name} is connected to its own body; the spring does nothing.");
                return true;
            }
            if (cb.physicsBody == null) return false;
            other = cb.physicsBody;
        }
        else other = Physics2D.Ground;

        var body = own.physicsBody;
        _scaleA = Scale2(own.transform);
        var anchorA = PhysicsUnits.ToPhysics(_anchor * _scaleA);
        var worldA = body.GetWorldPoint(ref anchorA);
        nkast.Aether.Physics2D.Common.Vector2 anchorB;
        if (cb is not null)
        {
            _scaleB = Scale2(cb.transform);
            if (_autoConfigureConnectedAnchor)
            {
                anchorB = other.GetLocalPoint(ref worldA);
                _connectedAnchor = Unscale(PhysicsUnits.ToWorld(anchorB), _scaleB);
            }
            else anchorB = PhysicsUnits.ToPhysics(_connectedAnchor * _scaleB);
        }
        else
        {
            if (_autoConfigureConnectedAnchor) _connectedAnchor = PhysicsUnits.ToWorld(worldA);
            anchorB = PhysicsUnits.ToPhysics(_connectedAnchor);
        }
        var worldB = other.GetWorldPoint(ref anchorB);
        if (_autoConfigureDistance) _distance = Math.Max(0.005f, (PhysicsUnits.ToWorld(worldA) - PhysicsUnits.ToWorld(worldB)).Length());

        // The solver's joint object is the library's allocation.
        LibraryAllocations.Enter();
        DistanceJoint j;
        try
        {
            j = new DistanceJoint(body, other, anchorA, anchorB, false)
            {
                Length = _distance,
                Frequency = _frequency,
                DampingRatio = _dampingRatio,
                CollideConnected = _enableCollision,
                Tag = this,
            };
            Physics2D.World.Add(j);
        }
        finally { LibraryAllocations.Exit(); }
        _joint = j;
        _ownRb = own;
        _otherRb = cb;
        own.joints.Add(this);
        cb?.joints.Add(this);
        Physics2D.Add(Physics2D.LiveJoints, this, s_slot);
        return true;
    }

    /// <summary>Keeps the anchors on the same local points when either object's scale changes.</summary>
    internal void RefreshAnchors()
    {
        var j = _joint;
        if (j == null || _ownRb == null) return;
        var sa = Scale2(_ownRb.transform);
        if (sa != _scaleA)
        {
            _scaleA = sa;
            j.LocalAnchorA = PhysicsUnits.ToPhysics(_anchor * sa);
        }
        if (_otherRb != null)
        {
            var sb = Scale2(_otherRb.transform);
            if (sb != _scaleB)
            {
                _scaleB = sb;
                j.LocalAnchorB = PhysicsUnits.ToPhysics(_connectedAnchor * sb);
            }
        }
    }

    private void RemoveJoint()
    {
        var j = _joint;
        if (j == null) return;
        _removing = true;
        try
        {
            LibraryAllocations.Enter();
            try { if (j.World != null) Physics2D.World.Remove(j); }
            finally { LibraryAllocations.Exit(); }
        }
        finally
        {
            _removing = false;
        }
        Cleanup();
    }

    /// <summary>The world dropped the joint, usually because one of its bodies left.</summary>
    internal void OnJointRemoved(Joint j)
    {
        if (!ReferenceEquals(j, _joint)) return;
        Cleanup();
        if (!_removing && !IsDestroyed && isActiveAndEnabled) Physics2D.MarkPending(this);
    }

    // Found by reference: a list's own search makes its comparer at its first use, which can fall in play.
    private void RemoveFrom(List<SpringJoint2D>? list)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], this)) { list.RemoveAt(i); return; }
    }

    private void Cleanup()
    {
        _joint = null;
        RemoveFrom(_ownRb?.joints);
        RemoveFrom(_otherRb?.joints);
        _ownRb = _otherRb = null;
        Physics2D.Remove(Physics2D.LiveJoints, this, s_slot);
    }
}
