using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;
using Color = Quillane.Engine.Mathematics.Color;

namespace UIFrameWork;

/// <summary>
/// The builders every screen's template is made of, on the 1080 x 1920 canvas: rectangles placed by anchor,
/// panels, pictures and icons from the picture store (<see cref="UIArt"/>), labels and buttons. A template names its
/// controls and sets its own colours; how a rectangle, a label or a button is put together lives only here.
/// Bring them in with <c>using static UIFrameWork.ViewKit;</c>.
/// </summary>
public static class ViewKit
{
    /// <summary>The centre of the parent, as an anchor or a pivot.</summary>
    public static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>A rectangle anchored at <paramref name="anchor"/> of its parent, <paramref name="pos"/> from it.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(name, parent).transform;
        Place(rt, anchor, pos, size, pivot);
        return rt;
    }

    /// <summary>A rectangle <paramref name="pos"/> from the centre of its parent.</summary>
    public static RectTransform Centred(string name, Transform parent, Vector2 pos, Vector2 size) => Rect(name, parent, Middle, pos, size);

    /// <summary>A rectangle placed by its top-left corner, measured from the top-left of <paramref name="root"/> (y down).</summary>
    public static RectTransform TopLeft(string name, RectTransform root, Vector2 fromTopLeft, Vector2 size)
        => Rect(name, root, new Vector2(0f, 1f), new Vector2(fromTopLeft.X, -fromTopLeft.Y), size, new Vector2(0f, 1f));

    /// <summary>A rectangle that covers its parent.</summary>
    public static RectTransform Full(string name, Transform parent)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(name, parent).transform;
        rt.Stretch();
        return rt;
    }

    /// <summary>Moves an existing rectangle: anchor, pivot (the centre unless given), size and position.</summary>
    public static void Place(RectTransform rt, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? Middle;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
    }

    /// <summary>A rounded panel tinted <paramref name="color"/> on <paramref name="rt"/>, its corners <paramref name="radius"/> units.</summary>
    public static Image Panel(RectTransform rt, Color color, int radius)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = UIArt.RoundPanel(radius);
        img.type = ImageType.Sliced;
        img.color = color;
        return img;
    }

    /// <summary>An image on <paramref name="rt"/>: a store picture (sliced unless told otherwise) or, without one, a flat colour.</summary>
    public static Image Fill(RectTransform rt, Color color, string? picture = null, bool sliced = true)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = picture == null ? null : UIArt.Get(picture);
        if (picture != null && sliced) img.type = ImageType.Sliced;
        img.color = color;
        return img;
    }

    /// <summary>A store picture by path in a rectangle of its own, <paramref name="pos"/> from the centre of its parent.</summary>
    public static Image Picture(string name, Transform parent, string picture, Vector2 pos, Vector2 size, bool sliced = false)
    {
        var img = Centred(name, parent, pos, size).gameObject.AddComponent<Image>();
        img.sprite = UIArt.Get(picture);
        if (sliced) img.type = ImageType.Sliced;
        return img;
    }

    /// <summary>A picture that only shows (presses go through it), anchored at the centre unless told otherwise.</summary>
    public static Image Icon(string name, Transform parent, Sprite? sprite, Vector2 pos, Vector2 size, Vector2? anchor = null, bool preserveAspect = false)
    {
        var img = Rect(name, parent, anchor ?? Middle, pos, size).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = preserveAspect;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A label in a box of its own; a layout or the caller sizes and places it (see <see cref="Fit"/>).</summary>
    public static Text Label(string name, Transform parent, string text, int size, Color color, TextAnchor align)
        => Label(name, parent, text, size, color, align, Vector2.Zero, new Vector2(200, size * 1.4f));

    /// <summary>A label in a box of <paramref name="box"/> units, <paramref name="pos"/> from its anchor (the centre unless given).</summary>
    public static Text Label(string name, Transform parent, string text, int size, Color color, TextAnchor align, Vector2 pos, Vector2 box, Vector2? anchor = null)
    {
        var t = Rect(name, parent, anchor ?? Middle, pos, box).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        return t;
    }

    /// <summary>Lets a layout group size a label to its text, on one line.</summary>
    public static void Fit(Text t)
    {
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = t.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = FitMode.PreferredSize;
    }

    /// <summary>Makes <paramref name="go"/> a button that tints <paramref name="target"/>.</summary>
    public static Button ButtonOn(GameObject go, Graphic target)
    {
        var b = go.AddComponent<Button>();
        b.targetGraphic = target;
        return b;
    }

    /// <summary>A picture button (sliced) with a caption that fills it, <paramref name="pos"/> from its anchor.</summary>
    public static Button Button(string name, Transform parent, string picture, string caption, int captionSize, Color captionColor,
        Vector2 pos, Vector2 size, Vector2? anchor = null, Color? tint = null)
    {
        var rt = Rect(name, parent, anchor ?? Middle, pos, size);
        var img = Fill(rt, tint ?? Color.White, picture);
        var b = ButtonOn(rt.gameObject, img);
        if (caption.Length > 0)
        {
            var t = Label("Text", rt, caption, captionSize, captionColor, TextAnchor.MiddleCenter, new Vector2(0, captionSize / 12f), size);
            t.rectTransform!.Stretch();
        }
        return b;
    }

    /// <summary>Text that presses like a button (a link in a sentence).</summary>
    public static Button TextButton(string name, Transform parent, string caption, int size, Color color, Vector2 pos, Vector2 box)
    {
        var t = Label(name, parent, caption, size, color, TextAnchor.MiddleCenter, pos, box);
        t.raycastTarget = true;
        var b = t.gameObject.AddComponent<Button>();
        b.transition = SelectionTransition.Scale;
        return b;
    }

    /// <summary>A dim layer over the whole parent that takes every press, so nothing under a pop-up can be touched.</summary>
    public static Image Shade(string name, Transform parent, Color color)
    {
        var img = Full(name, parent).gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }
}
