/*
 * Gives UI tests a draw recorder and a base class with a screen and one canvas. The constructor
 * sizes the screen before it creates the canvas, and derived tests then hang rect transforms and
 * images below it. Pointer reports one pointer sample and steps a frame, while Render runs the
 * pipeline into a fresh recorder whose lists the test inspects. The screen size is static state,
 * so Dispose sets it again after the base teardown.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;

namespace Quillane.Engine.Tests.UI;

/// <summary>Records what a canvas draws.</summary>
public sealed class RecordingDrawContext : IDrawContext
{
    public readonly List<(string text, Vector2 origin, float size, Color32 color)> Texts = new();
    public readonly List<(Texture2D? texture, Vector3[] positions, int triangles)> Meshes = new();
    public int Passes;

    public void BeginPass(in Matrix4x4 viewProjection) => Passes++;
    public void SetClip(Rect? screenRect) { }

    /// <summary>
    /// Stores world-space points in an array of its own, because the spans passed in may not be
    /// kept after the call. Three indices make a triangle, so 54 indices are recorded as 18.
    /// </summary>
    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colors, ReadOnlySpan<int> indices, in Matrix4x4 world)
    {
        var world4 = world;
        var pts = new Vector3[positions.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = Vector3.Transform(positions[i], world4);
        Meshes.Add((texture, pts, indices.Length / 3));
    }

    /// <summary>
    /// Records nothing, so a quad drawn through here never shows up in Meshes.
    /// </summary>
    public void DrawQuad(Texture2D? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Rect uv, Color32 color) { }

    public void DrawText(ReadOnlySpan<char> text, Vector2 origin, float size, Color32 color) => Texts.Add((text.ToString(), origin, size, color));

    public void Clear() { Texts.Clear(); Meshes.Clear(); Passes = 0; }
}

/// <summary>A 1080 x 1920 screen with one overlay canvas (scale 1), so canvas units are screen pixels.</summary>
public abstract class UITestBase : EngineTestBase
{
    protected readonly Canvas Canvas;

    protected UITestBase()
    {
        Screen.SetSize(1080, 1920);
        var go = GameObject.Create<RectTransform>("Canvas");
        Canvas = go.AddComponent<Canvas>();
    }

    public override void Dispose()
    {
        base.Dispose();
        Screen.SetSize(540, 960);
    }

    /// <summary>
    /// Without a position the rect sits on its anchor point: a 200 x 200 child of the canvas then
    /// covers 440..640 by 860..1060.
    /// </summary>
    protected RectTransform Rect(string name, Transform parent, Vector2 size, Vector2? anchored = null)
    {
        var go = GameObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = anchored ?? Vector2.Zero;
        return rt;
    }

    protected Image AddImage(string name, Transform parent, Vector2 size, Vector2? anchored = null)
        => Rect(name, parent, size, anchored).gameObject.AddComponent<Image>();

    /// <summary>Moves the pointer (screen pixels) and steps one frame.</summary>
    protected static void Pointer(Vector2 at, bool down)
    {
        // The report comes before the step, so the frame that runs next already sees this sample.
        Input.Input.ReportPointer(at, down);
        Step();
    }

    protected static RecordingDrawContext Render()
    {
        var ctx = new RecordingDrawContext();
        RenderPipeline.Render(ctx);
        return ctx;
    }
}
