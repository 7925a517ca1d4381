using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.UI;

namespace UIFrameWork;

/// <summary>
/// What the bots press, found as a player finds it: the buttons shown now, interactable and on top at their centre,
/// named "PARENT/NAME" (the names "--ui-probe" logs); and the press itself, through the pointer at the centre.
/// The bots share the one pointer: a press goes down in one frame and up in the next, and no other press starts until
/// the frame after that, so two bots never mix their presses into one that reaches neither target.
/// </summary>
public static class BotPointer
{
    private static object? s_holder;
    private static Vector2 s_heldAt;
    private static int s_freeFrom;

    static BotPointer() => Runtime.ResetHooks += static () => { s_holder = null; s_freeFrom = 0; };

    /// <summary>True while a bot's press is down or just released.</summary>
    public static bool Busy => s_holder != null || Quillane.Engine.Time.Time.frameCount < s_freeFrom;

    /// <summary>Puts the pointer down at <paramref name="screen"/> for <paramref name="bot"/>; false while another press is in flight.</summary>
    public static bool TryDown(object bot, Vector2 screen)
    {
        if (Busy) return false;
        s_holder = bot;
        s_heldAt = screen;
        Quillane.Engine.Input.Input.ReportPointer(screen, true);
        return true;
    }

    /// <summary>Lifts <paramref name="bot"/>'s press where it went down; true when it held one.</summary>
    public static bool Release(object bot)
    {
        if (!ReferenceEquals(s_holder, bot)) return false;
        s_holder = null;
        Quillane.Engine.Input.Input.ReportPointer(s_heldAt, false);
        // The release is read on the next frame; a press reported in this one would fall in the same frame.
        s_freeFrom = Quillane.Engine.Time.Time.frameCount + 2;
        return true;
    }

    /// <summary>True when a press at the control's centre reaches it now (nothing on top of it there).</summary>
    public static bool IsOnTop(Selectable s) => TryCentre(s, out var centre) && IsUnder(UIEventSystem.RaycastTop(centre), s.transform);

    /// <summary>Fills <paramref name="into"/> with every control a press would reach now, by name.</summary>
    public static void Pressable(Dictionary<string, Selectable> into)
    {
        into.Clear();
        Pressable(s_pressable);
        // A bot scans several times a second for the whole run: names of controls gone since are let go now and then.
        if (s_names.Count > 4 * s_pressable.Count + 256) s_names.Clear();
        foreach (var s in s_pressable) into.TryAdd(Name(s), s);
        s_pressable.Clear();
    }

    /// <summary>
    /// Fills <paramref name="into"/> with every control a press would reach now, in the order the scene holds them;
    /// find one by name with <see cref="IsNamed"/> (no name is made as a string).
    /// </summary>
    public static void Pressable(List<Selectable> into)
    {
        into.Clear();
        GameObject.FindObjectsOfType(s_found);
        foreach (var s in s_found)
        {
            if (!s.isActiveAndEnabled || !s.IsInteractable()) continue;
            if (!TryCentre(s, out var centre)) continue;
            var canvas = s.GetComponentInParent<Canvas>()?.rootCanvas;
            if (canvas == null || !IsUnder(UIEventSystem.RaycastTop(centre), s.transform)) continue;
            into.Add(s);
        }
        s_found.Clear();
    }

    /// <summary>Controls a scene holds at most: the bots' scans fill lists this long without growing them.</summary>
    public const int MostControls = 512;

    private static readonly List<Selectable> s_found = new(MostControls), s_pressable = new(MostControls);

    /// <summary>
    /// True when the control's "PARENT/NAME" is <paramref name="control"/>, or, for "*/NAME", ends with "/NAME" (by
    /// name under any parent), as the names <see cref="Name"/> makes would compare.
    /// </summary>
    public static bool IsNamed(Selectable s, string control)
    {
        var parent = s.transform.parent;
        var own = s.gameObject.NameSpan;
        var parentName = parent == null ? default : parent.gameObject.NameSpan;
        if (control.StartsWith("*/", StringComparison.Ordinal))
        {
            var suffix = control.AsSpan(1);
            if (suffix.Length <= own.Length) return own.EndsWith(suffix, StringComparison.Ordinal);
            // The suffix reaches past the own name into "PARENT/".
            if (parent == null || !suffix.EndsWith(own, StringComparison.Ordinal)) return false;
            var rest = suffix[..^own.Length];
            return rest[^1] == '/' && parentName.EndsWith(rest[..^1], StringComparison.Ordinal);
        }
        if (parent == null) return own.SequenceEqual(control);
        var full = control.AsSpan();
        return full.Length == parentName.Length + 1 + own.Length && full[parentName.Length] == '/'
            && full.StartsWith(parentName, StringComparison.Ordinal) && full.EndsWith(own, StringComparison.Ordinal);
    }


    private sealed class NameOf
    {
        public string? parent, own, full;
    }

    private static readonly Dictionary<Selectable, NameOf> s_names = new(ReferenceEqualityComparer.Instance);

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
        string own = s.gameObject.name, parentName = parent == null ? "" : parent.gameObject.name;
        if (!s_names.TryGetValue(s, out var n)) s_names[s] = n = new NameOf();
        // Made again only when the control or its parent was renamed or moved since.
        if (!ReferenceEquals(n.own, own) || !ReferenceEquals(n.parent, parentName))
        {
            n.own = own;
            n.parent = parentName;
            n.full = parent == null ? own : parentName + "/" + own;
        }
        return n.full!;
    }

    private static bool IsUnder(GameObject? hit, Transform t)
    {
        for (var x = hit?.transform; x != null; x = x.parent)
            if (x == t) return true;
        return false;
    }
}
