using System.Numerics;
using Quillane.Engine.Mathematics;

/// <summary>
/// The geometry of soft bodies without any scene object: grid meshes, joint layouts, weights and the per-step
/// deformation. The components call these with their own buffers, so nothing here allocates per step.
/// </summary>
internal static class SoftBodyMath
{
    /// <summary>Joints per grid unit of the ellipse layout (three quarters of pi).</summary>
    public const float PIFourThirds = 2.356194496154785f;

    /// <summary>Below this length a direction or normal counts as zero.</summary>
    private const float MinDirectionLength = 1e-5f;

    /// <summary>
    /// Cells across and down of a grid mesh of size <paramref name="width"/> x <paramref name="height"/> with
    /// <paramref name="density"/> cells along the longer side. False when no mesh can be built.
    /// </summary>
    public static bool CellCounts(float width, float height, int density, out int across, out int down)
    {
        width = MathF.Abs(width);
        height = MathF.Abs(height);
        if (width == height) { across = down = density; }
        else if (width > height) { across = density; down = MathX.RoundToInt(density * height / width); }
        else { down = density; across = MathX.RoundToInt(density * width / height); }
        if (across == 0) across = 1;
        if (down == 0) down = 1;
        long vertices = (long)(across + 1) * (down + 1);
        return across >= 1 && down >= 1 && vertices <= 65534;
    }

    /// <summary>
    /// Fills a centred grid, row 0 at the top: positions, texture coordinates (v up) and two triangles per cell.
    /// The arrays must hold (across + 1) x (down + 1) vertices and 6 x across x down indices.
    /// </summary>
    public static void BuildGrid(float width, float height, int across, int down, Span<Vector3> positions, Span<Vector2> uvs, Span<int> triangles)
    {
        float w = MathF.Abs(width), h = MathF.Abs(height);
        int stride = across + 1;
        for (int r = 0; r <= down; r++)
            for (int c = 0; c <= across; c++)
            {
                int i = r * stride + c;
                positions[i] = new Vector3(w * c / across - w / 2, h - h * r / down - h / 2, 0);
                uvs[i] = new Vector2((float)c / across, 1f - (float)r / down);
            }
        int k = 0;
        for (int r = 0; r < down; r++)
            for (int c = 0; c < across; c++)
            {
                int i = r * stride + c;
                triangles[k++] = i;
                triangles[k++] = i + 1;
                triangles[k++] = i + stride;
                triangles[k++] = i + stride;
                triangles[k++] = i + 1;
                triangles[k++] = i + stride + 1;
            }
    }

    /// <summary>
    /// Width and height of one mesh cell, read from the first triangle: its first edge runs along a row, its second
    /// vertex lies one row down. Zero when the mesh has no triangle.
    /// </summary>
    public static Vector2 CellSize(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        if (triangles.Length < 3) return Vector2.Zero;
        var a = vertices[triangles[0]];
        var b = vertices[triangles[1]];
        var c = vertices[triangles[2]];
        return new Vector2(MathF.Abs(b.X - a.X), MathF.Abs(c.Y - a.Y));
    }

    /// <summary>Joint columns and rows for a mesh of <paramref name="size"/> with cells of <paramref name="cell"/>: one per grid line.</summary>
    public static (int columns, int rows) GridCounts(Vector2 size, Vector2 cell)
    {
        int columns = cell.X > 0 ? MathX.RoundToInt(size.X / cell.X) + 1 : 1;
        int rows = cell.Y > 0 ? MathX.RoundToInt(size.Y / cell.Y) + 1 : 1;
        return (columns, rows);
    }

    /// <summary>Grid joint positions, row 0 at the bottom: index r x columns + c.</summary>
    public static void GridPositions(int columns, int rows, Vector2 gridSize, Vector2 offset, List<Vector2> into)
    {
        into.Clear();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                into.Add(new Vector2(gridSize.X * Fraction(c, columns) - offset.X, gridSize.Y * Fraction(r, rows) - offset.Y));
    }

    // A single column or row sits in the middle instead of dividing by zero.
    private static float Fraction(int i, int count) => count > 1 ? (float)i / (count - 1) : 0.5f;

    /// <summary>Number of joints of the ellipse layout.</summary>
    public static int EllipseCount(int columns, int rows) => MathX.RoundToInt(Math.Max(columns, rows) * PIFourThirds);

    /// <summary>Ellipse joint positions inset by <paramref name="radius"/> from a mesh of <paramref name="size"/>; the first at 2 pi / n, the last at angle 0.</summary>
    public static void EllipsePositions(int columns, int rows, Vector2 size, float radius, List<Vector2> into)
    {
        into.Clear();
        int n = EllipseCount(columns, rows);
        float rx = size.X / 2 - radius, ry = size.Y / 2 - radius;
        for (int i = 0; i < n; i++)
        {
            float a = 2 * MathF.PI * (i + 1) / n;
            into.Add(new Vector2(rx * MathF.Cos(a), ry * MathF.Sin(a)));
        }
    }

    /// <summary>
    /// The point <paramref name="s"/> + <paramref name="pathOffset"/> along the outline and the left-hand normal of its
    /// edge. The distance wraps around the outline in both directions. False for an empty outline.
    /// </summary>
    public static bool OutlinePoint(LinesContainer outline, float s, float pathOffset, out Vector2 point, out Vector2 normal)
    {
        point = normal = Vector2.Zero;
        float total = outline.length;
        if (outline.lines.Length == 0 || !(total > 0)) return false;
        float p = (s + pathOffset) % total;
        if (p < 0) p += total;
        var line = outline.GetLine(p, 0) ?? outline.lines[^1];
        float t = line.Length > 0 ? Math.Clamp((p - (line.Sum - line.Length)) / line.Length, 0f, 1f) : 0f;
        var along = line.End - line.Start;
        point = line.Start + along * t;
        var d = Unit(along);
        normal = Unit(new Vector2(-d.Y, d.X));
        return true;
    }

    private static Vector2 Unit(Vector2 v)
    {
        float len = v.Length();
        return len > MinDirectionLength ? v / len : Vector2.Zero;
    }

    /// <summary>
    /// Joint positions along the outline: <paramref name="count"/> points at equal steps from
    /// <paramref name="pathOffset"/>, each moved <paramref name="collidersOffset"/> radii along its edge's left-hand
    /// normal, then scaled per axis. Answers false (and fills nothing) for an empty outline.
    /// </summary>
    public static bool OutlinePositions(LinesContainer outline, int count, float pathOffset, float radius, float collidersOffset, Vector2 scale, List<Vector2> into)
    {
        into.Clear();
        if (count <= 0 || outline.lines.Length == 0 || !(outline.length > 0)) return false;
        float step = outline.length / count;
        float normalScale = scale.X != 0 ? radius / scale.X * collidersOffset : 0f;
        for (int i = 0; i < count; i++)
        {
            OutlinePoint(outline, i * step, pathOffset, out var point, out var normal);
            into.Add(scale * (point + normal * normalScale));
        }
        return true;
    }

    /// <summary>
    /// Weights of one joint for every vertex: with e = planar distance to the joint minus <paramref name="radius"/>,
    /// 1 inside the radius, e itself up to twice the radius, 0 beyond.
    /// </summary>
    public static void JointWeights(ReadOnlySpan<Vector3> restVertices, Vector3 joint, float radius, Span<float> weights)
    {
        var j = new Vector2(joint.X, joint.Y);
        for (int v = 0; v < restVertices.Length; v++)
        {
            float e = Vector2.Distance(new Vector2(restVertices[v].X, restVertices[v].Y), j) - radius;
            weights[v] = e < 0 ? 1f : e <= radius ? e : 0f;
        }
    }

    /// <summary>Adds a joint's positive weights into the per-vertex sum.</summary>
    public static void AccumulatePositive(ReadOnlySpan<float> weights, Span<float> sums)
    {
        for (int v = 0; v < sums.Length && v < weights.Length; v++)
            if (weights[v] > 0) sums[v] += weights[v];
    }

    /// <summary>Adds one joint's displacement, weighted, into the per-vertex accumulators.</summary>
    public static void AddWeighted(Vector3 delta, ReadOnlySpan<float> weights, Span<Vector3> sums)
    {
        if (delta == Vector3.Zero) return;
        for (int v = 0; v < sums.Length && v < weights.Length; v++)
        {
            float w = weights[v];
            if (w > 0) sums[v] += delta * w;
        }
    }

    /// <summary>Adds one joint's displacement into the accumulators of the vertices it reaches (their indices and weights).</summary>
    public static void AddWeighted(Vector3 delta, ReadOnlySpan<int> vertices, ReadOnlySpan<float> weights, Span<Vector3> sums)
    {
        if (delta == Vector3.Zero) return;
        for (int k = 0; k < vertices.Length; k++)
        {
            int v = vertices[k];
            if ((uint)v < (uint)sums.Length) sums[v] += delta * weights[k];
        }
    }

    /// <summary>Turns accumulated displacements into final positions: divided by the vertex's weight sum, plus its rest position.</summary>
    public static void FinishWeighted(Span<Vector3> sums, ReadOnlySpan<float> affected, ReadOnlySpan<Vector3> rest)
    {
        for (int v = 0; v < sums.Length; v++)
        {
            float a = affected[v];
            sums[v] = (a > 0 ? sums[v] / a : Vector3.Zero) + rest[v];
        }
    }

    /// <summary>
    /// For every vertex, the joint at the same place of the grid: both sets are normalised to their own bounding box
    /// (the joints sit inset by their radius, and their rows count from the bottom where the mesh's count from the top)
    /// and each vertex takes the nearest joint. -1 when there is no joint.
    /// </summary>
    public static void MatchByPosition(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> joints, Span<int> map)
    {
        if (joints.Length == 0) { map.Fill(-1); return; }
        var (vMin, vSize) = Box(vertices);
        var (jMin, jSize) = Box(joints);
        for (int v = 0; v < vertices.Length; v++)
        {
            var nv = Normalise(vertices[v], vMin, vSize);
            int best = -1;
            float bestD = float.MaxValue;
            for (int j = 0; j < joints.Length; j++)
            {
                float d = Vector2.DistanceSquared(nv, Normalise(joints[j], jMin, jSize));
                if (d < bestD) { bestD = d; best = j; }
            }
            map[v] = best;
        }
    }

    private static (Vector2 min, Vector2 size) Box(ReadOnlySpan<Vector3> points)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            var q = new Vector2(p.X, p.Y);
            lo = Vector2.Min(lo, q);
            hi = Vector2.Max(hi, q);
        }
        return (lo, hi - lo);
    }

    private static Vector2 Normalise(Vector3 p, Vector2 min, Vector2 size)
        => new(size.X > 0 ? (p.X - min.X) / size.X : 0.5f, size.Y > 0 ? (p.Y - min.Y) / size.Y : 0.5f);
}
