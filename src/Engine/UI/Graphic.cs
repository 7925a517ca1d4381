using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

namespace Quillane.Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic draws in its object's <see cref="RectTransform"/> while it is enabled
/// and its object active; with <see cref="raycastTarget"/> it also catches the pointer. The drawn colour is
/// <see cref="color"/> times the tint of a button that targets it times the alpha of enclosing canvas groups.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;

    /// <summary>Base colour (multiplies the picture's pixels).</summary>
    public Color color { get => _color; set => _color = value; }

    /// <summary>Pressed and disabled feedback of a selectable, multiplied with <see cref="color"/>.</summary>
    public Color tint { get; set; } = Color.White;

    /// <summary>Whether the pointer ray-cast can hit this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The rectangle drawn in; null when the object has a plain transform.</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The canvas this graphic draws with, or null outside any canvas.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>()?.rootCanvas;

    /// <summary>Sets the alpha of <see cref="color"/>.</summary>
    public float alpha { get => _color.a; set => _color.a = value; }

    /// <summary>Draws this graphic. <paramref name="groupAlpha"/> is the product of enclosing canvas groups.</summary>
    internal void DrawGraphic(IDrawContext ctx, float groupAlpha)
    {
        var rt = rectTransform;
        if (rt == null) return;
        var c = _color * tint;
        c.a *= groupAlpha;
        if (c.a <= 0f) return;
        OnDraw(ctx, rt, c);
    }

    /// <summary>
    /// Does now what the first draw would do once (a text's parse and layout into its buffers), so that the first
    /// draw of a graphic built ahead of time grows nothing; a layout at another size later reuses those buffers.
    /// </summary>
    public virtual void PrepareDraw() { }

    /// <summary>Draws in <paramref name="rt"/> with the final colour.</summary>
    protected abstract void OnDraw(IDrawContext ctx, RectTransform rt, Color finalColor);

    /// <summary>True when a canvas-space point falls inside the graphic's rectangle.</summary>
    public virtual bool HitTest(Vector3 canvasPoint)
    {
        var rt = rectTransform;
        if (rt == null) return false;
        var local = rt.InverseTransformPoint(canvasPoint);
        return rt.rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Preferred size for layout groups; the current size by default.</summary>
    public virtual Vector2 preferredSize => rectTransform?.rect.size ?? Vector2.Zero;
}
