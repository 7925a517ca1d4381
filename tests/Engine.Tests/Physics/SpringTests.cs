/*
 * Checks the spring joint by its motion: its frequency, its damping, the anchor and length it
 * derives for itself, and when it exists in the world. Each test ties a body to an anchor, sets
 * the spring up before the first step, and then steps the world and compares positions or joint
 * counts with worked-out values. The motion tests switch gravity off so that only the spring acts.
 * A spring is active only while it and both its bodies are.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;

namespace Quillane.Engine.Tests.Physics;

public class SpringTests : PhysicsTestBase
{
    [Theory]
    [InlineData(1f, false)]
    [InlineData(2f, false)]
    [InlineData(2f, true)]
    public void Spring_pulls_its_body_toward_the_anchor_at_its_frequency(float hz, bool toWorldPoint)
    {
        Physics2D.gravity = Vector2.Zero;
        var bob = new GameObject("bob");
        // Released 0.5 beyond the rest length of 1, so an undamped swing runs between 0.5 and 1.5
        // around an anchor at the origin.
        bob.transform.position = new Vector3(1.5f, 0, 0);
        var spring = bob.AddComponent<SpringJoint2D>();
        var rb = bob.GetComponent<Rigidbody2D>();
        Assert.NotNull(rb);
        // Both variants anchor at the world origin, so the same expectations fit: the static body
        // at -2 with local anchor (2, 0), or no connected body, where the anchor counts as a world
        // point.
        if (!toWorldPoint)
        {
            var anchor = new GameObject("anchor");
            anchor.transform.position = new Vector3(-2, 0, 0);
            var anchorBody = anchor.AddComponent<Rigidbody2D>();
            anchorBody.bodyType = RigidbodyType2D.Static;
            spring.connectedBody = anchorBody;
            spring.connectedAnchor = new Vector2(2, 0);    // local to the anchor body: the world origin
        }
        spring.autoConfigureConnectedAnchor = false;
        spring.autoConfigureDistance = false;
        spring.distance = 1f;
        spring.frequency = hz;
        spring.dampingRatio = 0f;

        var crossings = new List<float>();
        float prev = rb!.position.X, minX = prev, maxX = prev;
        for (int i = 1; i <= 300; i++)
        {
            Steps(1);
            float x = rb.position.X;
            // Counts only inward passes through the rest length, one per period. Counting outward
            // passes too would halve the measured period.
            if (prev > 1f && x <= 1f) crossings.Add(i * FixedStep);
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            prev = x;
        }
        Assert.True(spring.isActive);
        Assert.True(crossings.Count >= 4, $"only {crossings.Count} oscillations");
        // N crossings enclose N - 1 periods: passes at 0.25, 1.25, 2.25 and 3.25 seconds give 3 /
        // 3 = 1 second, as expected at 1 Hz.
        float period = (crossings[^1] - crossings[0]) / (crossings.Count - 1);
        Assert.InRange(period, 0.92f / hz, 1.08f / hz);
        // The body starts at the far end of its swing and at rest, so it reaches the middle after
        // a quarter of a period.
        Assert.InRange(crossings[0], 0.2f / hz, 0.3f / hz);  // a quarter period from the release
        Assert.InRange(minX, 0.4f, 0.75f);                   // swings past the rest length (the solver damps a little)
        Assert.InRange(maxX, 1.4f, 1.5001f);
        Assert.Equal(0f, rb.position.Y, 0.001f);
    }

    [Fact]
    public void Auto_configured_springs_take_their_anchor_and_length_from_where_they_were_built()
    {
        Physics2D.gravity = Vector2.Zero;
        var root = new GameObject("root");
        root.transform.position = new Vector3(2, 0, 0);
        root.transform.localScale = new Vector3(2, 2, 1);
        var rootBody = root.AddComponent<Rigidbody2D>();
        rootBody.bodyType = RigidbodyType2D.Static;
        // Both springs start from the same place under the scaled root; only the source of the
        // connected anchor differs. Length stays automatic in both.
        SpringJoint2D Joint(string name, bool autoAnchor)
        {
            var go = new GameObject(name, root.transform);
            go.transform.localPosition = new Vector3(0, 0.5f, 0);   // world (2, 1): the root is scaled by 2
            var s = go.AddComponent<SpringJoint2D>();
            s.connectedBody = rootBody;
            s.autoConfigureConnectedAnchor = autoAnchor;
            s.frequency = 5f;
            s.dampingRatio = 1f;
            return s;
        }
        var onTheSpot = Joint("spot", autoAnchor: true);
        var toCentre = Joint("centre", autoAnchor: false);
        Steps(1);
        // The anchor is stored in the root's unscaled local space, so world (2, 1) becomes (0,
        // 0.5) and not (0, 1).
        Assert.Equal(0f, Vector2.Distance(new Vector2(0, 0.5f), onTheSpot.connectedAnchor), 0.001f);
        // Anchor and body coincide, so the measured length would be 0; the spring takes a small
        // minimum of 0.005 instead.
        Assert.Equal(0.005f, onTheSpot.distance, 0.001f);
        Assert.Equal(Vector2.Zero, toCentre.connectedAnchor);
        // Here the anchor stays at the root's centre, world (2, 0). The length to (2, 1) is
        // measured in world units, so it is 1 and not 0.5.
        Assert.Equal(1f, toCentre.distance, 0.001f);

        // Critically damped: a kick dies out and the joint returns to its rest place.
        var body = toCentre.GetComponent<Rigidbody2D>()!;
        body.velocity = new Vector2(0, 3);
        Steps(100);
        Assert.Equal(1f, body.position.Y, 0.01f);
        Assert.InRange(body.velocity.Length(), 0f, 0.01f);
        // Exact equality: the spring that was not kicked must not drift at all in a hundred steps.
        Assert.Equal(new Vector2(2, 1), onTheSpot.GetComponent<Rigidbody2D>()!.position);
    }

    [Fact]
    public void Spring_goes_with_either_body_and_comes_back_with_it()
    {
        var root = new GameObject("root");
        var rootBody = root.AddComponent<Rigidbody2D>();
        var joint = new GameObject("joint");
        var spring = joint.AddComponent<SpringJoint2D>();
        spring.connectedBody = rootBody;
        Steps(1);
        Assert.True(spring.isActive);
        Assert.Equal(1, Physics2D.jointCount);

        root.SetActive(false);
        // Checked without a step in between: deactivating either end removes the joint at once,
        // whereas its return is only checked after a step.
        Assert.False(spring.isActive);
        Assert.Equal(0, Physics2D.jointCount);
        Steps(2);
        Assert.False(spring.isActive);                       // waits for the connected body
        root.SetActive(true);
        Steps(1);
        Assert.True(spring.isActive);

        spring.enabled = false;
        Assert.Equal(0, Physics2D.jointCount);
        spring.enabled = true;
        // The spring is enabled again first, so its inactivity afterwards comes from losing the
        // connected body. Destroy is deferred, hence the steps before the checks.
        EngineObject.Destroy(root);
        Steps(2);
        Assert.False(spring.isActive);
        Assert.Equal(0, Physics2D.jointCount);
    }
}
