using System.Numerics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

/// <summary>
/// Counts the draw calls the desktop host would issue for a frame: a new call whenever the texture or its sampling
/// changes, at every pass and clip change, and when the 16384-vertex buffer is full.
/// </summary>
sealed class DrawCount : IDrawContext
{
    private const int MaxVertices = 16384;
    private object? _texture;
    private bool _smooth;
    private int _vertices;

    public int Calls { get; private set; }

    public int Frame()
    {
        Calls = 0;
        _texture = null;
        _vertices = 0;
        RenderPipeline.Render(this);
        Flush();
        return Calls;
    }

    private void Flush()
    {
        if (_vertices > 0) Calls++;
        _vertices = 0;
    }

    private void Add(object texture, bool smooth, int vertices)
    {
        if (_vertices > 0 && (texture != _texture || smooth != _smooth || _vertices + vertices > MaxVertices)) Flush();
        _texture = texture;
        _smooth = smooth;
        _vertices += vertices;
    }

    private static readonly object s_white = new(), s_font = new();

    public void BeginPass(in Matrix4x4 viewProjection) => Flush();
    public void SetClip(Rect? screenRect) => Flush();

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colors, ReadOnlySpan<int> indices, in Matrix4x4 world)
        => Add(texture ?? s_white, texture?.Smooth ?? false, positions.Length);

    public void DrawQuad(Texture2D? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Rect uv, Color32 color)
        => Add(texture ?? s_white, texture?.Smooth ?? false, 4);

    public void DrawText(ReadOnlySpan<char> text, Vector2 origin, float size, Color32 color)
        => Add(s_font, true, 4 * text.Length);
}
