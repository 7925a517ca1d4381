/*
 * Collects one batch of UI triangles in static arrays and hands it to a draw context. The expected
 * order is Clear, then vertices and triangles or quads, then Draw. Draw leaves the counts alone,
 * so without another Clear new geometry is appended to the old. The buffers are shared, so one
 * batch must be finished before the next begins.
 */
using System.Numerics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

namespace Quillane.Engine.UI;

/// <summary>Reused vertex buffers for building UI geometry; grows once, never allocates in steady state.</summary>
internal static class UIMesh
{
    private static Vector3[] s_pos = new Vector3[64];
    private static Vector2[] s_uv = new Vector2[64];
    private static Color32[] s_col = new Color32[64];
    private static int[] s_idx = new int[96];
    private static int s_vc, s_ic;

    public static int VertexCount => s_vc;

    public static void Clear() { s_vc = 0; s_ic = 0; }

    /// <summary>
    /// Returns the vertex's index for use in AddTriangle; it holds only until the next Clear, which
    /// restarts numbering at 0.
    /// </summary>
    public static int AddVertex(Vector2 p, Vector2 uv, Color32 c)
    {
        // One check covers all three arrays because they start equal and double together: the 65th
        // vertex takes each from 64 to 128.
        if (s_vc == s_pos.Length)
        {
            Array.Resize(ref s_pos, s_vc * 2);
            Array.Resize(ref s_uv, s_vc * 2);
            Array.Resize(ref s_col, s_vc * 2);
        }
        s_pos[s_vc] = new Vector3(p, 0);
        s_uv[s_vc] = uv;
        s_col[s_vc] = c;
        return s_vc++;
    }

    public static void AddTriangle(int a, int b, int c)
    {
        if (s_ic + 3 > s_idx.Length) Array.Resize(ref s_idx, s_idx.Length * 2);
        s_idx[s_ic++] = a; s_idx[s_ic++] = b; s_idx[s_ic++] = c;
    }

    /// <summary>Adds an axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with texture coordinates uv0 (at min) to uv1 (at max).</summary>
    public static void AddQuad(Vector2 min, Vector2 max, Vector2 uv0, Vector2 uv1, Color32 c)
    {
        // An empty or inverted rectangle adds nothing.
        if (max.X <= min.X || max.Y <= min.Y) return;
        int a = AddVertex(min, uv0, c);
        int b = AddVertex(new Vector2(max.X, min.Y), new Vector2(uv1.X, uv0.Y), c);
        int d = AddVertex(max, uv1, c);
        int e = AddVertex(new Vector2(min.X, max.Y), new Vector2(uv0.X, uv1.Y), c);
        // Both triangles share the min-to-max diagonal and wind the same way, so a quad costs four
        // vertices and six indices.
        AddTriangle(a, b, d);
        AddTriangle(a, d, e);
    }

    public static void Draw(IDrawContext ctx, Texture2D? texture, in Matrix4x4 world)
    {
        // Vertices without triangles draw nothing.
        if (s_ic == 0) return;
        ctx.DrawTriangles(texture, s_pos.AsSpan(0, s_vc), s_uv.AsSpan(0, s_vc), s_col.AsSpan(0, s_vc), s_idx.AsSpan(0, s_ic), world);
    }

    /// <summary>Read access for tests of the geometry.</summary>
    internal static ReadOnlySpan<Vector3> Positions => s_pos.AsSpan(0, s_vc);
    internal static ReadOnlySpan<int> Indices => s_idx.AsSpan(0, s_ic);
}
