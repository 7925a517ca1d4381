using System.Numerics;
using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Rendering;

/// <summary>
/// What the host draws with. The engine calls it once per frame from <see cref="RenderPipeline.Render"/>, in back-to-front
/// order; the host batches consecutive triangles that share a texture into one draw call. Coordinates are in the space
/// set by the last <see cref="BeginPass"/>: world units for the world camera, canvas pixels for the UI (origin at the
/// bottom-left, y up). Texture coordinates have v pointing down from the top of the texture.
/// </summary>
public interface IDrawContext
{
    /// <summary>Starts a pass with this view-projection matrix (row-vector convention) mapping to clip space.</summary>
    void BeginPass(in Matrix4x4 viewProjection);

    /// <summary>Clips following draws to a rectangle in screen pixels (bottom-left origin); null ends clipping.</summary>
    void SetClip(Rect? screenRect);

    /// <summary>Draws triangles. <paramref name="positions"/>, <paramref name="uvs"/> and <paramref name="colors"/> run in parallel.</summary>
    void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Color32> colors, ReadOnlySpan<int> indices, in Matrix4x4 world);

    /// <summary>Draws a textured quad given its four corners (bottom-left, bottom-right, top-right, top-left).</summary>
    void DrawQuad(Texture2D? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Rect uv, Color32 color);

    /// <summary>
    /// Draws one line of plain text (no markup) with its baseline-left origin at <paramref name="origin"/> in the pass's
    /// space, glyphs <paramref name="size"/> units tall, y up.
    /// </summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 origin, float size, Color32 color);
}

/// <summary>Font metrics, served by the host; a headless fallback estimates them.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of a run of plain text at a glyph size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size);

    /// <summary>Distance from the baseline to the top of the tallest glyphs, as a fraction of the size.</summary>
    float Ascent { get; }

    /// <summary>Distance between baselines, as a fraction of the size.</summary>
    float LineSpacing { get; }
}

/// <summary>Metrics for running without a window: every glyph half as wide as tall, CJK glyphs square.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    /// <inheritdoc/>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var ch in text) w += ch >= 0x2E80 ? size : size * 0.55f;
        return w;
    }

    /// <inheritdoc/>
    public float Ascent => 0.8f;
    /// <inheritdoc/>
    public float LineSpacing => 1.2f;
}
