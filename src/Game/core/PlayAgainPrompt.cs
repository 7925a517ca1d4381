using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

namespace Kestrany;

/// <summary>
/// The plain game-over prompt used while the game has no game-over view: a panel over the frozen board that reloads
/// the game scene when clicked (or on Enter or Space).
/// </summary>
public sealed class PlayAgainPrompt : Renderer
{
    private const string Title = "游戏结束";
    private const string Action = "再来一局  Play again";
    private static readonly Vector2 s_Size = new(4.2f, 2.2f);

    /// <summary>The prompt on screen, if any.</summary>
    public static PlayAgainPrompt? Current { get; private set; }

    // An engine reset forgets the prompt, so no run finds one left by an earlier one.
    static PlayAgainPrompt() => Runtime.ResetHooks += static () => Current = null;

    private bool m_Done;

    public static PlayAgainPrompt Show()
    {
        if (Current != null && Current.IsAlive) return Current;
        var go = new GameObject("PlayAgainPrompt");
        go.transform.position = new Vector3(0, 0.3f, 0);
        var p = go.AddComponent<PlayAgainPrompt>();
        p.sortingLayerName = BoardLayers.Tips;
        p.sortingOrder = 100;
        return p;
    }

    protected override void OnRendererEnable() => Current = this;

    protected override void OnRendererDisable()
    {
        if (Current == this) Current = null;
    }

    /// <summary>Reloads the game scene: a fresh board.</summary>
    public void PlayAgain()
    {
        if (m_Done) return;
        m_Done = true;
        SceneManager.LoadScene(SceneManager.ActiveScene.buildIndex);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) { PlayAgain(); return; }
        if (!Input.GetMouseButtonUp(0)) return;
        var cam = Camera.main;
        if (cam == null) return;
        var w = cam.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0));
        var c = transform.position;
        if (MathF.Abs(w.X - c.X) <= s_Size.X * 0.5f && MathF.Abs(w.Y - c.Y) <= s_Size.Y * 0.5f) PlayAgain();
    }

    public override Bounds bounds => new(transform.position, new Vector3(s_Size, 0));

    protected override void Draw(IDrawContext ctx, Camera camera)
    {
        var c = transform.position;
        float hx = s_Size.X * 0.5f, hy = s_Size.Y * 0.5f;
        var shade = new Color32(0, 0, 0, 110);
        var view = camera.viewBounds;
        ctx.DrawQuad(Texture2D.White, new Vector3(view.min.X, view.min.Y, 0), new Vector3(view.max.X, view.min.Y, 0),
            new Vector3(view.max.X, view.max.Y, 0), new Vector3(view.min.X, view.max.Y, 0), new Rect(0, 0, 1, 1), shade);
        var panel = new Color32(255, 244, 248, 245);
        ctx.DrawQuad(Texture2D.White, new Vector3(c.X - hx, c.Y - hy, 0), new Vector3(c.X + hx, c.Y - hy, 0),
            new Vector3(c.X + hx, c.Y + hy, 0), new Vector3(c.X - hx, c.Y + hy, 0), new Rect(0, 0, 1, 1), panel);
        var button = new Color32(255, 120, 160, 255);
        ctx.DrawQuad(Texture2D.White, new Vector3(c.X - 1.8f, c.Y - 0.85f, 0), new Vector3(c.X + 1.8f, c.Y - 0.85f, 0),
            new Vector3(c.X + 1.8f, c.Y - 0.15f, 0), new Vector3(c.X - 1.8f, c.Y - 0.15f, 0), new Rect(0, 0, 1, 1), button);
        var m = RenderPipeline.TextMeasurer;
        float ts = 0.5f, bs = 0.32f;
        ctx.DrawText(Title, new Vector2(c.X - m.MeasureWidth(Title, ts) * 0.5f, c.Y + 0.35f), ts, new Color32(150, 60, 100, 255));
        ctx.DrawText(Action, new Vector2(c.X - m.MeasureWidth(Action, bs) * 0.5f, c.Y - 0.62f), bs, new Color32(255, 255, 255, 255));
    }
}
