using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;
using UIFrameWork;
using Color = Quillane.Engine.Mathematics.Color;

namespace Quillane.Game.Native;

/// <summary>The device windows' colours (dialogs, the advert overlay, toasts) and their short forms of the view kit's builders (<see cref="ViewKit"/>).</summary>
internal static class NativeUi
{
    public static readonly Color Ink = new(0.16f, 0.16f, 0.18f, 1f);
    public static readonly Color Grey = new(0.45f, 0.45f, 0.48f, 1f);
    public static readonly Color Link = new(0.16f, 0.42f, 0.86f, 1f);
    public static readonly Color WeChatGreen = new(0.03f, 0.76f, 0.38f, 1f);
    public static readonly Color Sheet = new(0.97f, 0.97f, 0.97f, 1f);

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
        => ViewKit.Rect(name, parent, anchor, pos, size, pivot);

    public static RectTransform Full(string name, Transform parent) => ViewKit.Full(name, parent);

    public static Image Fill(RectTransform rt, Color color, string? sprite = null, bool sliced = true) => ViewKit.Fill(rt, color, sprite, sliced);

    public static Image Picture(string name, Transform parent, Sprite? sprite, Vector2 pos, Vector2 size, Vector2? anchor = null)
        => ViewKit.Icon(name, parent, sprite, pos, size, anchor);

    public static Text Label(string name, Transform parent, string text, int size, Color color, TextAnchor align, Vector2 pos, Vector2 box, Vector2? anchor = null)
        => ViewKit.Label(name, parent, text, size, color, align, pos, box, anchor);

    /// <summary>A button with a picture (or a flat colour) and a centred caption.</summary>
    public static Button Button(string name, Transform parent, string caption, string? sprite, Color tint, Color textColor, Vector2 pos, Vector2 size, Action onClick, Vector2? anchor = null)
    {
        var b = ViewKit.Button(name, parent, sprite ?? UIArt.Rounded, caption, (int)Math.Min(size.Y * 0.42f, 46), textColor, pos, size, anchor, tint);
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A full-screen dim layer that takes every press, so nothing under a dialog can be touched.</summary>
    public static Image Shade(Transform parent, float alpha) => ViewKit.Shade("Shade", parent, new Color(0f, 0f, 0f, alpha));
}
