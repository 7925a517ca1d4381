using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;

namespace Kestrany;

/// <summary>The small panel over the board while the game is paused: what happened and how to go on.</summary>
public sealed class PauseOverlay : Renderer
{
    private const string Title = "已暂停";
    private const string HintKey = "按 Esc 键继续";
    private const string HintFocus = "回到窗口即可继续";
    private static readonly Vector2 s_Size = new(3.6f, 1.7f);
    private static Texture2D? s_panel;

    /// <summary>True when the pause came from Escape (resumed by Escape), false when the window lost the focus.</summary>
    public bool byKey;

    public static PauseOverlay Create()
    {
        var go = new GameObject("PauseOverlay");
        go.transform.position = new Vector3(0, 0.3f, 0);
        var p = go.AddComponent<PauseOverlay>();
        p.sortingLayerName = BoardLayers.Tips;
        p.sortingOrder = 120;
        go.SetActive(false);
        return p;
    }

    public override Bounds bounds => new(transform.position, new Vector3(s_Size, 0));

    // Painted once at the panel's own pixel size (100 pixels a unit), so its corners stay round at any window size.
    private static Texture2D Panel() => s_panel ??= new PixelPainter(360, 170)
        .RoundedRect(0, 0, 360, 170, 40, new Color(0.16f, 0.13f, 0.2f, 1f))
        .RoundedRect(6, 6, 348, 158, 34, new PixelPainter.Fill(Color.FromBytes(255, 247, 250), Color.FromBytes(255, 232, 240)))
        .ToTexture("PausePanel");

    protected override void Draw(IDrawContext ctx, Camera camera)
    {
        var c = transform.position;
        var view = camera.viewBounds;
        ctx.DrawQuad(Texture2D.White, new Vector3(view.min.X, view.min.Y, 0), new Vector3(view.max.X, view.min.Y, 0),
            new Vector3(view.max.X, view.max.Y, 0), new Vector3(view.min.X, view.max.Y, 0), new Rect(0, 0, 1, 1), new Color32(20, 16, 30, 120));
        float hx = s_Size.X * 0.5f, hy = s_Size.Y * 0.5f;
        ctx.DrawQuad(Panel(), new Vector3(c.X - hx, c.Y - hy, 0), new Vector3(c.X + hx, c.Y - hy, 0),
            new Vector3(c.X + hx, c.Y + hy, 0), new Vector3(c.X - hx, c.Y + hy, 0), new Rect(0, 0, 1, 1), new Color32(255, 255, 255, 255));
        var m = RenderPipeline.TextMeasurer;
        string hint = byKey ? HintKey : HintFocus;
        ctx.DrawText(Title, new Vector2(c.X - m.MeasureWidth(Title, 0.5f) * 0.5f, c.Y + 0.12f), 0.5f, new Color32(150, 60, 100, 255));
        ctx.DrawText(hint, new Vector2(c.X - m.MeasureWidth(hint, 0.28f) * 0.5f, c.Y - 0.5f), 0.28f, new Color32(120, 90, 110, 255));
    }
}
