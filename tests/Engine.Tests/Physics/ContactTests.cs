/*
 * Runs small 2D scenes to check who hears about a contact, how often, and what stops a pair from
 * touching. Each test builds floors and balls with helpers inherited from the base class, attaches
 * ContactLog components, advances the world with Steps, then reads positions and recorded hits.
 * Filters come in four kinds: ignored collider pairs, disabled colliders, the layer matrix and
 * triggers. Physics2D is static, so its settings and counts are shared by every object in a scene.
 * Checks on logs and positions only mean something after enough steps for a ball to land or fall
 * past.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Physics;

namespace Quillane.Engine.Tests.Physics;

public class ContactTests : PhysicsTestBase
{
    [Fact]
    public void Contact_begin_reaches_both_objects_once_with_world_point_normal_and_relative_velocity()
    {
        var floor = Floor(top: 0f);
        var ball = Ball("ball", new Vector2(1f, 2f));
        var ballLog = ball.gameObject.AddComponent<ContactLog>();
        var floorLog = floor.gameObject.AddComponent<ContactLog>();

        // The ball's centre falls from 2 to its resting height of 0.5, and the remaining steps let
        // it lie there. The single hit expected below therefore also shows that a lasting contact
        // is not reported again on each step.
        Steps(150);

        var hit = Assert.Single(ballLog.Hits);
        Assert.Equal("floor", hit.Other);
        Assert.Equal("ball", hit.Self);
        Assert.Equal(1f, hit.Point.X, 0.05f);
        Assert.Equal(0f, hit.Point.Y, 0.05f);
        Assert.Equal(1f, hit.Normal.Y, 0.01f);            // from the floor toward the ball
        // The velocity is the other object's minus the listener's own. For the ball that is floor
        // 0 minus a negative fall speed, so Y is positive; the floor gets the exact negation.
        Assert.True(hit.RelativeVelocity.Y > 2f, $"floor relative to falling ball: {hit.RelativeVelocity}");

        var back = Assert.Single(floorLog.Hits);
        Assert.Equal("ball", back.Other);
        // Exact equality, without a tolerance: both sides must be given the same point, not two
        // separate estimates of it.
        Assert.Equal(hit.Point, back.Point);
        Assert.Equal(-1f, back.Normal.Y, 0.01f);
        Assert.Equal(-hit.RelativeVelocity, back.RelativeVelocity);

        Assert.Equal(0.5f, ball.transform.position.Y, 0.02f);  // resting on the floor
    }

    [Fact]
    public void Compound_collider_on_child_reports_to_the_child_and_to_the_body_object()
    {
        Floor(top: 0f);
        var root = new GameObject("root");
        root.transform.position = new Vector3(0, 2, 0);
        root.AddComponent<Rigidbody2D>();
        var rootLog = root.AddComponent<ContactLog>();
        var child = new GameObject("child", root.transform);
        child.transform.localPosition = new Vector3(0, -1, 0);
        // The child gets a collider but no body of its own, so its circle belongs to the body on
        // root. The last assertion of the test checks that link.
        child.AddComponent<CircleCollider2D>().radius = 0.25f;
        var childLog = child.AddComponent<ContactLog>();

        Steps(150);

        Assert.Equal("floor", Assert.Single(childLog.Hits).Other);
        var viaBody = Assert.Single(rootLog.Hits);
        // The hit heard on root still names "child" as Self, so a listener on the body can tell
        // which part of a compound was touched.
        Assert.Equal(("floor", "child"), (viaBody.Other, viaBody.Self));
        // The circle's centre rests at 0.25 above the floor and sits 1 below root, which gives
        // 0.25 + 1 = 1.25.
        Assert.Equal(1.25f, root.transform.position.Y, 0.03f); // the child's circle holds the body up
        Assert.Same(root.GetComponent<Rigidbody2D>(), child.GetComponent<CircleCollider2D>()!.attachedRigidbody);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ignored_pair_never_touches_nor_reports_even_when_already_touching(bool ignoreAfterLanding)
    {
        var floor = Floor(top: 0f);
        var ball = Ball("ball", new Vector2(0, 1f));
        var log = ball.gameObject.AddComponent<ContactLog>();
        var ballCollider = ball.GetComponent<CircleCollider2D>()!;
        // In the true case the contact already exists when the pair is ignored, so the call has to
        // end it and not just prevent new ones. Clearing the log keeps the landing hit out of the
        // later empty check.
        if (ignoreAfterLanding)
        {
            Steps(60);
            Assert.Single(log.Hits);
            log.Hits.Clear();
        }
        Physics2D.IgnoreCollision(ballCollider, floor);
        // The query swaps the arguments of the call above, because an ignored pair has no order.
        Assert.True(Physics2D.GetIgnoreCollision(floor, ballCollider));

        Steps(60);
        Assert.Empty(log.Hits);
        Assert.True(ball.position.Y < -2f, $"ball should fall through, is at {ball.position}");

        // A second floor lower down still stops it: only the pair is ignored.
        Floor(top: -20f, name: "low");
        Steps(200);
        // The log was empty before the second floor appeared, so its one entry can only come from
        // "low", and nothing was reported for the first floor on the way.
        Assert.Equal("low", Assert.Single(log.Hits).Other);
    }

    [Fact]
    public void Pairs_of_a_destroyed_group_end_with_it_and_the_next_group_reuses_their_lists()
    {
        var outsider = Floor(top: -50f, name: "outsider");
        CircleCollider2D[] Group(string name)
        {
            var group = new CircleCollider2D[12];
            for (int i = 0; i < group.Length; i++) group[i] = Ball(name + i, new Vector2(i * 3f, 5f)).GetComponent<CircleCollider2D>()!;
            return group;
        }
        // Starting j at i + 1 visits each unordered pair once and never pairs a collider with
        // itself: 12 colliders give 12 * 11 / 2 = 66 pairs.
        void IgnoreAll(CircleCollider2D[] g)
        {
            for (int i = 0; i < g.Length; i++)
                for (int j = i + 1; j < g.Length; j++) Physics2D.IgnoreCollision(g[i], g[j]);
        }

        var first = Group("a");
        IgnoreAll(first);
        // The outsider survives the group, so this pair has to disappear from the survivor's side
        // as well when first[0] is destroyed.
        Physics2D.IgnoreCollision(first[0], outsider);
        // Destruction must be immediate: the lists have to be free again before the second group
        // asks for them, and no step runs in between.
        foreach (var c in first) EngineObject.DestroyImmediate(c.gameObject);

        var second = Group("b");
        // Measured only after the second group exists, so creating the balls does not count. The
        // group has the same size as the first, so the reused lists are already large enough.
        long before = GC.GetAllocatedBytesForCurrentThread();
        IgnoreAll(second);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // The pair was registered as (0, 11) and is asked for as (11, 0).
        Assert.True(Physics2D.GetIgnoreCollision(second[11], second[0]));
        // A reused list starts empty: nothing of the destroyed group's pairs comes with it.
        foreach (var c in second) Assert.False(Physics2D.GetIgnoreCollision(c, outsider));
        Assert.False(Physics2D.GetIgnoreCollision(outsider, second[0]));
    }

    [Fact]
    public void Disabled_collider_neither_collides_nor_reports_and_collides_again_when_enabled()
    {
        var floor = Floor(top: 0f);
        var floorLog = floor.gameObject.AddComponent<ContactLog>();
        var ball = Ball("ball", new Vector2(0, 3f));
        var col = ball.GetComponent<CircleCollider2D>()!;
        col.enabled = false;
        Steps(50);                              // falls about 1.2 m in a second
        Assert.True(ball.position.Y < 2f);

        // The roles swap here: the ball's collider is back but the floor's is now off, so either
        // side being disabled must be enough to prevent the contact.
        floor.enabled = false;
        col.enabled = true;
        Steps(60);
        Assert.True(ball.position.Y < -1f, $"disabled floor must not hold the ball: {ball.position}");
        Assert.Empty(floorLog.Hits);

        // A disabled collider on an object that is then deactivated and reactivated stays out.
        floor.gameObject.SetActive(false);
        floor.gameObject.SetActive(true);
        Steps(1);
        Assert.Empty(floorLog.Hits);

        // By now the ball is far below the floor. It is lifted back above and its fall speed
        // cleared, so the landing that follows is an ordinary one.
        ball.position = new Vector2(0, 1f);
        ball.velocity = Vector2.Zero;
        floor.enabled = true;
        Steps(60);
        Assert.Single(floorLog.Hits);
        Assert.Equal(0.5f, ball.position.Y, 0.02f);
    }

    [Fact]
    public void Callbacks_may_destroy_the_objects_in_contact()
    {
        Floor(top: 0f);
        // Two stacked pairs; whichever side hears first ends the pair: one pair at once, one deferred as a merge does.
        var logs = new List<ContactLog>();
        // The sign of x picks the names, so x = -3 builds "a" under "b" and x = 3 builds "c" under
        // "d". Logs are added low first, which fixes the indices used below: 0 = a, 1 = b, 2 = c,
        // 3 = d.
        void Pair(float x, Action<Collision2D, GameObject> end)
        {
            var low = Ball(x < 0 ? "a" : "c", new Vector2(x, 0.5f));
            var high = Ball(x < 0 ? "b" : "d", new Vector2(x, 1.7f));
            foreach (var (me, other) in new[] { (low, high), (high, low) })
            {
                var log = me.gameObject.AddComponent<ContactLog>();
                // The low ball also touches the floor. Comparing the hit with the partner stops
                // that contact from ending the pair or destroying the floor.
                log.OnHit = hit => { if (hit.gameObject == other.gameObject) end(hit, me.gameObject); };
                logs.Add(log);
            }
        }
        Pair(-3, (hit, self) => { EngineObject.DestroyImmediate(hit.gameObject); EngineObject.DestroyImmediate(self); });
        // Destroy is deferred, so both objects still exist when the second side is due to hear.
        // Disabling the partner's collider is what silences it.
        Pair(3, (hit, self) => { EngineObject.Destroy(hit.gameObject); EngineObject.Destroy(self); hit.collider.enabled = false; });
        Steps(60);

        Assert.All(logs, l => Assert.True(l.gameObject.IsDestroyed));
        // Each pair was heard exactly once: the second side was dead or had its collider disabled.
        Assert.Equal(1, logs[0].Hits.Count(h => h.Other == "b") + logs[1].Hits.Count(h => h.Other == "a"));
        Assert.Equal(1, logs[2].Hits.Count(h => h.Other == "d") + logs[3].Hits.Count(h => h.Other == "c"));
        Assert.Equal(1, Physics2D.bodyCount);                   // only the floor is left
        Assert.DoesNotContain(Logged, l => l.level == LogLevel.Error);
        // Nothing is asserted afterwards: the world only has to keep stepping without an exception
        // once the pairs are gone.
        Steps(10);
    }

    [Fact]
    public void Layer_matrix_keeps_ignored_layers_apart_and_rejects_bad_layers()
    {
        var floor = Floor(top: 0f);
        floor.gameObject.layer = 9;
        var ball = Ball("ball", new Vector2(0, 1f));
        ball.gameObject.layer = 8;
        var other = Ball("other", new Vector2(3, 1f));
        other.gameObject.layer = 7;

        Physics2D.IgnoreLayerCollision(9, 8);
        Assert.True(Physics2D.GetIgnoreLayerCollision(8, 9));
        Assert.False(Physics2D.GetIgnoreLayerCollision(7, 9));
        // Every bit except bit 8 is set, which is -257 as an int. The unchecked is required
        // because the constant does not fit in an int otherwise.
        Assert.Equal(unchecked((int)~(1u << 8)), Physics2D.GetLayerCollisionMask(9));
        Steps(60);
        Assert.True(ball.position.Y < -2f);
        // The ball on layer 7 lands on the same floor, so only the pair 8 and 9 was separated.
        Assert.Equal(0.5f, other.position.Y, 0.02f);

        // Allowing the pair again lets a new contact form.
        Physics2D.IgnoreLayerCollision(8, 9, false);
        ball.position = new Vector2(0, 1f);
        ball.velocity = Vector2.Zero;
        Steps(60);
        Assert.Equal(0.5f, ball.position.Y, 0.02f);

        // 32 and -1 lie just outside the valid range on either side. Bad layers lead to a logged
        // error and a false answer, not to an exception.
        Physics2D.IgnoreLayerCollision(32, 1);
        Assert.False(Physics2D.GetIgnoreLayerCollision(-1, 1));
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text.Contains("outside 0..31"));
    }

    [Fact]
    public void Trigger_reports_overlap_without_pushing()
    {
        var zone = Floor(top: 0f, name: "zone");
        zone.isTrigger = true;
        var zoneLog = zone.gameObject.AddComponent<ContactLog>();
        var ball = Ball("ball", new Vector2(0, 1f));
        var ballLog = ball.gameObject.AddComponent<ContactLog>();
        Steps(60);
        Assert.True(ball.position.Y < -1f);
        // Comparing with one-element arrays also checks the count: each side hears of the overlap
        // once, although it lasts for several steps.
        Assert.Equal(new[] { "ball" }, zoneLog.Triggers);
        Assert.Equal(new[] { "zone" }, ballLog.Triggers);
        Assert.Empty(ballLog.Hits);
    }

    [Fact]
    public void Reset_leaves_an_empty_world_with_default_settings()
    {
        Ball("ball", Vector2.Zero);
        Physics2D.gravity = Vector2.Zero;
        Physics2D.IgnoreLayerCollision(3, 4);
        Physics2D.velocityIterations = 20;
        Steps(1);
        // A precondition: without a body in the world, the zero expected after the reset would
        // prove nothing.
        Assert.True(Physics2D.bodyCount > 0);

        Runtime.ResetForTests();

        Assert.Equal(0, Physics2D.bodyCount);
        Assert.Equal(Physics2D.DefaultGravity, Physics2D.gravity);
        Assert.False(Physics2D.GetIgnoreLayerCollision(3, 4));
        Assert.Equal(Physics2D.DefaultVelocityIterations, Physics2D.velocityIterations);
    }

    [Fact]
    public void Reset_during_play_rebuilds_live_objects_in_the_fresh_world()
    {
        Floor(top: 0f);
        var ball = Ball("ball", new Vector2(0, 2f));
        var log = ball.gameObject.AddComponent<ContactLog>();
        Steps(5);
        // Only the physics world is reset here. The floor and the ball live on and must be given
        // new bodies, or the ball would not land; a count of 2 at the end shows none was made
        // twice.
        Physics2D.Reset();
        Steps(100);
        Assert.Equal(0.5f, ball.position.Y, 0.02f);
        Assert.Equal("floor", Assert.Single(log.Hits).Other);
        Assert.Equal(2, Physics2D.bodyCount);
    }
}
