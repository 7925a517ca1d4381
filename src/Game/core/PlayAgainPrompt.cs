/*
 * Draws a dimmed board with a card and a button, and waits for a key or a click to load the active
 * scene again. Show creates the object or returns the one still alive; enabling the renderer
 * registers it in Current and disabling it takes it out. Update turns input into one PlayAgain
 * call, and the scene load then leads through GameStart to a new set of managers. The card and
 * button textures are static, so later prompts reuse them.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;

namespace Kestrany;

/// <summary>
/// The plain game-over prompt used while the game has no game-over view: a panel over the frozen board that reloads
/// the game scene when clicked (or on Enter or Space).
/// </summary>
public sealed class PlayAgainPrompt : Renderer
{
    private const string Title = "游戏结束";
    private const string Action = "再来一局";
    /// <summary>
    /// World units, used for drawing and, for the card, for the click test too. At 100 pixels a
    /// unit they match the painted textures (4.2 by 2.2 is 420 by 220), so a changed size needs the
    /// painter's numbers changed with it or the picture stretches.
    /// </summary>
    private static readonly Vector2 s_Size = new(4.2f, 2.2f);
    private static readonly Vector2 s_Button = new(3.0f, 0.74f);
    private static Texture2D? s_panel, s_button;

    /// <summary>The prompt on screen, if any.</summary>
    public static PlayAgainPrompt? Current { get; private set; }

    // An engine reset forgets the prompt, so no run finds one left by an earlier one.
    static PlayAgainPrompt() => Runtime.ResetHooks += static () => Current = null;

    /// <summary>
    /// Latches on the first PlayAgain, so further input before the scene is replaced can't request
    /// a second load.
    /// </summary>
    private bool m_Done;

    public static PlayAgainPrompt Show()
    {
        // Returning early also skips the sound, which therefore plays once per prompt created, not
        // once per call.
        if (Current != null && Current.IsAlive) return Current;
        GameManager.Instance.m_AudioManager?.Play("fx_jelly_over", Manager.PriceType.GameSound, false);
        var go = new GameObject("PlayAgainPrompt");
        go.transform.position = new Vector3(0, 0.3f, 0);
        var p = go.AddComponent<PlayAgainPrompt>();
        p.sortingLayerName = BoardLayers.Tips;
        // Lower than the 120 the pause overlay uses in the same layer, so the pause panel goes on
        // top if the window loses focus while this prompt is up.
        p.sortingOrder = 100;
        return p;
    }

    protected override void OnRendererEnable() => Current = this;

    protected override void OnRendererDisable()
    {
        // The check keeps a prompt that is disabled late from clearing the entry of a newer one.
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
        // The whole card reacts, not just the button. Around the centre (0, 0.3) set in Show, that
        // is X from -2.1 to 2.1 and Y from -0.8 to 1.4, edges included.
        if (MathF.Abs(w.X - c.X) <= s_Size.X * 0.5f && MathF.Abs(w.Y - c.Y) <= s_Size.Y * 0.5f) PlayAgain();
    }

    public override Bounds bounds => new(transform.position, new Vector3(s_Size, 0));

    // Painted once at their own pixel size (100 pixels a unit): an opaque rounded card and a rounded button.
    private static Texture2D Panel() => s_panel ??= new PixelPainter(420, 220)
        .RoundedRect(0, 0, 420, 220, 44, Color.FromBytes(196, 86, 128))
        .RoundedRect(7, 7, 406, 206, 38, new PixelPainter.Fill(Color.FromBytes(255, 250, 252), Color.FromBytes(255, 232, 241)))
        .ToTexture("PlayAgainPanel");

    /// <summary>
    /// The radius of 37 is half the height of 74, which makes the ends full half circles; the inner
    /// shape, inset by 4 with radius 32, keeps them so and leaves an even rim.
    /// </summary>
    private static Texture2D ButtonTexture() => s_button ??= new PixelPainter(300, 74)
        .RoundedRect(0, 0, 300, 74, 37, Color.FromBytes(214, 74, 122))
        .RoundedRect(4, 4, 292, 64, 32, new PixelPainter.Fill(Color.FromBytes(255, 138, 176), Color.FromBytes(244, 96, 146)))
        .RoundedRect(26, 10, 248, 18, 9, new Color(1, 1, 1, 0.3f))
        .ToTexture("PlayAgainButton");

    private static void Quad(IDrawContext ctx, Texture2D tex, Vector3 c, Vector2 size, Color32 color)
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        ctx.DrawQuad(tex, new Vector3(c.X - hx, c.Y - hy, 0), new Vector3(c.X + hx, c.Y - hy, 0),
            new Vector3(c.X + hx, c.Y + hy, 0), new Vector3(c.X - hx, c.Y + hy, 0), new Rect(0, 0, 1, 1), color);
    }

    /// <summary>
    /// Later calls cover earlier ones, so the order matters: the translucent quad over the whole
    /// camera view, the card, the button, then both texts. Each text starts half its measured width
    /// left of the centre, which keeps it centred whatever its length.
    /// </summary>
    protected override void Draw(IDrawContext ctx, Camera camera)
    {
        var c = transform.position;
        var view = camera.viewBounds;
        ctx.DrawQuad(Texture2D.White, new Vector3(view.min.X, view.min.Y, 0), new Vector3(view.max.X, view.min.Y, 0),
            new Vector3(view.max.X, view.max.Y, 0), new Vector3(view.min.X, view.max.Y, 0), new Rect(0, 0, 1, 1), new Color32(20, 10, 24, 120));
        var white = new Color32(255, 255, 255, 255);
        Quad(ctx, Panel(), c, s_Size, white);
        Quad(ctx, ButtonTexture(), new Vector3(c.X, c.Y - 0.5f, 0), s_Button, white);
        var m = RenderPipeline.TextMeasurer;
        float ts = 0.5f, bs = 0.36f;
        ctx.DrawText(Title, new Vector2(c.X - m.MeasureWidth(Title, ts) * 0.5f, c.Y + 0.35f), ts, new Color32(150, 60, 100, 255));
        ctx.DrawText(Action, new Vector2(c.X - m.MeasureWidth(Action, bs) * 0.5f, c.Y - 0.62f), bs, white);
    }
}
