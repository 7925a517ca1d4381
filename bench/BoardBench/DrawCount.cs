using System.Numerics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

/// <summary>
/// Counts the draw calls the desktop host issues for a frame: the engine's batcher with the host's buffer size, and
/// a submit that only counts. Text is laid out as one quad per character on a texture of its own, as the font does.
/// </summary>
sealed class DrawCount : DrawBatcher
{
    private static readonly object s_font = new();

    public DrawCount() : base(16384) { }

    public int Frame()
    {
        BeginFrame(540, 960);
        RenderPipeline.Render(this);
        EndFrame();
        return LastFrameDrawCalls;
    }

    protected override void Submit(object texture, bool smooth, Rect? clip, BatchVertex[] vertices, int vertexCount, ushort[] indices, int indexCount) { }

    public override void DrawText(ReadOnlySpan<char> text, Vector2 origin, float size, Color32 color)
    {
        float x = origin.X;
        foreach (var _ in text)
        {
            AddHostQuad(s_font, true, new(new Vector3(x, origin.Y, 0), color, default), new(new Vector3(x + size * 0.5f, origin.Y, 0), color, default),
                new(new Vector3(x + size * 0.5f, origin.Y + size, 0), color, default), new(new Vector3(x, origin.Y + size, 0), color, default));
            x += size * 0.55f;
        }
    }
}
