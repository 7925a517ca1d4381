/*
 * Captures what the renderer submits, one slot per draw across parallel arrays, so tests can check
 * textures, positions, colours and counts without a graphics device. Clear starts a new frame, and
 * clip changes and text are ignored.
 */
using System.Numerics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

namespace Quillane.Engine.Tests.Rendering;

/// <summary>Records draws into preallocated storage, so that recording itself allocates nothing.</summary>
internal sealed class RecordingDrawContext : IDrawContext
{
    public readonly Texture2D?[] Textures = new Texture2D?[1024];
    public readonly Vector3[] FirstPositions = new Vector3[1024];
    public readonly Color32[] Colors = new Color32[1024];
    public readonly int[] VertexCounts = new int[1024];
    public int Count, Passes;
    public Matrix4x4 LastPass;

    /// <summary>
    /// Only the counters are reset; slots at or beyond Count may hold values from earlier frames.
    /// </summary>
    public void Clear() { Count = 0; Passes = 0; }

    public void BeginPass(in Matrix4x4 viewProjection) { Passes++; LastPass = viewProjection; }

    public void SetClip(Rect? screenRect) { }

    /// <summary>
    /// Stores the first vertex in world space, so positions must not be empty. Without vertex
    /// colours the default Color32 is recorded.
    /// </summary>
    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colors, ReadOnlySpan<int> indices, in Matrix4x4 world)
        => Add(texture, Vector3.Transform(positions[0], world), colors.Length > 0 ? colors[0] : default, positions.Length);

    public void DrawQuad(Texture2D? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Rect uv, Color32 color)
        => Add(texture, bl, color, 4);

    public void DrawText(ReadOnlySpan<char> text, Vector2 origin, float size, Color32 color) { }

    private void Add(Texture2D? t, Vector3 p, Color32 c, int n)
    {
        // Draws beyond the 1024 slots are dropped, so Count stops at 1024.
        if (Count == Textures.Length) return;
        Textures[Count] = t; FirstPositions[Count] = p; Colors[Count] = c; VertexCounts[Count] = n;
        Count++;
    }
}
