using System.Numerics;
using Quillane.Engine.Animation;
using Quillane.Engine.Core;
using Quillane.Engine.UI;
using UIFrameWork;
using static UIFrameWork.ViewKit;
using Color = Quillane.Engine.Mathematics.Color;

/// <summary>Pieces the cash and red-envelope templates share: colours, a progress bar, toggles, sparkles and clips.</summary>
internal static class ScreenParts
{
    public static readonly Color Cream = new(1f, 0.97f, 0.9f, 1f);
    public static readonly Color Brown = new(0.36f, 0.2f, 0.1f, 1f);
    public static readonly Color SoftBrown = new(0.55f, 0.4f, 0.3f, 1f);
    public static readonly Color Red = new(0.9f, 0.2f, 0.16f, 1f);
    public static readonly Color EnvelopeRed = new(0.86f, 0.16f, 0.18f, 1f);
    public static readonly Color Gold = new(1f, 0.89f, 0.35f, 1f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.68f);
    public static readonly Color Green = new(0.16f, 0.62f, 0.3f, 1f);

    /// <summary>A full-screen page: the warm background, which also fills in as the page slides up.</summary>
    public static Image PageBackground(RectTransform root)
    {
        var img = root.gameObject.AddComponent<Image>();
        img.sprite = UIArt.Get(UIArt.Background);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Vertical;
        return img;
    }

    /// <summary>A page title with a close icon on the left.</summary>
    public static Button Header(RectTransform root, string title)
    {
        var t = Label("Title", root, title, 60, Brown, TextAnchor.MiddleCenter, new Vector2(0, -90), new Vector2(600, 90), new Vector2(0.5f, 1f));
        var close = Rect("CloseBtn", root, new Vector2(0f, 1f), new Vector2(90, -90), new Vector2(96, 96));
        var img = Fill(close, Color.White, UIArt.IconClose, sliced: false);
        return ButtonOn(close.gameObject, img);
    }

    /// <summary>A small pill-shaped text button (top-right links such as "提现记录").</summary>
    public static Button Pill(string name, Transform parent, string caption, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = Rect(name, parent, anchor, pos, size);
        var bg = Panel(rt, new Color(0.55f, 0.2f, 0.1f, 0.85f), (int)(size.Y / 2));
        var b = ButtonOn(rt.gameObject, bg);
        var t = Label("Text", rt, caption, 34, Color.White, TextAnchor.MiddleCenter);
        t.rectTransform!.Stretch();
        return b;
    }

    /// <summary>A read-only progress bar filled from the left.</summary>
    public static Slider Bar(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = Rect(name, parent, anchor, pos, size, pivot);
        Panel(rt, new Color(0.88f, 0.8f, 0.7f, 1f), (int)(size.Y / 2));
        var area = Rect("Fill Area", rt, Middle, Vector2.Zero, Vector2.Zero);
        area.Stretch();
        var fill = Rect("Fill", area, Middle, Vector2.Zero, Vector2.Zero);
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = new Vector2(0f, 1f);
        fill.sizeDelta = Vector2.Zero;
        Panel(fill, new Color(1f, 0.45f, 0.2f, 1f), (int)(size.Y / 2));
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.interactable = false;
        slider.transition = SelectionTransition.None;
        slider.value = 0;
        return slider;
    }

    /// <summary>An amount toggle: a card with its caption and a gold frame and tick when chosen.</summary>
    public static Toggle AmountToggle(string name, Transform parent, string caption, Vector2 pos, Vector2 size, ToggleGroup group)
    {
        var rt = Centred(name, parent, pos, size);
        var bg = Panel(rt, Color.White, 24);
        var on = Full("Checkmark", rt);
        var frame = Panel(on, new Color(1f, 0.78f, 0.3f, 1f), 24);
        frame.raycastTarget = false;
        var inner = Centred("Inner", on, Vector2.Zero, size - new Vector2(12, 12));
        Panel(inner, new Color(1f, 0.95f, 0.82f, 1f), 20).raycastTarget = false;
        var tick = Icon("Tick", on, UIArt.Get(UIArt.IconCheck), Vector2.Zero, new Vector2(46, 46), new Vector2(1f, 1f));
        tick.rectTransform!.anchoredPosition = new Vector2(-26, -26);
        var t = Label("Text", rt, caption, 52, Red, TextAnchor.MiddleCenter);
        t.rectTransform!.Stretch();
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        toggle.graphic = frame;
        toggle.group = group;
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    /// <summary>A tip bubble in the middle of its parent, hidden; its text is its child "Text".</summary>
    public static (GameObject obj, Text text) Tip(Transform parent, string name, Vector2 pos, string text)
    {
        var rt = Centred(name, parent, pos, new Vector2(900, 130));
        Panel(rt, new Color(0.12f, 0.08f, 0.06f, 0.88f), 36).raycastTarget = false;
        var t = Label("Text", rt, text, 38, Color.White, TextAnchor.MiddleCenter);
        t.rectTransform!.Stretch();
        rt.gameObject.SetActive(false);
        return (rt.gameObject, t);
    }

    /// <summary>Twinkling stars around a point: the pop-ups' sparkles.</summary>
    public static GameObject Sparkles(string name, Transform parent, Vector2 pos, float radius)
    {
        var rt = Centred(name, parent, pos, new Vector2(radius * 2, radius * 2));
        ReadOnlySpan<Vector2> at = [new(-0.8f, 0.5f), new(0.7f, 0.8f), new(0.9f, -0.4f), new(-0.5f, -0.8f), new(0.1f, 0.95f)];
        for (int i = 0; i < at.Length; i++)
        {
            var star = Icon("Star" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), rt, UIArt.Get(UIArt.IconStar), at[i] * radius, new Vector2(44, 44) * (1f - 0.12f * i));
            var p = star.gameObject.AddComponent<ClipPlayer>();
            float phase = i * 0.17f;
            p.AddClip(ScaleClip("Twinkle", true, (0f, 0.5f), (0.3f + phase, 1.15f), (0.9f + phase, 0.5f)));
            p.playAutomatically = true;
        }
        return rt.gameObject;
    }

    /// <summary>A clip of the object's scale through the given (time, scale) keys.</summary>
    public static AnimationClip ScaleClip(string name, bool loop, params (float t, float s)[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) frames[i] = new Keyframe(keys[i].t, keys[i].s);
        return new AnimationClip(name) { loop = loop }
            .AddTrack("", new AnimationCurve(frames), static (g, s) => g.transform.localScale = new Vector3(s, s, 1));
    }

    /// <summary>
    /// The guide's pointing hand at <paramref name="pos"/> from <paramref name="anchor"/>: presses down and up for ever
    /// (clip "dian"). The clip moves it about that place, so the place is given here and not set afterwards.
    /// </summary>
    public static SkeletalAnimation Hand(Transform parent, Vector2 anchor, Vector2 pos)
    {
        var hand = Icon("HandSkeleton", parent, UIArt.Get(UIArt.Hand), pos, new Vector2(120, 150), anchor).rectTransform!;
        var skel = hand.gameObject.AddComponent<SkeletalAnimation>();
        skel.AddClip(new AnimationClip("dian") { loop = true }
            .AddTrack("", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.35f, 26), new Keyframe(0.7f, 0)),
                (go, y) => { if (go.transform is RectTransform r) r.anchoredPosition = new Vector2(pos.X + y * 0.5f, pos.Y - y); }));
        hand.gameObject.SetActive(false);
        return skel;
    }
}
