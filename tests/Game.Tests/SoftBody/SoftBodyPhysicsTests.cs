using System.Numerics;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;
using Quillane.Engine.Rendering;

namespace Quillane.Game.Tests.SoftBody;

public class SoftBodyPhysicsTests : SceneTestBase
{
    // Candies rest on the board at half their template scale.
    private const float BoardScale = 0.5f;

    private static void Box(string name, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(centre, 0);
        go.AddComponent<BoxCollider2D>().size = size;
    }

    private static GameObject Spawn(int kind, Vector2 at)
    {
        var template = Resources.Load<GameObject>(CandyTemplates.PathPrefix + CandyTemplates.KindName(kind))!;
        var candy = GameObject.Instantiate(template, new Vector3(at, 0), Quaternion.Identity);
        candy.transform.localScale = new Vector3(BoardScale, BoardScale, 1);
        // Dropped, as the board drops them: guarded against tunnelling until they settle.
        foreach (var rb in candy.GetComponentsInChildren<Rigidbody2D>()) rb.GuardAgainstTunnelling();
        return candy;
    }

    private static float MeshDeviation(GameObject candy)
    {
        var rest = candy.GetComponent<SoftObject>()!.RestVertices;
        var now = candy.GetComponent<MeshFilter>()!.sharedMesh!.VertexData;
        float most = 0;
        for (int i = 0; i < rest.Length; i++) most = MathF.Max(most, Vector3.Distance(rest[i], now[i]));
        return most;
    }

    private static float FastestPart(GameObject candy)
    {
        float most = candy.GetComponent<Rigidbody2D>()!.velocity.Length();
        foreach (var j in candy.GetComponent<SoftObject>()!.Joints) most = MathF.Max(most, j.Rigidbody2D!.velocity.Length());
        return most;
    }

    [Fact]
    public void Every_template_is_registered_under_its_kind_name()
    {
        for (int k = 0; k < CandyArt.Count; k++)
        {
            var template = Resources.Load<GameObject>(CandyTemplates.PathPrefix + CandyTemplates.KindName(k));
            Assert.NotNull(template);
            Assert.Equal(k == 0 ? "SoftCandy" : "SoftCandy" + k, template!.name);
            Assert.Equal(RigidbodyType2D.Dynamic, template.GetComponent<Rigidbody2D>()!.bodyType);
            Assert.NotNull(template.GetComponent<SoftSprite>()!.Sprite);
        }
        // Sizes grow with the kind; the largest spans about 40% of a 5.4-unit board at the board scale.
        var largest = Resources.Load<GameObject>(CandyTemplates.PathPrefix + "SoftCandy10")!;
        float width = largest.GetComponent<MeshFilter>()!.sharedMesh!.bounds.size.X * BoardScale;
        Assert.InRange(width / 5.4f, 0.38f, 0.46f);
    }

    [Fact]
    public void A_dropped_candy_squashes_on_landing_and_settles_within_a_second()
    {
        Box("Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var candy = Spawn(5, new Vector2(0, 3));
        var body = candy.GetComponent<Rigidbody2D>()!;
        float radius = CandyArt.BodyRadius(5);

        float fallingDeviation = 0;
        int frame = 0;
        while (body.velocity.Y > -0.5f || candy.transform.position.Y > 1.5f)
        {
            Step();
            fallingDeviation = MathF.Max(fallingDeviation, MeshDeviation(candy));
            Assert.True(++frame < 120, "the candy never reached the floor");
        }
        while (body.velocity.Y < -0.5f) { Step(); Assert.True(++frame < 150, "the candy never landed"); }

        // Landed: the next few frames squash the jelly well beyond its sag in flight.
        float landingDeviation = 0;
        for (int i = 0; i < 15; i++) { Step(); landingDeviation = MathF.Max(landingDeviation, MeshDeviation(candy)); }
        Assert.True(landingDeviation > 0.15f * radius, $"squash {landingDeviation / radius:P0} of the radius");
        Assert.True(fallingDeviation < 0.05f * radius, $"sag in flight {fallingDeviation / radius:P0} of the radius");

        // Within a second of landing every part is nearly still, on the floor, and the candy stays put.
        Step(45);
        Assert.True(FastestPart(candy) < 0.1f, $"still moving at {FastestPart(candy)} m/s");
        var restingAt = candy.transform.position;
        Assert.InRange(restingAt.Y, radius * BoardScale * 0.85f, radius * BoardScale * 1.05f);
        Step(120);
        Assert.True(Vector3.Distance(restingAt, candy.transform.position) < 0.02f, "the candy crept away");
        Assert.True(MeshDeviation(candy) < 0.12f * radius, "the mesh did not come back to its resting shape");
    }

    [Fact]
    public void Eight_candies_stacked_in_a_column_neither_tunnel_jitter_nor_explode()
    {
        // A shaft just wider than the largest candy, so the candies stack one on another.
        int[] kinds = { 4, 3, 4, 2, 4, 3, 4, 1 };
        float shaft = CandyArt.BodyDiameter(4) * BoardScale * 1.08f;
        Box("Floor", new Vector2(0, -0.5f), new Vector2(10, 1));
        Box("Left", new Vector2(-shaft / 2 - 0.5f, 10), new Vector2(1, 22));
        Box("Right", new Vector2(shaft / 2 + 0.5f, 10), new Vector2(1, 22));
        var candies = new List<GameObject>();
        float y = 0.5f;
        foreach (int k in kinds)
        {
            float r = CandyArt.BodyRadius(k) * BoardScale;
            candies.Add(Spawn(k, new Vector2(0.02f * (candies.Count % 3 - 1), y + r)));
            y += 2 * r + 0.3f;
        }

        Step(240); // four seconds to fall and settle

        float top = 0;
        for (int i = 0; i < candies.Count; i++)
        {
            var c = candies[i];
            var p = c.transform.position;
            float r = CandyArt.BodyRadius(kinds[i]) * BoardScale;
            Assert.InRange(p.X, -shaft / 2, shaft / 2);
            Assert.True(p.Y > 0, $"{c.name} fell through the floor");
            top = MathF.Max(top, p.Y);
            foreach (var j in c.GetComponent<SoftObject>()!.Joints)
            {
                var wp = j.Transform!.position;
                Assert.InRange(wp.X, -shaft / 2 - 0.01f, shaft / 2 + 0.01f);
                Assert.True(wp.Y > -0.01f, $"a joint of {c.name} went through the floor");
                // Never torn far from its place on the candy.
                Assert.True(Vector3.Distance(j.Transform.localPosition, j.StartLocalPosition) < 0.6f * r / BoardScale, $"a joint of {c.name} was torn away");
            }
        }
        // Stacked, not collapsed into each other: the column is nearly as tall as its candies.
        float heights = 0;
        foreach (int k in kinds) heights += CandyArt.BodyDiameter(k) * BoardScale;
        Assert.True(top > 0.75f * heights, $"column top {top} of {heights}");

        // Settled and quiet: over the next second no root moves noticeably and no joint shivers by more than two
        // pixels (a pixel is a hundredth of a unit on the board).
        var before = candies.Select(c => c.transform.position).ToArray();
        var joints = candies.SelectMany(c => c.GetComponent<SoftObject>()!.Joints).ToArray();
        var low = joints.Select(j => j.Transform!.position).ToArray();
        var high = low.ToArray();
        float fastestRoot = 0;
        for (int f = 0; f < 60; f++)
        {
            Step();
            foreach (var c in candies) fastestRoot = MathF.Max(fastestRoot, c.GetComponent<Rigidbody2D>()!.velocity.Length());
            for (int i = 0; i < joints.Length; i++)
            {
                low[i] = Vector3.Min(low[i], joints[i].Transform!.position);
                high[i] = Vector3.Max(high[i], joints[i].Transform!.position);
            }
        }
        Assert.True(fastestRoot < 0.05f, $"a root still moves at {fastestRoot} m/s");
        float shiver = 0;
        for (int i = 0; i < joints.Length; i++) shiver = MathF.Max(shiver, Vector3.Distance(low[i], high[i]));
        Assert.True(shiver < 0.02f, $"a joint shivers over {shiver} units");
        for (int i = 0; i < candies.Count; i++)
            Assert.True(Vector3.Distance(before[i], candies[i].transform.position) < 0.03f, $"{candies[i].name} drifted");
    }
}
