/*
 * Checks that a pool hands out copies of a template, takes them back parked instead of destroyed,
 * and restores them fully on the next Take. The Ledger component records lifecycle calls and
 * carries state of several kinds, so a reused copy can be compared with its template. Further
 * tests cover the copies a pool refuses or discards, and measure that reuse allocates nothing
 * beyond what LibraryAllocations counts. Those measurements depend on order: the pool is prewarmed
 * before the byte counters are read.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Physics;

namespace Quillane.Engine.Tests.Physics;

public class GameObjectPoolTests : PhysicsTestBase
{
    /// <summary>Counts its lifecycle and holds state a pooled copy must get back from the template.</summary>
    private sealed class Ledger : Behaviour
    {
        /// <summary>
        /// Static, so the counts cover all copies together and outlive any one of them. Template()
        /// zeroes them, which makes each test that calls it count from its own start.
        /// </summary>
        public static int Awakes, Destroys, Starts;
        /// <summary>
        /// The fields cover different ways of copying: plain values, a struct, a list and an array
        /// whose contents must not be shared, a string, and a reference into the copy's own
        /// hierarchy.
        /// </summary>
        public int score = 7;
        public Vector2 aim = new(1, 2);
        public List<int> marks = new() { 1, 2 };
        public int[] slots = { 5, 6 };
        public Transform? arm;
        public string label = "start";

        protected override void Awake() => Awakes++;
        protected override void Start() => Starts++;
        protected override void OnDestroy() => Destroys++;
    }

    /// <summary>
    /// Builds a template with two bodies, the root's and the one that comes with the arm's spring,
    /// joined by a single joint. The body and joint counts in the tests rely on this.
    /// </summary>
    private static GameObject Template()
    {
        Ledger.Awakes = Ledger.Destroys = Ledger.Starts = 0;
        var t = GameObject.CreateTemplate("candy");
        t.layer = 3;
        var rb = t.AddComponent<Rigidbody2D>();
        rb.angularDrag = 2f;
        t.AddComponent<CircleCollider2D>().radius = 0.5f;
        var arm = new GameObject("arm", t.transform);
        arm.transform.localPosition = new Vector3(0.6f, 0, 0);
        arm.AddComponent<CircleCollider2D>().radius = 0.2f;
        var spring = arm.AddComponent<SpringJoint2D>();
        spring.connectedBody = rb;
        spring.autoConfigureDistance = false;
        spring.distance = 0.1f;
        var ledger = t.AddComponent<Ledger>();
        // Points at the template's own child, so every copy must have it redirected to the
        // matching child of that copy.
        ledger.arm = arm.transform;
        return t;
    }

    [Fact]
    public void A_copy_given_back_reads_as_gone_and_comes_back_reset_to_the_template_with_a_new_life()
    {
        Floor(-3f);
        var template = Template();
        var pool = new GameObjectPool(template);
        var outside = Ball("outside", new Vector2(5, 0));
        var first = pool.Take();
        // These references are kept across Give and Take on purpose: reuse returns the same
        // component instances, so they can be inspected while parked and again afterwards.
        var ledger = first.GetComponent<Ledger>()!;
        var arm = first.transform.GetChild(0);
        var armCollider = arm.gameObject.GetComponent<CircleCollider2D>()!;
        Steps(20);
        // Taken while the copy is in the world: floor, outside ball, root and arm. Parking must
        // remove two of these, and reuse must bring them back.
        int bodies = Physics2D.bodyCount;

        // Everything a life can change.
        first.name = "renamed";
        first.layer = 5;
        arm.gameObject.SetActive(false);
        arm.gameObject.SetActive(true);
        first.GetComponent<Rigidbody2D>()!.velocity = new Vector2(3, 0);
        first.GetComponent<Rigidbody2D>()!.bodyType = RigidbodyType2D.Kinematic;
        first.GetComponent<Rigidbody2D>()!.GuardAgainstTunnelling();
        first.GetComponent<CircleCollider2D>()!.enabled = false;
        // The outside ball stays in play while the copy is parked, so an ignored pair left behind
        // would leak into the copy's next life.
        Physics2D.IgnoreCollision(armCollider, outside.GetComponent<Collider2D>()!);
        ledger.score = 99; ledger.aim = Vector2.Zero; ledger.marks.Add(3); ledger.slots[0] = 0; ledger.label = "changed"; ledger.enabled = false;
        Steps(5);

        Assert.True(pool.Give(first));
        Assert.False(first.IsAlive);
        Assert.True(first.IsParked);
        // A component converts to bool according to whether it is alive, so it reads as false
        // while its object is parked, even though the instance still exists.
        Assert.False(ledger);
        // OnDestroy runs when the copy is given back, although the object is kept. User code sees
        // a complete life end, and Awake runs again on the next Take.
        Assert.Equal(1, Ledger.Destroys);
        Assert.Empty(GameObject.FindObjectsOfType<Ledger>());
        Assert.Equal(bodies - 2, Physics2D.bodyCount);
        Assert.False(first.GetComponent<Rigidbody2D>()!.isGuardedAgainstTunnelling);
        Assert.False(Physics2D.GetIgnoreCollision(armCollider, outside.GetComponent<Collider2D>()!));

        var again = pool.Take();
        Assert.Same(first, again);
        Assert.True(again.IsAlive);
        Assert.Equal(2, Ledger.Awakes);
        Assert.Equal(("candy", 3), (again.name, again.layer));
        Assert.Equal(new Vector3(0.6f, 0, 0), again.transform.GetChild(0).localPosition);
        Assert.Equal((7, new Vector2(1, 2), "start", true), (ledger.score, ledger.aim, ledger.label, ledger.enabled));
        Assert.Equal(new[] { 1, 2 }, ledger.marks);
        Assert.Equal(new[] { 5, 6 }, ledger.slots);
        // The arm must be this copy's child and not the template's, which is where the field
        // pointed in the template.
        Assert.Same(again.transform.GetChild(0), ledger.arm);
        var rb = again.GetComponent<Rigidbody2D>()!;
        Assert.Equal((RigidbodyType2D.Dynamic, Vector2.Zero, 2f), (rb.bodyType, rb.velocity, rb.angularDrag));
        Assert.True(again.GetComponent<CircleCollider2D>()!.enabled);
        // Start has not been counted by the time Take returns, so the world is stepped before
        // Starts, bodies and joints are compared.
        Steps(2);
        Assert.Equal(bodies, Physics2D.bodyCount);
        Assert.Equal(1, Physics2D.jointCount);
        Assert.Equal(2, Ledger.Starts);
        // The template itself was never touched.
        Assert.Equal(7, template.GetComponent<Ledger>()!.score);
        // Adding 3 to the copy's marks would show up here if the copy and the template shared one
        // list.
        Assert.Equal(new[] { 1, 2 }, template.GetComponent<Ledger>()!.marks);
    }

    [Fact]
    public void Copies_that_no_longer_match_the_template_or_came_from_elsewhere_are_destroyed_not_kept()
    {
        var template = Template();
        var pool = new GameObjectPool(template, limit: 1);
        var changed = pool.Take();
        // With its child gone the copy no longer matches the template. Give still accepts it,
        // since it came from this pool, but it must be destroyed rather than handed out by the
        // next Take.
        EngineObject.DestroyImmediate(changed.transform.GetChild(0).gameObject);
        Assert.True(pool.Give(changed));
        var made = pool.Take();
        Assert.NotSame(changed, made);
        Assert.True(changed.IsDestroyed);
        Assert.Equal(1, made.transform.childCount);

        // Made from the right template but not by the pool, so Give must refuse it; a refused
        // object is destroyed and not left in the scene.
        var stranger = GameObject.Instantiate(template);
        Assert.False(pool.Give(stranger));
        Assert.True(stranger.IsDestroyed);

        // Two copies are out at once while the limit is 1, so the first one given back fills the
        // pool and the second is turned away.
        var extra = pool.Take();
        Assert.True(pool.Give(made));
        Assert.False(pool.Give(extra)); // over the limit
        Assert.True(extra.IsDestroyed);
        Assert.Equal(1, pool.Count);

        // One copy is still parked, so getting a different object shows that Take skips the store
        // when reuse is off.
        pool.reuse = false;
        Assert.NotSame(made, pool.Take());
    }

    /// <summary>A type no other test resets, so that its reset is made for the first time in the test below.</summary>
    private sealed class FreshKind : Behaviour
    {
        public int hits = 3;
        public float size = 2f;
        public List<int> marks = new() { 4 };
        public string tag2 = "fresh";
    }

    [Fact]
    public void A_prewarmed_pool_has_made_the_reset_of_a_reuse_so_the_first_reuse_in_play_allocates_nothing_of_ours()
    {
        var t = GameObject.CreateTemplate("fresh");
        t.AddComponent<FreshKind>();
        // The child carries the component too, so the reset is exercised below the root; the final
        // checks read one value from a root and one from a child.
        new GameObject("part", t.transform).AddComponent<FreshKind>();
        var pool = new GameObjectPool(t);
        pool.Prewarm(2);
        Assert.Equal(2, pool.Count);

        long before = GC.GetAllocatedBytesForCurrentThread(), library = LibraryAllocations.Bytes;
        var a = pool.Take();
        var b = pool.Take();
        // Total bytes on this thread minus those booked to the library. If 500 were allocated and
        // the library accounts for all 500, the result is 0.
        long ours = GC.GetAllocatedBytesForCurrentThread() - before - (LibraryAllocations.Bytes - library);
        Assert.Equal(0, ours);
        Assert.Equal(3, a.GetComponent<FreshKind>()!.hits);
        Assert.Equal(new[] { 4 }, b.transform.GetChild(0).gameObject.GetComponent<FreshKind>()!.marks);
    }

    [Fact]
    public void Taking_and_giving_back_allocates_nothing_of_ours_once_warm()
    {
        Floor(-3f);
        var pool = new GameObjectPool(Template());
        pool.Prewarm(2);
        Assert.Equal(2, pool.Count);
        // The first two rounds only warm up buffers and the world; the third is the one that must
        // come out at zero.
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread(), library = LibraryAllocations.Bytes;
            for (int i = 0; i < 10; i++)
            {
                var a = pool.Take();
                var b = pool.Take();
                a.transform.position = new Vector3(i * 0.1f, 0, 0);
                Steps(3);
                // Both copies go back in every pass, so the pool holds two again and the next pass
                // never has to create one.
                pool.Give(a);
                pool.Give(b);
            }
            long ours = GC.GetAllocatedBytesForCurrentThread() - before - (LibraryAllocations.Bytes - library);
            if (round == 2) Assert.Equal(0, ours);
        }
    }
}
