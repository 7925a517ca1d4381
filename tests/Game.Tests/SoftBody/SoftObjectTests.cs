/*
 * Checks how SoftObject lays joints around a body and bends the sprite's mesh by them. MakeSoft
 * builds a one-unit soft body whose layout depends on the filling, while the template test copies
 * a candy with saved joints instead. The deformation tests shift a joint by hand, call Deform and
 * compare the live mesh with the rest vertices, without stepping physics, so springs cannot
 * disturb the numbers. Others change the joint list or the settings and call ForceUpdate, which
 * may rebuild the ring, or UpdateParams, which keeps the joints.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;
using Quillane.Engine.Rendering;

namespace Quillane.Game.Tests.SoftBody;

public class SoftObjectTests : SceneTestBase
{
    /// <summary>A soft body built by hand: a square picture with a circle outline, no joints saved.</summary>
    private static (GameObject go, SoftObject soft, Mesh mesh) MakeSoft(FillType filling, int density = 3, float radius = 0.1f)
    {
        var texture = new Texture2D(100, 100, "square");
        var sprite = Sprite.FromTexture(texture);
        sprite.PhysicsShapes.Add(CandyArt.CircleOutline(0.45f, 32));
        var go = new GameObject("Soft");
        // Kept inactive until the end, so that the components wake with the sprite, filling and
        // radius already set; the mesh is read only after activation.
        go.SetActive(false);
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>().radius = 0.4f;
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var softSprite = go.AddComponent<SoftSprite>();
        softSprite.Sprite = sprite;
        softSprite.Density = density;
        var soft = go.AddComponent<SoftObject>();
        soft.Filling = filling;
        soft.CollidersRadius = radius;
        go.SetActive(true);
        return (go, soft, go.GetComponent<MeshFilter>()!.sharedMesh!);
    }

    [Fact]
    public void Outline_joints_are_created_as_children_sprung_to_their_rest_place_and_blind_to_each_other()
    {
        var (go, soft, _) = MakeSoft(FillType.PhysicsShape);
        Assert.True(soft.IsDeforming);
        // MakeSoft sets no joint count, so twelve is what SoftObject itself settles on for this
        // outline.
        Assert.Equal(12, soft.Joints.Count);
        Assert.Equal(12, go.transform.childCount);
        var body = go.GetComponent<Rigidbody2D>();
        for (int i = 0; i < 12; i++)
        {
            var j = soft.Joints[i];
            Assert.Equal("Joint" + (i + 1), j.gameObject!.name);
            Assert.Same(go.transform, j.Transform!.parent);
            // Inside the outline by one collider radius (a circle outline of 32 edges: within its flat edges' depth).
            Assert.InRange(new Vector2(j.StartLocalPosition.X, j.StartLocalPosition.Y).Length(), 0.45f - 0.1f - 0.01f, 0.45f - 0.1f + 0.001f);
            Assert.Same(body, j.Joint!.connectedBody);
            // The spring is anchored on the body at the joint's rest place, in the body's local
            // space, so the rest place travels with the candy.
            Assert.Equal(new Vector2(j.StartLocalPosition.X, j.StartLocalPosition.Y), j.Joint.connectedAnchor);
            Assert.Equal(0.1f, j.Collider!.radius);
            Assert.True(j.Rigidbody2D!.freezeRotation);
            Assert.Equal(soft.Frequency, j.Joint.frequency);
            Assert.Equal(soft.Distance, j.Joint.distance);
        }
        // Joints ignore one another, sampled here by one pair, but still collide with the body's
        // own circle as far as the ignore list goes.
        Assert.True(Physics2D.GetIgnoreCollision(soft.Joints[0].Collider!, soft.Joints[7].Collider!));
        Assert.False(Physics2D.GetIgnoreCollision(soft.Joints[0].Collider!, go.GetComponent<CircleCollider2D>()!));
    }

    [Fact]
    public void A_template_that_holds_joints_keeps_them_in_every_copy()
    {
        var template = CandyTemplates.Build(3);
        Assert.Equal(CandyTemplates.JointsCount, template.transform.childCount);
        // Move a saved joint: its copy starts from there, so rest positions come from the copy's own children.
        template.transform.GetChild(0).localPosition += new Vector3(0.05f, 0, 0);

        var copy = GameObject.Instantiate(template);
        var soft = copy.GetComponent<SoftObject>()!;
        Assert.Equal(CandyTemplates.JointsCount, copy.transform.childCount);
        Assert.Equal(CandyTemplates.JointsCount, soft.Joints.Count);
        for (int i = 0; i < soft.Joints.Count; i++)
        {
            var j = soft.Joints[i];
            Assert.Same(copy.transform.GetChild(i), j.Transform);
            // The reference must be remapped to the copy's body; a spring still tied to the
            // template would pull the copy's joints towards the wrong object.
            Assert.Same(copy.GetComponent<Rigidbody2D>(), j.Joint!.connectedBody);
            Assert.Equal(j.Transform!.localPosition, j.StartLocalPosition);
        }
        Assert.Equal(template.transform.GetChild(0).localPosition, soft.Joints[0].StartLocalPosition);
        // The template itself is untouched by its copy.
        Assert.Same(template.GetComponent<Rigidbody2D>(), template.transform.GetChild(0).GetComponent<SpringJoint2D>()!.connectedBody);
    }

    [Fact]
    public void A_destroyed_joint_is_dropped_and_an_empty_entry_rebuilds_the_ring()
    {
        var (go, soft, _) = MakeSoft(FillType.PhysicsShape);
        var gone = soft.Joints[3].gameObject!;
        // Destroying the object leaves its entry in the list; ForceUpdate then removes that entry
        // and does not refill the ring, hence eleven.
        EngineObject.DestroyImmediate(gone);
        soft.ForceUpdate();
        Assert.Equal(11, soft.Joints.Count);
        Assert.DoesNotContain(soft.Joints, j => j.gameObject == gone);

        var kept = soft.Joints[0].gameObject!;
        // The null already brings the list back to twelve entries, so the count alone would not
        // show a rebuild. The destroyed old joint does, and the child count shows that no old
        // joints are left beside the new ones.
        soft.Joints.Add(null!);
        soft.ForceUpdate();
        Assert.Equal(12, soft.Joints.Count);
        Assert.True(kept.IsDestroyed);
        Assert.Equal(12, go.transform.childCount);
    }

    [Fact]
    public void Outline_deformation_moves_near_vertices_by_their_joints_and_leaves_far_ones_at_rest()
    {
        // The finer grid, with cells of 1/8 = 0.125, puts some vertices within reach of a single
        // joint and others, such as those near the centre, beyond two radii (0.16) of them all.
        var (_, soft, mesh) = MakeSoft(FillType.PhysicsShape, density: 8, radius: 0.08f);
        // Copied before the move, so the comparison has a fixed base.
        var rest = soft.RestVertices.ToArray();
        var moved = soft.Joints[0];
        var delta = new Vector3(0.03f, -0.02f, 0);
        moved.Transform!.localPosition = moved.StartLocalPosition + delta;
        soft.Deform();

        var now = mesh.VertexData;
        int near = 0, far = 0;
        for (int v = 0; v < rest.Length; v++)
        {
            float nearest = float.MaxValue;
            foreach (var j in soft.Joints)
                nearest = MathF.Min(nearest, Vector2.Distance(new Vector2(rest[v].X, rest[v].Y), new Vector2(j.StartLocalPosition.X, j.StartLocalPosition.Y)));
            // True for a vertex weighted to the moved joint and to no other; it must shift by the
            // whole delta, not by a share of it.
            bool onlyMoved = moved.Weights[v] > 0 && soft.Joints.All(j => j == moved || j.Weights[v] <= 0);
            // The order of the branches matters: distance decides first, then sole influence, then
            // no influence. A vertex shared between the moved joint and a neighbour matches none
            // of them and is left unchecked, since its shift is a blend.
            if (nearest > 2 * soft.CollidersRadius) { Assert.Equal(rest[v], now[v]); far++; }
            else if (onlyMoved) { Assert.True(Vector3.Distance(rest[v] + delta, now[v]) < 1e-5f); near++; }
            else if (moved.Weights[v] <= 0) Assert.Equal(rest[v], now[v]);
        }
        // Without this, a grid that held neither kind would pass without testing anything.
        Assert.True(far > 0 && near > 0, $"the fixture must hold both kinds of vertex ({far} far, {near} near)");
    }

    [Fact]
    public void Rectangle_layout_gives_each_vertex_the_joint_at_its_grid_place()
    {
        var (_, soft, mesh) = MakeSoft(FillType.Rectangle, density: 3, radius: 0.05f);
        // Density 3 gives 4 x 4 = 16 vertices, so there is one joint for each.
        Assert.Equal(16, soft.Joints.Count);
        var rest = soft.RestVertices.ToArray();
        // Joint 0 is the bottom-left of its grid; the mesh's bottom-left vertex is 12 (row 3 of 0-3 from the top).
        Assert.True(soft.Joints[0].StartLocalPosition.X < 0 && soft.Joints[0].StartLocalPosition.Y < 0);
        var delta = new Vector3(0, 0.04f, 0);
        soft.Joints[0].Transform!.localPosition += delta;
        soft.Deform();
        var now = mesh.VertexData;
        // Exact equality: vertex 12 takes the full delta and the other fifteen do not move, so no
        // weights are blended in this layout.
        for (int v = 0; v < 16; v++)
            Assert.Equal(v == 12 ? rest[v] + delta : rest[v], now[v]);
    }

    [Fact]
    public void Ellipse_layout_counts_its_joints_from_the_mesh_cells()
    {
        // 3 x 3 cells: 4 grid lines, round(4 x 3 pi / 4) = 9 joints on an ellipse inset by the radius.
        var (_, soft, _) = MakeSoft(FillType.Ellipse, density: 3, radius: 0.1f);
        var cell = soft.GetMeshQuadSize();
        Assert.Equal(1f / 3, cell.X, 5);
        Assert.Equal(1f / 3, cell.Y, 5);
        Assert.Equal(9, soft.Joints.Count);
        // The last joint lies on the positive x axis, at half the one-unit width less the radius:
        // 0.5 - 0.1 = 0.4.
        Assert.Equal(0.4f, soft.Joints[8].StartLocalPosition.X, 4);
        Assert.Equal(0f, soft.Joints[8].StartLocalPosition.Y, 4);
    }

    [Fact]
    public void Update_params_reapplies_settings_to_the_existing_joints()
    {
        var (_, soft, _) = MakeSoft(FillType.PhysicsShape);
        var first = soft.Joints[0];
        soft.Frequency = 3f;
        soft.CollidersRadius = 0.05f;
        soft.UpdateParams();
        // The same instance proves that the joints were adjusted in place rather than rebuilt.
        Assert.Same(first, soft.Joints[0]);
        Assert.Equal(3f, first.Joint!.frequency);
        Assert.Equal(0.05f, first.Collider!.radius);
        // The new radius also moves the joint outwards, from about 0.35 to 0.40, because the inset
        // from the outline follows it.
        Assert.Equal(0.45f - 0.05f, new Vector2(first.Transform!.localPosition.X, first.Transform.localPosition.Y).Length(), 3);
        // Perimeter of the 32-sided outline: 32 edges of 2 x 0.45 x sin(pi / 32), about 2.823. The
        // true circle's 2.827 would fail at three decimals.
        Assert.Equal(64 * 0.45f * MathF.Sin(MathF.PI / 32), soft.GetPhysicalShapeLength(), 3);
    }
}
