using System.Numerics;
using Quillane.Engine.Core;

namespace Quillane.Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle.</summary>
public struct RectOffset
{
    /// <summary>Space at the left, right, top and bottom.</summary>
    public float left, right, top, bottom;
    /// <summary>Padding from its four sides.</summary>
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    /// <summary>Left plus right.</summary>
    public readonly float horizontal => left + right;
    /// <summary>Top plus bottom.</summary>
    public readonly float vertical => top + bottom;
}

/// <summary>Overrides what layout groups use for one child.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>The child is left where it is and takes no space.</summary>
    public bool ignoreLayout { get; set; }
    /// <summary>Preferred width and height; negative means not set.</summary>
    public float preferredWidth { get; set; } = -1;
    /// <summary>Height the layout gives this element; negative to use its own.</summary>
    public float preferredHeight { get; set; } = -1;
    /// <summary>Share of the spare space along the group's axis; negative means not set.</summary>
    public float flexibleWidth { get; set; } = -1;
    /// <summary>Share of spare height the element takes; negative for none.</summary>
    public float flexibleHeight { get; set; } = -1;
}

/// <summary>
/// Places its active children one after another along an axis, in sibling order, inside its rectangle minus
/// <see cref="padding"/>, <see cref="spacing"/> apart. Children are anchored at the top-left of the group. With
/// <c>childControl…</c> set the group also sizes them (to their preferred size, or to fill when the matching
/// <c>childForceExpand…</c> is set); otherwise their own size is kept. Spare space on the main axis goes to flexible
/// children (all of them when forced to expand), and what is left is distributed by <see cref="childAlignment"/>.
/// Groups lay out once per frame after tweens; <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/> does it at once.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Behaviour
{
    /// <summary>Space kept free inside the group's edges.</summary>
    public RectOffset padding { get; set; }
    /// <summary>Space between children.</summary>
    public float spacing { get; set; }
    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>True sets the children's widths from their preferred widths.</summary>
    public bool childControlWidth { get; set; }
    /// <summary>True sets the children's heights from their preferred heights.</summary>
    public bool childControlHeight { get; set; }
    /// <summary>True spreads spare width over the children.</summary>
    public bool childForceExpandWidth { get; set; }
    /// <summary>True spreads spare height over the children.</summary>
    public bool childForceExpandHeight { get; set; }
    /// <summary>True lays the children out last first.</summary>
    public bool reverseArrangement { get; set; }

    /// <summary>0 for horizontal groups, 1 for vertical ones.</summary>
    protected abstract int Axis { get; }

    // Room for a long list's children: a layout pass grows none of these in play.
    private static readonly List<RectTransform> s_children = new(64);
    private static readonly List<float> s_sizes = new(64);
    private static readonly List<float> s_flex = new(64);

    /// <summary>Size the group needs for its children at their preferred sizes, padding included.</summary>
    public Vector2 preferredSize
    {
        get
        {
            Gather();
            float main = 0, cross = 0;
            for (int i = 0; i < s_children.Count; i++)
            {
                var p = Preferred(s_children[i], true, true);
                main += Axis == 0 ? p.X : p.Y;
                cross = MathF.Max(cross, Axis == 0 ? p.Y : p.X);
            }
            if (s_children.Count > 1) main += spacing * (s_children.Count - 1);
            s_children.Clear();
            return Axis == 0 ? new Vector2(main + padding.horizontal, cross + padding.vertical)
                             : new Vector2(cross + padding.horizontal, main + padding.vertical);
        }
    }

    private void Gather()
    {
        s_children.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not RectTransform c || !c.gameObject.activeSelf) continue;
            var le = c.gameObject.GetComponent<LayoutElement>();
            if (le != null && le.enabled && le.ignoreLayout) continue;
            s_children.Add(c);
        }
        if (reverseArrangement) s_children.Reverse();
    }

    /// <summary>A child's preferred size; controlled axes ask the child's content, others keep the current size.</summary>
    private static Vector2 Preferred(RectTransform c, bool controlX, bool controlY)
    {
        var size = c.rect.size;
        var go = c.gameObject;
        var le = go.GetComponent<LayoutElement>();
        Vector2 content = size;
        if (controlX || controlY)
        {
            var group = go.GetComponent<HorizontalOrVerticalLayoutGroup>();
            if (group != null && group.enabled) content = group.preferredSize;
            else if (go.GetComponent<Graphic>() is { } g && g.enabled) content = g.preferredSize;
        }
        float w = controlX ? content.X : size.X, h = controlY ? content.Y : size.Y;
        if (le != null && le.enabled)
        {
            if (le.preferredWidth >= 0) w = le.preferredWidth;
            if (le.preferredHeight >= 0) h = le.preferredHeight;
        }
        return new Vector2(w, h);
    }

    /// <summary>Positions (and, where controlled, sizes) the children now.</summary>
    public void SetLayout()
    {
        var rt = transform as RectTransform;
        if (rt == null) return;
        Gather();
        int n = s_children.Count;
        if (n == 0) return;
        var r = rt.rect;
        int a = Axis;
        bool controlMain = a == 0 ? childControlWidth : childControlHeight;
        bool controlCross = a == 0 ? childControlHeight : childControlWidth;
        bool expandMain = a == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = a == 0 ? childForceExpandHeight : childForceExpandWidth;
        float availMain = a == 0 ? r.width - padding.horizontal : r.height - padding.vertical;
        float availCross = a == 0 ? r.height - padding.vertical : r.width - padding.horizontal;

        s_sizes.Clear(); s_flex.Clear();
        float total = spacing * (n - 1), flexSum = 0;
        for (int i = 0; i < n; i++)
        {
            var p = Preferred(s_children[i], childControlWidth, childControlHeight);
            float m = a == 0 ? p.X : p.Y;
            var le = s_children[i].gameObject.GetComponent<LayoutElement>();
            float flex = le != null && le.enabled ? (a == 0 ? le.flexibleWidth : le.flexibleHeight) : -1;
            if (flex < 0) flex = expandMain ? 1 : 0;
            s_sizes.Add(m); s_flex.Add(flex);
            total += m; flexSum += flex;
        }

        float spare = availMain - total;
        float gap = spacing;
        if (spare > 0 && flexSum > 0)
        {
            if (controlMain)
                for (int i = 0; i < n; i++) s_sizes[i] += spare * s_flex[i] / flexSum;
            else
                gap += spare / Math.Max(1, n - 1) * (n > 1 ? 1 : 0);
            spare = n > 1 || controlMain ? 0 : spare;
        }

        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        float alignMain = a == 0 ? col * 0.5f : row * 0.5f;
        float alignCross = a == 0 ? row * 0.5f : col * 0.5f;
        float pos = Math.Max(0, spare) * alignMain;

        for (int i = 0; i < n; i++)
        {
            var c = s_children[i];
            var current = c.rect.size;
            float mainSize = s_sizes[i];
            float crossSize = controlCross
                ? (expandCross ? availCross : (a == 0 ? Preferred(c, false, true).Y : Preferred(c, true, false).X))
                : (a == 0 ? current.Y : current.X);
            float crossPos = (availCross - crossSize) * alignCross;

            float w = a == 0 ? mainSize : crossSize, h = a == 0 ? crossSize : mainSize;
            float left = padding.left + (a == 0 ? pos : crossPos);
            float top = padding.top + (a == 0 ? crossPos : pos);

            c.anchorMin = new Vector2(0, 1);
            c.anchorMax = new Vector2(0, 1);
            if (childControlWidth || childControlHeight)
                c.sizeDelta = new Vector2(childControlWidth ? w : current.X, childControlHeight ? h : current.Y);
            var piv = c.pivot;
            float cw = c.rect.width, ch = c.rect.height;
            c.anchoredPosition = new Vector2(left + piv.X * cw, -(top + (1 - piv.Y) * ch));
            pos += mainSize + gap;
        }
        s_children.Clear();
    }
}

/// <summary>Lays out children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <inheritdoc/>
    protected override int Axis => 0;
}

/// <summary>Lays out children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <inheritdoc/>
    protected override int Axis => 1;
}

/// <summary>How a <see cref="ContentSizeFitter"/> sizes an axis.</summary>
/// <summary>How a content size fitter sizes a side.</summary>
public enum FitMode
{
    /// <summary>The side keeps the size it is given.</summary>
    Unconstrained,
    /// <summary>The side follows the content's preferred size.</summary>
    PreferredSize,
}

/// <summary>Sizes its rectangle to its content's preferred size (a layout group or a graphic on the same object).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    /// <summary>Whether the width follows the content's preferred width.</summary>
    public FitMode horizontalFit { get; set; }
    /// <summary>Whether the height follows the content's preferred height.</summary>
    public FitMode verticalFit { get; set; }

    internal void Fit()
    {
        if (transform is not RectTransform rt) return;
        Vector2 pref;
        var group = GetComponent<HorizontalOrVerticalLayoutGroup>();
        if (group != null && group.enabled) pref = group.preferredSize;
        else if (GetComponent<Graphic>() is { } g) pref = g.preferredSize;
        else return;
        if (horizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(0, pref.X);
        if (verticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(1, pref.Y);
    }
}

/// <summary>Runs layout on demand.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out <paramref name="rect"/> and everything below it now, parents before children.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect == null || !rect) return;
        RebuildTree(rect);
    }

    internal static void RebuildTree(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        int n = go.ComponentCount;
        for (int i = 1; i < n; i++)
            if (go.GetComponentAt(i) is ContentSizeFitter f && f.enabled) f.Fit();
        for (int i = 1; i < n; i++)
            if (go.GetComponentAt(i) is HorizontalOrVerticalLayoutGroup g && g.enabled) g.SetLayout();
        for (int i = 0; i < t.childCount; i++) RebuildTree(t.GetChild(i));
    }
}
