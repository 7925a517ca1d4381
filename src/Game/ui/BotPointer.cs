using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.UI;

namespace UIFrameWork;

/// <summary>
/// What the bots press, found as a player finds it: the buttons shown now, interactable and on top at their centre,
/// named "PARENT/NAME" (the names "--ui-probe" logs); and the press itself, through the pointer at the centre.
/// </summary>
public static class BotPointer
{
    /// <summary>Fills <paramref name="into"/> with every control a press would reach now, by name.</summary>
    public static void Pressable(Dictionary<string, Selectable> into)
    {
        into.Clear();
        foreach (var s in GameObject.FindObjectsOfType<Selectable>())
        {
            if (!s.isActiveAndEnabled || !s.IsInteractable()) continue;
            if (!TryCentre(s, out var centre)) continue;
            var canvas = s.GetComponentInParent<Canvas>()?.rootCanvas;
            if (canvas == null || !IsUnder(UIEventSystem.RaycastTop(centre), s.transform)) continue;
            into.TryAdd(Name(s), s);
        }
    }

    /// <summary>The control's centre in screen pixels of the game area.</summary>
    public static bool TryCentre(Selectable s, out Vector2 screen)
    {
        screen = default;
        var rt = s.transform as RectTransform;
        var canvas = s.GetComponentInParent<Canvas>()?.rootCanvas;
        if (rt == null || canvas == null) return false;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        screen = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2) * canvas.scaleFactor;
        return true;
    }

    /// <summary>"PARENT/NAME" of the control, as the probe names it.</summary>
    public static string Name(Selectable s)
    {
        var parent = s.transform.parent;
        return parent == null ? s.gameObject.name : parent.gameObject.name + "/" + s.gameObject.name;
    }

    private static bool IsUnder(GameObject? hit, Transform t)
    {
        for (var x = hit?.transform; x != null; x = x.parent)
            if (x == t) return true;
        return false;
    }
}
