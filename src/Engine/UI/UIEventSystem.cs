using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Input;

namespace Quillane.Engine.UI;

/// <summary>
/// Dispatches the primary pointer to UI widgets once per frame, before tweens run. A press goes to the nearest
/// <see cref="Selectable"/> at or above the topmost ray-cast target under the pointer (ray-casts run from the topmost
/// canvas down and, inside a canvas, in reverse draw order). The release goes to the widget that took the press and
/// counts as a click only if the pointer is over that same widget; a press and release within one frame also clicks.
/// Registered automatically when the first canvas is enabled.
/// </summary>
public sealed class UIEventSystem : IFrameSystem
{
    private static readonly UIEventSystem s_instance = new();
    // Room for every target under the pointer on a crowded screen: ray-casts grow none of these in play.
    private static readonly List<RaycastResult> s_hits = new(64);
    private static readonly List<RaycastResult> s_queryHits = new(64);
    private static readonly PointerEventData s_event = new();
    private static Selectable? s_pressed;
    private static Vector2 s_lastPosition;
    private static int s_overFrame = -1;
    private static Vector2 s_overPosition;
    private static bool s_over;

    static UIEventSystem() => Runtime.ResetHooks += Reset;

    /// <summary>Before tweens (0) so that a click's tweens start in the same frame.</summary>
    public int Order => -100;

    /// <summary>Switches pointer dispatch off and on (the pointer still ray-casts).</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>The widget holding the current press, if any.</summary>
    public static Selectable? pressedSelectable => s_pressed;

    internal static void EnsureRegistered() => Runtime.AddSystem(s_instance);

    /// <summary>True when any ray-cast target lies under the pointer now.</summary>
    public static bool IsPointerOverUI()
    {
        if (!Input.Input.pointerPresent) return false;
        var p = Input.Input.mousePosition;
        if (s_overFrame == Time.Time.frameCount && s_overPosition == p) return s_over;
        s_queryHits.Clear();
        UISystem.Raycast(p, s_queryHits);
        s_over = s_queryHits.Count > 0;
        s_queryHits.Clear();
        s_overFrame = Time.Time.frameCount;
        s_overPosition = p;
        return s_over;
    }

    /// <summary>Adds every ray-cast target under a screen point to <paramref name="results"/>, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => UISystem.Raycast(screenPoint, results);

    /// <summary>The topmost ray-cast target under a screen point, or null.</summary>
    public static GameObject? RaycastTop(Vector2 screenPoint)
    {
        s_queryHits.Clear();
        UISystem.Raycast(screenPoint, s_queryHits);
        var top = s_queryHits.Count > 0 ? s_queryHits[0].gameObject : null;
        s_queryHits.Clear();
        return top;
    }

    /// <summary>Reads the pointer and delivers press, drag, release and click events for this frame.</summary>
    public void Step()
    {
        if (!enabled) { Release(false); return; }
        var pos = Input.Input.mousePosition;
        bool down = Input.Input.GetMouseButtonDown(0), up = Input.Input.GetMouseButtonUp(0);
        s_event.delta = pos - s_lastPosition;
        s_event.position = pos;
        s_lastPosition = pos;

        if (s_pressed != null && (!s_pressed || !s_pressed.isActiveAndEnabled)) Release(false);

        if (down)
        {
            Release(false);
            var target = TopSelectable(pos, out var top);
            s_event.pointerCurrentRaycast = top;
            s_event.pressPosition = pos;
            if (target != null && target.IsInteractable())
            {
                s_pressed = target;
                target.PointerDown(s_event);
            }
        }

        if (s_pressed != null && !up && Input.Input.GetMouseButton(0))
        {
            var over = TopSelectable(pos, out var top);
            s_event.pointerCurrentRaycast = top;
            s_pressed.PointerHover(over == s_pressed, s_event);
        }

        if (up && s_pressed != null)
        {
            var over = TopSelectable(pos, out var top);
            s_event.pointerCurrentRaycast = top;
            Release(over == s_pressed);
        }
    }

    private static void Release(bool click)
    {
        var p = s_pressed;
        if (p == null) return;
        s_pressed = null;
        if (p) p.PointerUp(s_event, click);
    }

    private static Selectable? TopSelectable(Vector2 pos, out GameObject? top)
    {
        s_hits.Clear();
        UISystem.Raycast(pos, s_hits);
        top = s_hits.Count > 0 ? s_hits[0].gameObject : null;
        s_hits.Clear();
        for (var t = top?.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            for (int i = 1; i < go.ComponentCount; i++)
                if (go.GetComponentAt(i) is Selectable s && s.isActiveAndEnabled) return s;
        }
        return null;
    }

    private static void Reset()
    {
        s_pressed = null;
        s_overFrame = -1;
        s_lastPosition = default;
        enabled = true;
    }
}

/// <summary>Conversions between screen pixels and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Converts a screen point (pixels, bottom-left origin) into the local space of <paramref name="rect"/> (pivot at
    /// the origin). <paramref name="camera"/> is the UI camera of the rectangle's canvas; canvases are screen-space, so it
    /// only has to match. Answers false when the rectangle is on no canvas.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, UICamera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        var canvas = rect.GetComponentInParent<Canvas>();
        if (canvas == null) return false;
        var root = canvas.rootCanvas;
        rect.Sync();
        var world = new Vector3(screenPoint / root.scaleFactor, 0);
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, UICamera? camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p) && rect.rect.Contains(p);

    /// <summary>A point of canvas space (a UI object's world position) in screen pixels.</summary>
    public static Vector2 WorldToScreenPoint(UICamera? camera, Vector3 canvasPoint, Canvas canvas)
        => new Vector2(canvasPoint.X, canvasPoint.Y) * canvas.rootCanvas.scaleFactor;
}
