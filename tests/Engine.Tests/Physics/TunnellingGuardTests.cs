/*
 * Fires a small, fast circle at a thin wall to check that the tunnelling guard holds it back, and
 * that the guard and continuous collision end once the body has settled. Wall and Shot build the
 * scene, Step advances the simulation, and the assertions then read the shot together with the
 * static Physics2D switches and step counter.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;

namespace Quillane.Engine.Tests.Physics;

public sealed class TunnellingGuardTests : EngineTestBase
{
    private static Rigidbody2D Shot(Vector2 at, Vector2 velocity, bool guard)
    {
        var go = new GameObject("shot");
        go.transform.position = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        go.AddComponent<CircleCollider2D>().radius = 0.05f;
        rb.velocity = velocity;
        if (guard) rb.GuardAgainstTunnelling();
        return rb;
    }

    private static void Wall(float x, bool moving)
    {
        var go = new GameObject("wall");
        go.transform.position = new Vector3(x, 0, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.1f, 4);
        // Without a Rigidbody2D the collider stands as a static wall. The moving kind gets a mass
        // of 1000 so that the light shot hardly shifts it.
        if (!moving) return;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        rb.mass = 1000;
    }

    [Theory]
    [InlineData(false, false, false)] // unguarded: passes through a thin wall
    [InlineData(true, false, true)]   // guarded: stopped by a static wall
    [InlineData(true, true, true)]    // guarded: stopped by a moving body too
    public void A_fast_body_stays_on_its_side_of_a_thin_wall_only_while_guarded(bool guard, bool movingWall, bool stopped)
    {
        Wall(1, movingWall);
        // At 60 units a second and 60 steps a second the shot covers about 1 unit a step, ten
        // times the wall's thickness of 0.1.
        var shot = Shot(Vector2.Zero, new Vector2(60, 0), guard);
        Step(30);
        Assert.Equal(stopped, shot.position.X < 1);
        // Comparing with zero needs the counter to start at zero for each case.
        Assert.Equal(guard, Physics2D.continuousSteps > 0);
    }

    [Fact]
    public void The_guard_ends_once_the_body_has_settled_and_continuous_collision_goes_off_with_it()
    {
        Wall(1, false);
        var shot = Shot(Vector2.Zero, new Vector2(60, 0), true);
        Step(2);
        Assert.True(Physics2D.continuousCollisionActive);
        shot.velocity = Vector2.Zero;
        Step(10); // 0.17 s: still settling
        Assert.True(shot.isGuardedAgainstTunnelling);
        Assert.False(Physics2D.continuousCollisionActive);
        // Now 25 steps, about 0.42 s, have passed since the stop. The guard outlasts continuous
        // collision, which was already off after 10.
        Step(15);
        Assert.False(shot.isGuardedAgainstTunnelling);

        // Switched off altogether, a guard asks for nothing.
        Physics2D.continuousCollision = false;
        // At height 1 the shot still faces the wall, which reaches from -2 to 2, so getting past x
        // = 1 means going through it.
        var other = Shot(new Vector2(0, 1), new Vector2(60, 0), true);
        // The counter may still hold steps from the first shot, so only its growth is compared.
        long before = Physics2D.continuousSteps;
        Step(30);
        Assert.Equal(before, Physics2D.continuousSteps);
        Assert.True(other.position.X > 1);
    }
}
