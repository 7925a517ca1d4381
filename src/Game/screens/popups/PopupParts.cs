using System.Numerics;
using Quillane.Engine.Animation;
using Quillane.Engine.Core;
using Quillane.Engine.UI;
using UIFrameWork;
using static UIFrameWork.ViewKit;
using Color = Quillane.Engine.Mathematics.Color;

namespace UIView;

/// <summary>
/// The pieces the pop-up templates share, built with the view kit on the 1080 x 1920 canvas: a root that covers the
/// screen with a shade that takes every press, a card in its middle, titles, close buttons and the guide's hands.
/// </summary>
internal static class PopupParts
{
    public static readonly Color ShadeColor = new(0.08f, 0.04f, 0.1f, 0.62f);
    public static readonly Color EnvelopeRed = Color.FromBytes(232, 62, 52);
    public static readonly Color EnvelopeDeep = Color.FromBytes(190, 34, 32);
    public static readonly Color Gold = Color.FromBytes(255, 226, 110);
    public static readonly Color Cream = Color.FromBytes(255, 244, 222);
    public static readonly Color Brown = Color.FromBytes(122, 74, 33);

    /// <summary>A template root covering the screen, with its view and the shade under everything.</summary>
    public static (GameObject root, RectTransform rect, T view) Root<T>(string name, bool shade = true) where T : BaseView, new()
    {
        var root = GameObject.CreateTemplate<RectTransform>(name);
        var rect = (RectTransform)root.transform;
        rect.Stretch();
        var view = root.AddComponent<T>();
        if (shade) Shade("Shade", rect, ShadeColor);
        return (root, rect, view);
    }

    /// <summary>A red-envelope card: red with a deeper lid at the top and a gold seal where they meet.</summary>
    public static RectTransform EnvelopeCard(RectTransform root, Vector2 size, float lid = 300)
    {
        var card = Centred("Interface", root, Vector2.Zero, size);
        Panel(card, EnvelopeRed, 40);
        var top = Rect("Lid", card, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(size.X, lid), new Vector2(0.5f, 1f));
        Panel(top, EnvelopeDeep, 40);
        var seal = Icon("Seal", card, UIArt.Get(UIArt.Disc), new Vector2(0, -lid), new Vector2(130, 130), new Vector2(0.5f, 1f));
        seal.color = Gold;
        Label("SealText", seal.rectTransform!, "開", 64, EnvelopeDeep, TextAnchor.MiddleCenter).rectTransform!.Stretch();
        return card;
    }

    /// <summary>A cream card with the store's panel picture.</summary>
    public static RectTransform CreamCard(RectTransform root, Vector2 size)
    {
        var card = Centred("Interface", root, Vector2.Zero, size);
        Fill(card, Color.White, UIArt.Panel);
        return card;
    }

    /// <summary>A centred line of text across the card, <paramref name="y"/> from its centre.</summary>
    public static Text Line(string name, RectTransform card, string text, int size, Color color, float y, float width = 0)
        => Label(name, card, text, size, color, TextAnchor.MiddleCenter, new Vector2(0, y), new Vector2(width > 0 ? width : card.sizeDelta.X - 80, size * 1.6f));

    /// <summary>The round close button at the card's top-right corner.</summary>
    public static Button CloseButton(string name, RectTransform card)
        => Button(name, card, UIArt.IconClose, "", 0, Color.White, new Vector2(-6, -6), new Vector2(104, 104), new Vector2(1f, 1f));

    /// <summary>
    /// A pointing hand with the clip "dian": a tap (down and back) every 0.8 s, drifting <paramref name="sweep"/> units
    /// to each side while it taps when a sweep is given.
    /// </summary>
    public static SkeletalAnimation Hand(string name, RectTransform parent, Vector2 pos, float sweep = 0)
    {
        var img = Icon(name, parent, UIArt.Get(UIArt.Hand), pos, new Vector2(110, 138));
        // A warm tint that reads on the cream cards and over the board alike.
        img.color = Color.FromBytes(246, 170, 96);
        var hand = img.gameObject.AddComponent<SkeletalAnimation>();
        var clip = new AnimationClip(NewbieGuideView.HandClip) { loop = true };
        int taps = sweep > 0 ? 4 : 1;
        var keys = new Keyframe[taps * 2 + 1];
        for (int i = 0; i <= taps * 2; i++) keys[i] = new Keyframe(i * 0.4f, i % 2 == 1 ? 24 : 0);
        clip.AddTrack("", new AnimationCurve(keys),
            (go, y) => { if (go.transform is RectTransform r) r.anchoredPosition = r.anchoredPosition with { Y = pos.Y - y }; });
        if (sweep > 0)
        {
            clip.AddTrack("", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.8f, sweep), new Keyframe(1.6f, 0), new Keyframe(2.4f, -sweep), new Keyframe(3.2f, 0)),
                (go, x) => { if (go.transform is RectTransform r) r.anchoredPosition = r.anchoredPosition with { X = pos.X + x }; });
        }
        hand.AddClip(clip);
        return hand;
    }
}
