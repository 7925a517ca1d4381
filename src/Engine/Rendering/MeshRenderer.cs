using System.Numerics;
using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object under the object's transform. The texture is
/// the property block's "_MainTex", else the material's main texture, else plain white; vertex colours (white when
/// the mesh has none) are multiplied by the tint ("_Color").
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;
    private static Color32[] s_white = Array.Empty<Color32>();
    private static Vector2[] s_zeroUv = Array.Empty<Vector2>();
    private static Color32[] s_tinted = Array.Empty<Color32>();

    private Mesh? CurrentMesh
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.sharedMesh;
        }
    }

    /// <summary>The mesh bounds under the object's transform.</summary>
    public override Bounds bounds
    {
        get
        {
            var mesh = CurrentMesh;
            return mesh == null ? new Bounds(transform.position, Vector3.Zero) : WorldBounds(mesh.bounds);
        }
    }

    internal override void ResetCloneState()
    {
        base.ResetCloneState();
        _filter = null;
    }

    /// <inheritdoc/>
    protected internal override void Draw(IDrawContext ctx, Camera camera)
    {
        var mesh = CurrentMesh;
        if (mesh == null || !mesh.IsDrawable) return;
        int n = mesh.vertexCount;
        var uvs = mesh.UVData.Length == n ? mesh.UVData : Filled(ref s_zeroUv, n, default);
        ReadOnlySpan<Color32> colors = mesh.ColorData.Length == n ? mesh.ColorData : Filled(ref s_white, n, new Color32(255, 255, 255, 255));
        var tint = ResolveTint();
        if (tint != Color.White)
        {
            if (s_tinted.Length < n) s_tinted = new Color32[Math.Max(n, s_tinted.Length * 2)];
            for (int i = 0; i < n; i++) s_tinted[i] = (Color)colors[i] * tint;
            colors = s_tinted.AsSpan(0, n);
        }
        // Mesh coordinates have v up from the bottom; the draw contract has v down from the top.
        ctx.DrawTriangles(ResolveMainTexture(), mesh.VertexData, FlipV(uvs), colors, mesh.TriangleData, transform.localToWorldMatrix);
    }

    private static Vector2[] s_flipped = Array.Empty<Vector2>();

    private static ReadOnlySpan<Vector2> FlipV(ReadOnlySpan<Vector2> uvs)
    {
        if (s_flipped.Length < uvs.Length) s_flipped = new Vector2[Math.Max(uvs.Length, s_flipped.Length * 2)];
        for (int i = 0; i < uvs.Length; i++) s_flipped[i] = new Vector2(uvs[i].X, 1f - uvs[i].Y);
        return s_flipped.AsSpan(0, uvs.Length);
    }

    private static ReadOnlySpan<T> Filled<T>(ref T[] buffer, int n, T value)
    {
        if (buffer.Length < n)
        {
            buffer = new T[Math.Max(n, buffer.Length * 2)];
            Array.Fill(buffer, value);
        }
        return buffer.AsSpan(0, n);
    }
}
