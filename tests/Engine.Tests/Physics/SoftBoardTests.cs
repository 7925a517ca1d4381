/*
 * Builds soft candies from a root body and a ring of small bodies tied to it by springs, then
 * checks their shape and the cost of stepping a full board of them. CandyTemplate makes the
 * pattern, Instantiate copies it, and IgnoreJointPairs must then run on each copy, because ignored
 * pairs belong to particular colliders. The first test follows one candy while it is dragged and
 * dropped. The second fills a box with sixty, lets them settle and measures allocations over
 * further steps.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;
using Xunit.Abstractions;

namespace Quillane.Engine.Tests.Physics;

/// <summary>A board of jelly candies: a root body ringed by spring-tied joint bodies, as the game builds them.</summary>
public class SoftBoardTests : PhysicsTestBase
{
    private readonly ITestOutputHelper _out;
    public SoftBoardTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// With the root this makes 13 bodies and 12 joints per candy, numbers the count checks depend
    /// on.
    /// </summary>
    private const int JointsPerCandy = 12;

    private static GameObject CandyTemplate(float radius)
    {
        var root = GameObject.CreateTemplate("Candy");
        root.AddComponent<Rigidbody2D>();
        root.AddComponent<CircleCollider2D>().radius = radius;
        var rootBody = root.GetComponent<Rigidbody2D>()!;
        for (int i = 0; i < JointsPerCandy; i++)
        {
            // Spreads the ring evenly, 30 degrees apart: i = 0 lies at (radius, 0) and i = 3 at
            // (0, radius).
            float a = i * MathF.Tau / JointsPerCandy;
            var local = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            var joint = new GameObject("Joint" + (i + 1), root.transform);
            joint.transform.localPosition = new Vector3(local, 0);
            var spring = joint.AddComponent<SpringJoint2D>();
            // Never added explicitly: the body arrives with the SpringJoint2D, so it can only be
            // fetched after that line.
            var body = joint.GetComponent<Rigidbody2D>()!;
            body.freezeRotation = true;
            body.angularDrag = 0.05f;
            // With radius 0.5 these circles have radius 0.15, so two need 0.3 between centres, but
            // ring neighbours are only about 0.26 apart. They overlap from the start, which is why
            // their pairs have to be ignored.
            joint.AddComponent<CircleCollider2D>().radius = radius * 0.3f;
            spring.connectedBody = rootBody;
            // Both automatic settings are turned off so that the anchor and length given below are
            // used, not ones derived from the placement.
            spring.autoConfigureConnectedAnchor = false;
            spring.autoConfigureDistance = false;
            // In the root's local space this is the very spot where the joint body starts, so each
            // spring pulls its body back to its own place on the ring.
            spring.connectedAnchor = local;
            spring.distance = 0.05f;
            spring.frequency = 10f;
            spring.dampingRatio = 0f;
        }
        return root;
    }

    /// <summary>
    /// Collects the colliders of the direct children only, so the root's circle is not part of any
    /// ignored pair. For 12 joints this registers 66 pairs.
    /// </summary>
    private static void IgnoreJointPairs(GameObject candy)
    {
        var cols = new List<Collider2D>();
        for (int i = 0; i < candy.transform.childCount; i++) cols.Add(candy.transform.GetChild(i).gameObject.GetComponent<Collider2D>()!);
        for (int i = 0; i < cols.Count; i++)
            for (int j = i + 1; j < cols.Count; j++) Physics2D.IgnoreCollision(cols[i], cols[j]);
    }

    private static void Box(float halfWidth)
    {
        var walls = new GameObject("walls");
        // One open line: down the left wall, along the floor at y = 0 and up the right wall. There
        // is no lid, so bodies can be dropped in from above.
        walls.AddComponent<EdgeCollider2D>().points = new[] { new Vector2(-halfWidth, 40), new Vector2(-halfWidth, 0), new Vector2(halfWidth, 0), new Vector2(halfWidth, 40) };
    }

    [Fact]
    public void Instantiated_candies_keep_their_springs_and_their_joints_follow_the_root()
    {
        var template = CandyTemplate(0.5f);
        Steps(1);
        Assert.Equal(0, Physics2D.bodyCount);                   // templates stay out of the world

        var candy = GameObject.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        IgnoreJointPairs(candy);
        Steps(1);
        Assert.Equal(JointsPerCandy, Physics2D.jointCount);
        var spring = candy.transform.GetChild(0).gameObject.GetComponent<SpringJoint2D>()!;
        // The template's spring refers to the template's root; in a copy it must refer to the
        // copy's root, or the candy would be tied to something outside the world.
        Assert.Same(candy.GetComponent<Rigidbody2D>(), spring.connectedBody);

        // Held: static root dragged by code; the ring comes along.
        candy.GetComponent<Rigidbody2D>()!.bodyType = RigidbodyType2D.Static;
        candy.transform.position = new Vector3(3, 5, 0);
        Steps(1);
        var first = candy.transform.GetChild(0).gameObject.GetComponent<Rigidbody2D>()!;
        // Joint 0 sits at local (0.5, 0), so with the root at (3, 5) it belongs at (3.5, 5). The
        // tolerance equals the spring's rest length of 0.05.
        Assert.Equal(3.5f, first.position.X, 0.05f);
        Assert.Equal(5f, first.position.Y, 0.05f);

        // Dropped onto the floor: the ring lands with it and keeps its shape.
        Box(5);
        candy.GetComponent<Rigidbody2D>()!.bodyType = RigidbodyType2D.Dynamic;
        // Dropped, as the board drops candies: guarded against tunnelling until it settles.
        foreach (var rb in candy.GetComponentsInChildren<Rigidbody2D>()) rb.GuardAgainstTunnelling();
        Steps(200);
        var rootPos = candy.GetComponent<Rigidbody2D>()!.position;
        // The lowest ring circle reaches 0.5 + 0.15 = 0.65 below the root's centre; the range
        // leaves room for the springs to give under the weight.
        Assert.InRange(rootPos.Y, 0.4f, 0.8f);
        for (int i = 0; i < JointsPerCandy; i++)
        {
            var p = candy.transform.GetChild(i).gameObject.GetComponent<Rigidbody2D>()!.position;
            Assert.InRange(Vector2.Distance(p, rootPos), 0.3f, 0.7f);
            // The body's position and the object's must agree after a step, or drawing and game
            // code would see the ring somewhere else than the physics does.
            Assert.True(Vector2.Distance(p, Pos(candy.transform.GetChild(i).gameObject)) < 1e-4f);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Full_board_steps_without_allocating_in_our_code(bool continuous)
    {
        Physics2D.continuousCollision = continuous;
        Box(6);
        var template = CandyTemplate(0.5f);
        var candies = new List<GameObject>();
        for (int i = 0; i < 60; i++)
        {
            // Ten columns and six rows, 1.1 apart: i = 59 lands at x = -5 + 9.9 = 4.9 and y = 1 +
            // 5.5 = 6.5, inside the walls at -6 and 6.
            var c = GameObject.Instantiate(template, new Vector3(-5 + (i % 10) * 1.1f, 1 + (i / 10) * 1.1f, 0), Quaternion.Identity);
            IgnoreJointPairs(c);
            candies.Add(c);
        }
        var logs = new List<ContactLog>();
        foreach (var c in candies)
        {
            var l = c.AddComponent<ContactLog>();
            // Only the Heard counter is needed here. Storing hits in a list would make it grow and
            // allocate during the measured steps.
            l.Keep = false;
            logs.Add(l);
        }
        // A bouncing ball on a floor of its own keeps new contacts coming.
        Floor(top: 0f, width: 4f, name: "pad").transform.position = new Vector3(100, -0.5f, 0);
        var bouncer = Ball("bouncer", new Vector2(100, 0.8f));
        bouncer.GetComponent<CircleCollider2D>()!.sharedMaterial = new PhysicsMaterial2D { bounciness = 1f, friction = 0f };
        var bounces = bouncer.gameObject.AddComponent<ContactLog>();
        bounces.Keep = false;
        // Lets the board settle and the buffers reach their working size before anything is
        // measured.
        Steps(200);
        // 60 * 13 = 780 candy bodies, plus the walls, the pad and the bouncer, makes 783.
        Assert.Equal(60 * (1 + JointsPerCandy) + 3, Physics2D.bodyCount);
        Assert.Equal(60 * JointsPerCandy, Physics2D.jointCount);

        // Summed before the byte counter is read, because the LINQ call itself allocates. The
        // strings written out further down are likewise built only after both readings are taken.
        int heard = bounces.Heard, heardOnBoard = logs.Sum(l => l.Heard);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long solverBefore = Physics2D.SolverAllocatedBytes;
        Steps(100);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        long solver = Physics2D.SolverAllocatedBytes - solverBefore;
        _out.WriteLine($"100 steps: {sw.ElapsedMilliseconds} ms, {bytes} bytes allocated, {solver} of them by the solver");

        _out.WriteLine($"contacts heard: {bounces.Heard - heard} bounces, {logs.Sum(l => l.Heard) - heardOnBoard} on the board");
        Assert.True(bounces.Heard - heard >= 2, "the bouncing ball should keep reporting contacts");
        Assert.Equal(0, bytes - solver);                    // transform sync, springs, contact delivery: nothing
        // With continuous collision on, the solver's own allocations are tolerated and subtracted
        // above; with it off, the whole step must allocate nothing.
        if (!continuous) Assert.Equal(0, bytes);
        Assert.All(candies, c => Assert.InRange(c.transform.position.Y, 0f, 12f));  // nothing fell out
    }
}
