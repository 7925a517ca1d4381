using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;
using UIFrameWork;
using Color = Quillane.Engine.Mathematics.Color;

namespace Quillane.Game.Native;

/// <summary>Small builders for the device's own windows (dialogs, the advert overlay, toasts) on the 1080 x 1920 canvas.</summary>
internal static class NativeUi
{
    public static readonly Color Ink = new(0.16f, 0.16f, 0.18f, 1f);
    public static readonly Color Grey = new(0.45f, 0.45f, 0.48f, 1f);
    public static readonly Color Link = new(0.16f, 0.42f, 0.86f, 1f);
    public static readonly Color WeChatGreen = new(0.03f, 0.76f, 0.38f, 1f);
    public static readonly Color Sheet = new(0.97f, 0.97f, 0.97f, 1f);

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(name, parent).transform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    public static RectTransform Full(string name, Transform parent)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(name, parent).transform;
        rt.Stretch();
        return rt;
    }

    public static Image Fill(RectTransform rt, Color color, string? sprite = null, bool sliced = true)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite == null ? null : UIArt.Get(sprite);
        if (sprite != null && sliced) img.type = ImageType.Sliced;
        img.color = color;
        return img;
    }

    public static Image Picture(string name, Transform parent, Sprite? sprite, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var rt = Rect(name, parent, anchor ?? new Vector2(0.5f, 0.5f), pos, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(string name, Transform parent, string text, int size, Color color, TextAnchor align, Vector2 pos, Vector2 box, Vector2? anchor = null)
    {
        var rt = Rect(name, parent, anchor ?? new Vector2(0.5f, 0.5f), pos, box);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        return t;
    }

    /// <summary>A button with a picture (or a flat colour) and a centred caption.</summary>
    public static Button Button(string name, Transform parent, string caption, string? sprite, Color tint, Color textColor, Vector2 pos, Vector2 size, Action onClick, Vector2? anchor = null)
    {
        var rt = Rect(name, parent, anchor ?? new Vector2(0.5f, 0.5f), pos, size);
        var img = Fill(rt, tint, sprite ?? UIArt.Rounded);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        if (caption.Length > 0)
        {
            var t = Label("Text", rt, caption, (int)Math.Min(size.Y * 0.42f, 46), textColor, TextAnchor.MiddleCenter, Vector2.Zero, size);
            t.rectTransform!.Stretch();
        }
        return b;
    }

    /// <summary>A full-screen dim layer that takes every press, so nothing under a dialog can be touched.</summary>
    public static Image Shade(Transform parent, float alpha)
    {
        var rt = Full("Shade", parent);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = new Color(0f, 0f, 0f, alpha);
        return img;
    }
}
