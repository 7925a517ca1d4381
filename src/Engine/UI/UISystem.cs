using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Rendering;

namespace Quillane.Engine.UI;

/// <summary>
/// Keeps the canvases current: once per frame (after tweens) it sizes root canvases to the screen, lays out layout
/// groups and keeps the canvas passes in order. Also walks canvases for drawing and ray-casting, in one shared order.
/// </summary>
internal sealed class UISystem : IFrameSystem
{
    /// <summary>After tweens (0) and animation players, so layout sees this frame's values.</summary>
    public int Order => 900;

    private static readonly UISystem s_instance = new();
    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<Canvas> s_sorted = new();
    private static bool s_sortDirty;

    static UISystem() => Runtime.ResetHooks += Reset;

    public static void Register(Canvas c)
    {
        if (!s_canvases.Contains(c)) s_canvases.Add(c);
        s_sortDirty = true;
        Runtime.AddSystem(s_instance);
        UIEventSystem.EnsureRegistered();
        c.Refresh();
    }

    public static void Unregister(Canvas c)
    {
        s_canvases.Remove(c);
        s_sortDirty = true;
    }

    public void Step() => RefreshAll();

    /// <summary>Sizes and orders every canvas and lays out every layout group; ray-casts call it too.</summary>
    public static void RefreshAll()
    {
        for (int i = 0; i < s_canvases.Count; i++)
        {
            var c = s_canvases[i];
            int before = c.Order;
            bool wasRoot = c.isRootCanvas;
            c.Refresh();
            if (c.Order != before || c.isRootCanvas != wasRoot) s_sortDirty = true;
        }
        for (int i = 0; i < s_canvases.Count; i++)
            if (s_canvases[i].isRootCanvas) LayoutRebuilder.RebuildTree(s_canvases[i].transform);
    }

    /// <summary>Root canvases from the topmost (last drawn) to the bottom one.</summary>
    public static List<Canvas> TopmostFirst()
    {
        if (s_sortDirty)
        {
            s_sortDirty = false;
            s_sorted.Clear();
            for (int i = 0; i < s_canvases.Count; i++) if (s_canvases[i].isRootCanvas) s_sorted.Add(s_canvases[i]);
            // Stable: later-registered canvases of equal order draw later, as the pipeline keeps insertion order.
            for (int i = 1; i < s_sorted.Count; i++)
            {
                var x = s_sorted[i]; int j = i - 1;
                while (j >= 0 && s_sorted[j].Order < x.Order) { s_sorted[j + 1] = s_sorted[j]; j--; }
                s_sorted[j + 1] = x;
            }
        }
        return s_sorted;
    }

    // ---- drawing ----

    internal static void DrawTree(IDrawContext ctx, Transform t, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        int n = go.ComponentCount;
        for (int i = 1; i < n; i++)
            if (go.GetComponentAt(i) is CanvasGroup g && g.enabled)
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        if (alpha <= 0f) return;
        if (t is RectTransform rt) rt.Sync();
        for (int i = 1; i < n; i++)
            if (go.GetComponentAt(i) is Graphic gr && gr.enabled && !gr.IsDestroyed) { Diagnostics.AllocationProfile.Enter(gr.GetType(), "draw"); gr.DrawGraphic(ctx, alpha); Diagnostics.AllocationProfile.Exit(); }
        for (int i = 0; i < t.childCount; i++) DrawTree(ctx, t.GetChild(i), alpha);
    }

    // ---- ray-casting ----

    private static readonly List<Graphic> s_hitScratch = new(64);

    /// <summary>Adds every ray-cast target under <paramref name="screenPoint"/> to <paramref name="results"/>, topmost first.</summary>
    public static void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        RefreshAll();
        var canvases = TopmostFirst();
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var c = canvases[ci];
            if (!c.isActiveAndEnabled) continue;
            var p = screenPoint / c.scaleFactor;
            s_hitScratch.Clear();
            CollectHits(c.transform, new Vector3(p, 0), s_hitScratch);
            for (int i = s_hitScratch.Count - 1; i >= 0; i--)
                results.Add(new RaycastResult(s_hitScratch[i], c, screenPoint));
        }
        s_hitScratch.Clear();
    }

    private static void CollectHits(Transform t, Vector3 canvasPoint, List<Graphic> hits)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        int n = go.ComponentCount;
        for (int i = 1; i < n; i++)
            if (go.GetComponentAt(i) is CanvasGroup g && g.enabled && !g.blocksRaycasts) return;
        if (t is RectTransform rt) rt.Sync();
        for (int i = 1; i < n; i++)
            if (go.GetComponentAt(i) is Graphic gr && gr.enabled && gr.raycastTarget && gr.HitTest(canvasPoint)) hits.Add(gr);
        for (int i = 0; i < t.childCount; i++) CollectHits(t.GetChild(i), canvasPoint, hits);
    }

    private static void Reset()
    {
        s_canvases.Clear();
        s_sorted.Clear();
        s_sortDirty = false;
    }
}

/// <summary>One UI element under the pointer.</summary>
public readonly struct RaycastResult
{
    /// <summary>A hit of <paramref name="graphic"/> on <paramref name="canvas"/> at <paramref name="screenPosition"/>.</summary>
    public RaycastResult(Graphic graphic, Canvas canvas, Vector2 screenPosition)
    {
        this.graphic = graphic;
        this.canvas = canvas;
        this.screenPosition = screenPosition;
    }

    /// <summary>The hit ray-cast target.</summary>
    public readonly Graphic graphic;

    /// <summary>The root canvas it draws with.</summary>
    public readonly Canvas canvas;

    /// <summary>Where the pointer was, in screen pixels.</summary>
    public readonly Vector2 screenPosition;

    /// <summary>The object of the graphic hit.</summary>
    public GameObject gameObject => graphic.gameObject;
}
