using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

/// <summary>
/// The same scene in the physics library alone: every static box, candy root and joint of the engine's scene copied
/// into a world of its own (pose, velocity, mass, drag, radius, material and spring), stepped with the engine's fixed
/// step and iterations. A candy's own bodies share a negative collision group, the library's way of keeping them apart.
/// </summary>
sealed class BareWorld
{
    private readonly World _world;
    private SolverIterations _iterations;
    private float _accumulator;

    public int BodyCount => _world.BodyList.Count;

    public BareWorld(IReadOnlyList<GameObject> candies, IEnumerable<BoxCollider2D> boxes)
    {
        _world = new World(new AVec(Physics2D.gravity.X, Physics2D.gravity.Y));
        _world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        _world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        _world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        _iterations = new SolverIterations
        {
            VelocityIterations = Physics2D.velocityIterations,
            PositionIterations = Physics2D.positionIterations,
            TOIVelocityIterations = nkast.Aether.Physics2D.Settings.TOIVelocityIterations,
            TOIPositionIterations = nkast.Aether.Physics2D.Settings.TOIPositionIterations,
            AutoClearForces = true,
        };
        foreach (var box in boxes)
        {
            var p = box.transform.position;
            var b = _world.CreateBody(new AVec(p.X, p.Y), 0, BodyType.Static);
            var s = box.transform.lossyScale;
            b.CreateRectangle(box.size.X * MathF.Abs(s.X), box.size.Y * MathF.Abs(s.Y), 1, new AVec(box.offset.X * s.X, box.offset.Y * s.Y)).Friction = PhysicsMaterial2D.DefaultFriction;
        }
        short group = -1;
        foreach (var candy in candies)
        {
            var rootRb = candy.GetComponent<Rigidbody2D>()!;
            var root = Copy(rootRb, candy.GetComponent<CircleCollider2D>()!, group);
            foreach (var j in candy.GetComponent<SoftObject>()!.Joints)
            {
                var body = Copy(j.Rigidbody2D!, j.Collider!, group);
                var spring = j.Joint!;
                var scale = candy.transform.lossyScale;
                var anchorB = new AVec(spring.connectedAnchor.X * scale.X, spring.connectedAnchor.Y * scale.Y);
                _world.Add(new DistanceJoint(body, root, AVec.Zero, anchorB, false)
                {
                    Length = spring.distance,
                    Frequency = spring.frequency,
                    DampingRatio = spring.dampingRatio,
                    CollideConnected = spring.enableCollision,
                });
            }
            group--;
        }
    }

    private Body Copy(Rigidbody2D rb, CircleCollider2D collider, short group)
    {
        var p = rb.position;
        var b = _world.CreateBody(new AVec(p.X, p.Y), rb.rotation * MathF.PI / 180f, BodyType.Dynamic);
        float r = collider.radius * MathF.Abs(collider.transform.lossyScale.X);
        var f = b.CreateFixture(new CircleShape(r, rb.mass / (MathF.PI * r * r)));
        f.Friction = collider.sharedMaterial?.friction ?? PhysicsMaterial2D.DefaultFriction;
        f.Restitution = collider.sharedMaterial?.bounciness ?? 0;
        f.CollisionGroup = group;
        b.LinearDamping = rb.linearDrag;
        b.AngularDamping = rb.angularDrag;
        b.FixedRotation = rb.freezeRotation;
        b.LinearVelocity = new AVec(rb.velocity.X, rb.velocity.Y);
        b.AngularVelocity = rb.angularVelocity * MathF.PI / 180f;
        return b;
    }

    /// <summary>
    /// One frame: as many fixed steps as the frame time holds, like the engine's accumulator; with the library's
    /// continuous collision on (its default) or off.
    /// </summary>
    public void Frame(float frameTime, float fixedStep, bool continuous)
    {
        bool was = nkast.Aether.Physics2D.Settings.ContinuousPhysics;
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = continuous;
        _accumulator += frameTime;
        while (_accumulator >= fixedStep)
        {
            _accumulator -= fixedStep;
            _world.Step(fixedStep, ref _iterations);
        }
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = was;
    }
}
