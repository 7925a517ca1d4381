/*
 * Checks the arithmetic behind soft bodies on plain arrays and lists, with no scene: where joints
 * sit, how they weigh on mesh vertices, how a sprite is cut into a grid. Outline tests share a
 * unit square whose edges are looked up by distance walked, and the joint tests place points along
 * it. Weight tests follow the path from joint distance to blended vertex. Grid tests build a mesh,
 * read its cell size back from the triangles, then lay out joints and pair them with vertices.
 * Expected values are worked out by hand; each test builds its own data, so order does not matter.
 */
using System.Numerics;

namespace Quillane.Game.Tests.SoftBody;

public class SoftBodyGeometryTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Counter-clockwise from the origin, so edges 0 to 3 are bottom, right, top and left; the
    /// expected edge numbers and normals below rely on that order. Only four corners are passed in,
    /// and the closing edge back to the origin comes from Init.
    /// </summary>
    private static LinesContainer UnitSquare()
    {
        var outline = new LinesContainer();
        outline.Init(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
        return outline;
    }

    /// <summary>
    /// Measures the straight distance between the points, so errors in x and y count together and
    /// rounding does not fail a test as exact equality would.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, string what)
        => Assert.True(Vector2.Distance(expected, actual) < Eps, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Outline_edges_add_up_and_close_the_polygon()
    {
        var outline = UnitSquare();
        Assert.Equal(4, outline.lines.Length);
        Assert.Equal(4f, outline.GetLength(), 5);
        // Sum is the running length up to and including the edge, so edge 1 covers the distances
        // above 1 and up to 2.
        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, outline.lines.Select(l => l.Sum));
        Assert.Equal(new Vector2(0, 1), outline.lines[3].Start);
        Assert.Equal(new Vector2(0, 0), outline.lines[3].End);
    }

    [Theory]
    [InlineData(0.5f, 0f, 0)]
    [InlineData(1.5f, 0f, 1)]
    [InlineData(3.9f, 0f, 3)]
    [InlineData(3.5f, 1f, 0)]   // 4.5 wraps round to 0.5
    [InlineData(1f, 0f, 0)]     // a corner belongs to the edge that ends there
    public void GetLine_finds_the_edge_holding_the_distance(float value, float offset, int edge)
    {
        var outline = UnitSquare();
        Assert.Same(outline.lines[edge], outline.GetLine(value, offset));
    }

    [Fact]
    public void GetLine_answers_nothing_before_the_start_and_an_empty_outline_holds_nothing()
    {
        // A negative distance is not wrapped here, unlike a negative path offset given to
        // OutlinePositions.
        Assert.Null(UnitSquare().GetLine(-0.5f, 0));
        Assert.Null(new LinesContainer().GetLine(0, 0));
        var kept = UnitSquare();
        // Init with no points leaves the earlier outline standing: the length stays 4 instead of
        // dropping to 0.
        kept.Init(Array.Empty<Vector2>());
        Assert.Equal(4f, kept.length, 5);
    }

    [Fact]
    public void Twelve_joints_on_a_unit_square_sit_a_third_apart_along_the_outline()
    {
        var outline = UnitSquare();
        var positions = new List<Vector2>();
        // Twelve joints over a perimeter of 4 sit 1/3 apart. The offset in radii is 0, so the
        // radius of 0.1 moves nothing.
        Assert.True(SoftBodyMath.OutlinePositions(outline, 12, 0f, 0.1f, 0f, Vector2.One, positions));
        Assert.Equal(12, positions.Count);
        for (int i = 0; i < 12; i++)
        {
            float s = i / 3f;
            // Walk the square: bottom edge left to right, right edge up, top edge right to left, left edge down.
            var expected = s <= 1 ? new Vector2(s, 0) : s <= 2 ? new Vector2(1, s - 1) : s <= 3 ? new Vector2(3 - s, 1) : new Vector2(0, 4 - s);
            Near(expected, positions[i], $"joint {i}");
        }
    }

    [Fact]
    public void Joints_move_along_the_left_normal_by_the_offset_in_radii_then_scale()
    {
        var outline = UnitSquare();
        var positions = new List<Vector2>();
        // Counter-clockwise outline: the left-hand normal points inward.
        SoftBodyMath.OutlinePositions(outline, 12, 0f, 0.1f, 1f, Vector2.One, positions);
        Near(new Vector2(1f / 3, 0.1f), positions[1], "bottom edge, moved up");
        Near(new Vector2(0.9f, 4f / 3 - 1), positions[4], "right edge, moved left");
        Near(new Vector2(1f / 3, 0.9f), positions[8], "top edge, moved down");

        // The radius is given in mesh units: divided by the sprite scale before the scale applies.
        SoftBodyMath.OutlinePositions(outline, 12, 0f, 0.1f, 1f, new Vector2(2f, 3f), positions);
        // Joint 1 lies at x = 1/3, doubled to 2/3. Its offset is 0.1 / 2 = 0.05, tripled to 0.15;
        // dividing by the y scale instead would give 0.1. Reading index 1 also shows that the
        // reused list is refilled, not appended to.
        Near(new Vector2(2f / 3, 3 * 0.05f), positions[1], "scaled");
    }

    [Fact]
    public void Path_offset_shifts_the_first_joint_and_wraps_in_both_directions()
    {
        var outline = UnitSquare();
        var positions = new List<Vector2>();
        // Four joints one unit apart land at distances 0.5, 1.5, 2.5 and 3.5, the last halfway
        // down the left edge.
        SoftBodyMath.OutlinePositions(outline, 4, 0.5f, 0.1f, 0f, Vector2.One, positions);
        Near(new Vector2(0.5f, 0), positions[0], "offset 0.5");
        Near(new Vector2(0, 0.5f), positions[3], "last joint past the end wraps");
        // A start of -0.5 becomes 4 - 0.5 = 3.5 along the outline.
        SoftBodyMath.OutlinePositions(outline, 4, -0.5f, 0.1f, 0f, Vector2.One, positions);
        Near(new Vector2(0, 0.5f), positions[0], "negative offset");
        // The list still holds four joints from the call before; a refused outline must empty it
        // so that no stale positions remain.
        Assert.False(SoftBodyMath.OutlinePositions(new LinesContainer(), 12, 0, 0.1f, 1, Vector2.One, positions));
        Assert.Empty(positions);
    }

    [Fact]
    public void Weights_are_one_inside_the_radius_the_excess_up_to_twice_it_and_zero_beyond()
    {
        const float r = 0.5f;
        var vertices = new[] { new Vector3(0.2f, 0, 0), new Vector3(0.75f, 0, 0), new Vector3(0, 1f, 7f), new Vector3(1.01f, 0, 0) };
        var w = new float[4];
        // Past the radius the weight is distance minus radius, a length and not a fraction, so it
        // rises outwards: 0.75 gives 0.25, and 1.0, exactly twice the radius, still gives 0.5.
        SoftBodyMath.JointWeights(vertices, Vector3.Zero, r, w);
        Assert.Equal(1f, w[0]);
        Assert.Equal(0.25f, w[1], 5);
        Assert.Equal(0.5f, w[2], 5); // depth is ignored: distance in x and y only
        Assert.Equal(0f, w[3]);
    }

    [Fact]
    public void A_vertex_near_two_joints_takes_their_displacements_in_the_ratio_one_to_half_a_radius()
    {
        const float r = 0.4f;
        var rest = new[] { Vector3.Zero, new Vector3(5, 5, 0) };
        var jointA = new Vector3(0.1f, 0, 0);          // within r of vertex 0
        var jointB = new Vector3(0, -1.5f * r, 0);     // at 1.5 r of vertex 0
        var wa = new float[2];
        var wb = new float[2];
        SoftBodyMath.JointWeights(rest, jointA, r, wa);
        SoftBodyMath.JointWeights(rest, jointB, r, wb);
        var affected = new float[2];
        // The weights of both joints must be summed before FinishWeighted, which divides by that
        // total.
        SoftBodyMath.AccumulatePositive(wa, affected);
        SoftBodyMath.AccumulatePositive(wb, affected);

        var moveA = new Vector3(1, 0, 0);
        var moveB = new Vector3(0, 1, 0);
        var result = new Vector3[2];
        SoftBodyMath.AddWeighted(moveA, wa, result);
        SoftBodyMath.AddWeighted(moveB, wb, result);
        SoftBodyMath.FinishWeighted(result, affected, rest);

        // Joint B is 0.6 away, so it weighs 0.6 - 0.4 = 0.2 against 1 for joint A: the result is 1
        // / 1.2 and 0.2 / 1.2. Vertex 1 has a total of 0, where a division would give no usable
        // number.
        float sum = 1 + 0.5f * r;
        Assert.Equal(1 / sum, result[0].X, 4);
        Assert.Equal(0.5f * r / sum, result[0].Y, 4);
        // Farther than twice the radius from both joints: stays at rest.
        Assert.Equal(rest[1], result[1]);
        Assert.Equal(0f, affected[1]);
    }

    /// <summary>
    /// The longer side gets the full density; the shorter gets density times short over long,
    /// rounded, and at least one cell.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 3, 3, 3)]
    [InlineData(200, 100, 3, 3, 2)]   // 1.5 rounds to the even 2
    [InlineData(100, 250, 3, 1, 3)]   // 1.2 rounds to 1
    [InlineData(300, 100, 2, 2, 1)]   // 0.67 rounds to 1
    [InlineData(1000, 10, 3, 3, 1)]   // 0.03 rounds to 0, which becomes 1
    public void Cell_counts_follow_the_longer_side(int width, int height, int density, int across, int down)
    {
        Assert.True(SoftBodyMath.CellCounts(width / 100f, height / 100f, density, out int a, out int d));
        Assert.Equal((across, down), (a, d));
    }

    [Fact]
    public void Cell_counts_refuse_a_grid_over_65534_vertices()
    {
        // Density 300 on a square needs 301 x 301 = 90,601 vertices.
        Assert.False(SoftBodyMath.CellCounts(1, 1, 300, out _, out _));
    }

    [Fact]
    public void Grid_is_centred_row_zero_at_the_top_with_two_triangles_per_cell()
    {
        // The caller sizes the arrays: 3 x 2 cells have 4 x 3 = 12 vertices and 6 cells x 2
        // triangles x 3 = 36 indices.
        var pos = new Vector3[12];
        var uv = new Vector2[12];
        var tri = new int[36];
        SoftBodyMath.BuildGrid(2f, 1f, 3, 2, pos, uv, tri);
        Assert.Equal(new Vector3(-1, 0.5f, 0), pos[0]);
        Assert.Equal(new Vector3(1, -0.5f, 0), pos[11]);
        Assert.Equal(new Vector2(0, 1), uv[0]);
        Assert.Equal(new Vector2(1, 0), uv[11]);
        // A row is 4 vertices long, so the first cell has corners 0 and 1 above 4 and 5.
        Assert.Equal(new[] { 0, 1, 4, 4, 1, 5 }, tri[..6]);
        Assert.Equal(new[] { 6, 7, 10, 10, 7, 11 }, tri[30..]);
        // The cell size read from the first triangle is the real cell, not a zero-height edge.
        Assert.Equal(new Vector2(2f / 3, 0.5f), SoftBodyMath.CellSize(pos, tri));
    }

    [Fact]
    public void Rectangle_layout_puts_one_joint_on_every_vertex_matched_by_position()
    {
        // 3 x 2 cells, 2 x 1 units; joints inset by the collider radius.
        const float r = 0.1f;
        var pos = new Vector3[12];
        var tri = new int[36];
        SoftBodyMath.BuildGrid(2f, 1f, 3, 2, pos, new Vector2[12], tri);
        var (columns, rows) = SoftBodyMath.GridCounts(new Vector2(2, 1), SoftBodyMath.CellSize(pos, tri));
        Assert.Equal((4, 3), (columns, rows));

        // The inset grid is 1.8 x 0.8, and subtracting its half centres it. Joints therefore lie
        // near their vertices, not on them, and matching has to go by closeness.
        var grid = new Vector2(2 - 2 * r, 1 - 2 * r);
        var joints = new List<Vector2>();
        SoftBodyMath.GridPositions(columns, rows, grid, grid / 2, joints);
        Assert.Equal(12, joints.Count);
        Near(new Vector2(-0.9f, -0.4f), joints[0], "joint 0 at the bottom left");

        var map = new int[12];
        SoftBodyMath.MatchByPosition(pos, joints.Select(j => new Vector3(j, 0)).ToArray(), map);
        for (int v = 0; v < 12; v++)
        {
            // Vertices count rows from the top, joints from the bottom: vertex 0 pairs with joint
            // 8, vertex 11 with joint 3.
            int row = v / 4, col = v % 4;
            Assert.Equal((2 - row) * 4 + col, map[v]);
        }
    }

    [Fact]
    public void Ellipse_layout_uses_the_mesh_cells_for_its_joint_count()
    {
        // A square mesh of 3 x 3 cells: 4 grid lines each way, round(4 x 3 pi / 4) = 9 joints.
        var (columns, rows) = SoftBodyMath.GridCounts(new Vector2(3, 3), new Vector2(1, 1));
        var joints = new List<Vector2>();
        // The half width of 1.5 less the radius of 0.25 leaves 1.25. Angles start one step in, so
        // the full turn falls to the last joint.
        SoftBodyMath.EllipsePositions(columns, rows, new Vector2(3, 3), 0.25f, joints);
        Assert.Equal(9, joints.Count);
        Near(new Vector2(1.25f, 0), joints[8], "the last joint at angle 0");
        float a = 2 * MathF.PI / 9;
        Near(new Vector2(1.25f * MathF.Cos(a), 1.25f * MathF.Sin(a)), joints[0], "the first at 2 pi / n");
    }

    [Fact]
    public void A_single_grid_row_or_column_sits_in_the_middle()
    {
        var joints = new List<Vector2>();
        // One column has no gaps to divide the width by, so it must land at x = 0 and not at an
        // edge or an undefined value.
        SoftBodyMath.GridPositions(1, 2, new Vector2(2, 2), new Vector2(1, 1), joints);
        Near(new Vector2(0, -1), joints[0], "bottom");
        Near(new Vector2(0, 1), joints[1], "top");
    }
}
