/*
 * Checks how Rigidbody2D, the colliders and their transforms act on each other as the simulation
 * advances. A test builds a small scene with the Ball and Floor helpers, changes a property, runs
 * a number of fixed steps and compares positions or velocities with values worked out by hand.
 * Fifty steps make one second, so a step is 0.02 s, and the default ball has radius 0.5. Gravity
 * is a static setting, so tests that need undisturbed motion set it to zero before they step.
 * Tolerances absorb integration and contact error; exact comparisons are kept for values that no
 * simulation step should touch.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Physics;

namespace Quillane.Engine.Tests.Physics;

public class BodyTests : PhysicsTestBase
{
    [Fact]
    public void Body_switches_between_static_and_dynamic_at_run_time()
    {
        var ball = Ball("ball", new Vector2(0, 5));
        ball.bodyType = RigidbodyType2D.Static;
        ball.velocity = new Vector2(0, -3);           // ignored while static
        Steps(50);
        Assert.Equal(new Vector2(0, 5), Pos(ball.gameObject));
        Assert.Equal(Vector2.Zero, ball.velocity);

        // Dropping a held candy: dynamic, then a launch velocity.
        ball.bodyType = RigidbodyType2D.Dynamic;
        ball.velocity = new Vector2(0, -3);
        Steps(25);
        float y = ball.transform.position.Y;
        // 25 steps are 0.5 s: 5 − 1.5 from the launch speed − 1.226 from gravity gives about
        // 2.274. Stepwise integration falls slightly further than the formula, which the 0.1
        // margin covers.
        Assert.InRange(y, 5 - 3 * 0.5f - 0.5f * 9.81f * 0.25f - 0.1f, 5 - 3 * 0.5f - 0.5f * 9.81f * 0.25f + 0.1f);

        // Freezing mid-fall stops it where it is.
        ball.bodyType = RigidbodyType2D.Static;
        Steps(25);
        // Exact equality is right here, because a static body is not integrated at all.
        Assert.Equal(y, ball.transform.position.Y);
        Assert.Equal(Vector2.Zero, ball.velocity);

        ball.bodyType = RigidbodyType2D.Dynamic;
        // The fall speed from before the freeze must not come back when the body turns dynamic
        // again.
        Assert.Equal(Vector2.Zero, ball.velocity);     // thawed from rest
        Steps(5);
        Assert.True(ball.transform.position.Y < y);
    }

    [Fact]
    public void Transforms_and_bodies_stay_in_sync_both_ways()
    {
        Physics2D.gravity = Vector2.Zero;
        var ball = Ball("ball", new Vector2(0, 0));
        var child = new GameObject("child", ball.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);
        // Without drag the set speeds hold for the whole second, so distance is simply speed ×
        // time.
        ball.linearDrag = 0f;
        ball.angularDrag = 0f;

        // Body to transform: position, z rotation (degrees), and children follow.
        ball.velocity = new Vector2(2, 0);
        ball.angularVelocity = 90f;
        Steps(50);
        Assert.Equal(2f, ball.transform.position.X, 0.01f);
        Assert.Equal(90f, ball.transform.eulerAngles.Z, 0.5f);
        Assert.Equal(90f, ball.rotation, 0.5f);
        // The child sits at local (1, 0). A quarter turn takes that to (0, 1), and the parent's
        // (2, 0) makes it (2, 1).
        Assert.Equal(new Vector3(2, 1, 0), child.transform.position, new Vector3Tolerance(0.02f));

        // Transform to body: code moves the transform, the body is teleported and keeps its velocity.
        ball.angularVelocity = 0f;
        ball.transform.position = new Vector3(-5, 3, 0);
        ball.transform.eulerAngles = Vector3.Zero;
        Steps(1);
        // One step at the kept speed of 2 adds 0.04, so X is −4.96. A body that lost its velocity
        // in the move would stay at −5.
        Assert.Equal(-5f + 2 * FixedStep, ball.position.X, 0.001f);
        Assert.Equal(3f, ball.position.Y, 0.001f);
        Assert.Equal(0f, ball.rotation, 0.01f);
        Assert.Equal(2f, ball.velocity.X, 0.001f);

        // Assigning the body's position moves the transform at once.
        ball.velocity = Vector2.Zero;
        ball.position = new Vector2(7, 7);
        Assert.Equal(new Vector2(7, 7), Pos(ball.gameObject));
        Steps(3);
        Assert.Equal(new Vector2(7, 7), ball.position);
    }

    [Fact]
    public void Moving_a_static_parent_carries_dynamic_children_and_static_colliders_follow_their_transform()
    {
        // A held candy: static root following the finger, its joint bodies dynamic children.
        Physics2D.gravity = Vector2.Zero;
        var root = new GameObject("root");
        root.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Static;
        var joint = new GameObject("joint", root.transform);
        joint.transform.localPosition = new Vector3(1, 0, 0);
        var jointBody = joint.AddComponent<Rigidbody2D>();
        // Steps once at the old pose, so the move that follows is a change to an existing body and
        // not its starting position.
        Steps(1);
        root.transform.position = new Vector3(3, 4, 0);
        Steps(1);
        // Root (3, 4) plus the local offset (1, 0). The child is dynamic, yet it is carried along
        // because its parent moved.
        Assert.Equal(new Vector2(4, 4), jointBody.position);

        // A wall without a body moves when its transform does.
        var wall = Floor(top: 0f, name: "wall");
        var ball = Ball("ball", new Vector2(10, 0.5f));
        // Gravity is still zero, so the ball waits at its place until the wall has been moved
        // under it.
        Steps(1);
        wall.transform.position = new Vector3(10, -0.5f, 0);
        Physics2D.gravity = Physics2D.DefaultGravity;
        Steps(50);
        // Resting at one radius above zero means that the moved collider, and not just its
        // transform, is what holds the ball.
        Assert.Equal(0.5f, ball.position.Y, 0.02f);
        Assert.True(wall.bounds.Contains(new Vector2(10, 0)));
    }

    [Fact]
    public void Transform_scale_scales_circle_radius_also_while_it_changes()
    {
        Floor(top: 0f);
        var ball = Ball("ball", new Vector2(0, 3));
        ball.transform.localScale = new Vector3(2, 2, 1);
        Steps(100);
        Assert.Equal(1f, ball.position.Y, 0.03f);          // radius 0.5 × 2
        // The bounds follow the scale as well: diameter 1 × 2 gives a width of 2.
        Assert.Equal(2f, ball.GetComponent<CircleCollider2D>()!.bounds.width, 0.001f);

        // Growing in place (a merged candy) lifts it off the floor as the radius follows the scale.
        for (int i = 0; i < 20; i++)
        {
            // The scale grows from 2.1 to 4.0 in 20 steps, which adds 0.05 to the radius per step.
            // The small increments let contact solving lift the ball gradually.
            ball.transform.localScale = new Vector3(2 + 0.1f * (i + 1), 2 + 0.1f * (i + 1), 1);
            Steps(1);
        }
        // Gives the ball time to settle after the last growth before its height is compared.
        Steps(60);
        Assert.Equal(2f, ball.position.Y, 0.03f);          // radius 0.5 × 4
    }

    [Fact]
    public void Explicit_and_automatic_mass_and_forces()
    {
        Physics2D.gravity = Vector2.Zero;
        var heavy = Ball("heavy", new Vector2(0, 0));
        heavy.mass = 4f;
        // Radius 1 makes the expected automatic mass π · 1² · 1, about 3.14.
        var auto = Ball("auto", new Vector2(5, 0), radius: 1f);
        auto.useAutoMass = true;
        Steps(1);
        Assert.Equal(4f, heavy.mass, 0.001f);
        Assert.Equal(MathF.PI, auto.mass, 0.01f);          // area × density 1

        // An impulse changes velocity at once, without a step: 8 / 4 = 2.
        heavy.AddForce(new Vector2(8, 0), ForceMode2D.Impulse);
        Assert.Equal(2f, heavy.velocity.X, 0.001f);
        heavy.freezeRotation = true;
        // The torque would spin a free body, so an angular velocity of exactly zero shows that the
        // freeze holds.
        heavy.AddTorque(100f);
        Steps(10);
        Assert.Equal(0f, heavy.angularVelocity);
        Assert.Equal(4f, heavy.mass, 0.001f);              // freezing keeps the mass

        heavy.gravityScale = 0.5f;
        Physics2D.gravity = new Vector2(0, -10);
        heavy.velocity = Vector2.Zero;
        // 50 steps at 0.5 × −10 give −5 after one second. The earlier push was cleared so that the
        // measurement starts from rest.
        Steps(50);
        Assert.Equal(-5f, heavy.velocity.Y, 0.05f);        // half gravity for one second
    }

    [Fact]
    public void Sleeping_body_stays_put_until_woken_or_hit()
    {
        Floor(top: 0f);
        var ball = Ball("ball", new Vector2(0, 0.5f));
        Steps(100);
        // Two seconds of resting on the floor put the body to sleep on its own, without a call to
        // Sleep.
        Assert.True(ball.IsSleeping());
        ball.WakeUp();
        Assert.True(ball.IsAwake());
        ball.Sleep();
        Assert.True(ball.IsSleeping());
        // Assigning a non-zero velocity wakes the body immediately, since no step runs before the
        // check.
        ball.velocity = new Vector2(1, 0);
        Assert.True(ball.IsAwake());
    }

    [Fact]
    public void Destroying_or_deactivating_removes_bodies_and_reactivating_restores_them()
    {
        Floor(top: 0f);
        var ball = Ball("ball", new Vector2(0, 3));
        Steps(1);
        // Taken as a baseline, so the test need not know how many bodies the floor adds.
        int withBall = Physics2D.bodyCount;
        ball.gameObject.SetActive(false);
        // Deactivating removes the body at once. No step is run before the count.
        Assert.Equal(withBall - 1, Physics2D.bodyCount);
        ball.gameObject.SetActive(true);
        Steps(100);
        Assert.Equal(withBall, Physics2D.bodyCount);
        Assert.Equal(0.5f, ball.position.Y, 0.02f);       // collider came back with the body

        EngineObject.Destroy(ball.gameObject);
        // The count is read one step after Destroy, so this test does not rely on the removal
        // being immediate.
        Steps(1);
        Assert.Equal(withBall - 1, Physics2D.bodyCount);
    }

    [Fact]
    public void Collider_added_before_its_body_moves_from_static_to_the_body()
    {
        var go = new GameObject("late");
        go.transform.position = new Vector3(0, 5, 0);
        // A collider without a Rigidbody2D is treated as static, so the object hangs at height 5
        // despite gravity.
        go.AddComponent<CircleCollider2D>();
        Steps(5);
        Assert.Equal(5f, go.transform.position.Y);         // static so far
        var rb = go.AddComponent<Rigidbody2D>();
        Steps(5);
        Assert.True(go.transform.position.Y < 5f);
        // The existing collider is taken over by the new body, so adding the components in this
        // order works too.
        Assert.Equal(1, rb.attachedColliderCount);
        Assert.Equal(1, Physics2D.bodyCount);             // the static one was removed
    }

    [Fact]
    public void Kinematic_move_position_pushes_a_dynamic_body()
    {
        Physics2D.gravity = Vector2.Zero;
        var pusher = Ball("pusher", new Vector2(0, 0));
        pusher.bodyType = RigidbodyType2D.Kinematic;
        // The centres are 1.2 apart and the radii add up to 1, so the pusher crosses a gap of 0.2
        // before it touches.
        var ball = Ball("ball", new Vector2(1.2f, 0));
        for (int i = 1; i <= 25; i++)
        {
            // The target moves 0.04 per step, which amounts to 2 units a second and ends at X = 1
            // after 25 steps.
            pusher.MovePosition(new Vector2(0.04f * i, 0));
            Steps(1);
        }
        Assert.Equal(1f, pusher.position.X, 0.001f);
        Assert.Equal(Vector2.Zero, pusher.velocity);       // the move leaves no velocity behind
        // With the pusher at 1, two touching balls are 1 apart, which puts this one at 2 or
        // beyond. The 0.1 allows for a little contact overlap.
        Assert.True(ball.position.X > 1.9f, $"pushed ball at {ball.position}");
    }

    [Theory]
    [InlineData("box")]
    [InlineData("scaled box")]
    [InlineData("turned box")]
    [InlineData("polygon")]
    [InlineData("concave polygon")]
    [InlineData("edge")]
    public void Every_collider_kind_holds_a_ball_on_its_top_face(string kind)
    {
        var go = new GameObject(kind);
        Collider2D col;
        // Each case places a top face at height 0 below X = 0, so one resting height fits all of
        // them. Box: centre −0.5 plus half of height 1.
        switch (kind)
        {
            case "box":
                go.transform.position = new Vector3(0, -0.5f, 0);
                col = go.AddComponent<BoxCollider2D>();
                ((BoxCollider2D)col).size = new Vector2(10, 1);
                break;
            case "scaled box":
                go.transform.position = new Vector3(0, -1f, 0);
                // The size is left at its default, so the scale alone makes the box 10 wide and 2
                // high. Centred at −1, its top is at 0.
                go.transform.localScale = new Vector3(10, 2, 1);
                col = go.AddComponent<BoxCollider2D>();
                break;
            case "turned box":
                go.transform.position = new Vector3(0, -0.5f, 0);
                // A quarter turn makes the 1 × 10 box lie flat, 10 wide and 1 high. If the
                // rotation were ignored, its top would stand at 4.5.
                go.transform.eulerAngles = new Vector3(0, 0, 90);
                col = go.AddComponent<BoxCollider2D>();
                ((BoxCollider2D)col).size = new Vector2(1, 10);
                break;
            case "polygon":
                col = go.AddComponent<PolygonCollider2D>();
                ((PolygonCollider2D)col).points = new[] { new Vector2(-5, -1), new Vector2(5, -1), new Vector2(5, 0), new Vector2(-5, 0) };
                break;
            case "concave polygon":
                // An L shape with a raised lip between X = 4 and 5. Filling it out to its convex
                // hull would put a slope about 1.1 high under the ball, so resting at 0.5 shows
                // that the notch is kept.
                col = go.AddComponent<PolygonCollider2D>();
                ((PolygonCollider2D)col).points = new[] { new Vector2(-5, -1), new Vector2(5, -1), new Vector2(5, 2), new Vector2(4, 2), new Vector2(4, 0), new Vector2(-5, 0) };
                break;
            default:
                // An open chain of two segments with no interior. The upright piece at X = −5
                // reaches 1, which is why the bounds end higher than the surface under the ball.
                col = go.AddComponent<EdgeCollider2D>();
                ((EdgeCollider2D)col).points = new[] { new Vector2(-5, 1), new Vector2(-5, 0), new Vector2(5, 0) };
                break;
        }
        var ball = Ball("ball", new Vector2(0, 2));
        Steps(100);
        Assert.Equal(0.5f, ball.position.Y, 0.03f);
        Assert.Equal(kind == "concave polygon" ? 2f : kind == "edge" ? 1f : 0f, col.bounds.yMax, 0.001f);
        // Without a Rigidbody2D on the object the collider reports null, although it still takes
        // part in collisions.
        Assert.Null(col.attachedRigidbody);
    }

    private sealed class Vector3Tolerance : IEqualityComparer<Vector3>
    {
        private readonly float _e;
        public Vector3Tolerance(float e) => _e = e;
        /// <summary>
        /// Compares by straight-line distance, so the tolerance applies to the whole vector and not
        /// to each axis separately.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _e;
        /// <summary>
        /// Values that compare equal must share a hash code. With a tolerance no finer hash can
        /// guarantee that, so it is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
