using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;
using UIFrameWork;
using Color = Quillane.Engine.Mathematics.Color;

/// <summary>The few building blocks the two login templates share (1080 x 1920 canvas units).</summary>
internal static class LoginWidgets
{
    public static readonly Color Brown = Color.FromBytes(122, 74, 33);
    public static readonly Color Link = Color.FromBytes(214, 64, 40);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    public static RectTransform Rect(string name, Transform parent, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var go = GameObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)go.transform;
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rt.anchorMin = rt.anchorMax = a;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    public static Image Img(string name, Transform parent, string picture, Vector2 pos, Vector2 size, bool sliced = false)
    {
        var img = Rect(name, parent, pos, size).gameObject.AddComponent<Image>();
        img.sprite = UIArt.Get(picture);
        if (sliced) img.type = ImageType.Sliced;
        return img;
    }

    public static Image Sprite(string name, Transform parent, Sprite? sprite, Vector2 pos, Vector2 size)
    {
        var img = Rect(name, parent, pos, size).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(string name, Transform parent, string text, int size, Color color, Vector2 pos, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Rect(name, parent, pos, box).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        return t;
    }

    /// <summary>A picture button with a centred caption.</summary>
    public static Button Button(string name, Transform parent, string picture, string caption, int size, Vector2 pos, Vector2 box)
    {
        var img = Img(name, parent, picture, pos, box, sliced: true);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var t = Label("Text", img.transform, caption, size, Color.White, new Vector2(0, 4), box);
        ((RectTransform)t.transform).Stretch();
        return b;
    }

    /// <summary>Text that presses like a button (a link in a sentence).</summary>
    public static Button TextButton(string name, Transform parent, string caption, int size, Color color, Vector2 pos, Vector2 box)
    {
        var t = Label(name, parent, caption, size, color, pos, box);
        t.raycastTarget = true;
        var b = t.gameObject.AddComponent<Button>();
        b.transition = SelectionTransition.Scale;
        return b;
    }

    /// <summary>A full-screen dimmed layer that swallows presses, for a modal pop-up.</summary>
    public static RectTransform Modal(string name, Transform parent)
    {
        var rt = Rect(name, parent, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        var dim = rt.gameObject.AddComponent<Image>();
        dim.color = Dim;
        return rt;
    }

    public static Image Panel(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var p = Img(name, parent, UIArt.Panel, pos, size, sliced: true);
        return p;
    }
}

/// <summary>Turns its object steadily: the loading animation.</summary>
public sealed class LoadingSpinner : Behaviour
{
    /// <summary>Degrees a second, clockwise.</summary>
    public float Speed = 300;

    protected override void Update()
        => transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Speed * Quillane.Engine.Time.Time.deltaTime * MathF.PI / 180f);
}
