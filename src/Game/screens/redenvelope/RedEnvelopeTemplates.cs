/*
 * Builds two envelope pop-ups on one shared shell. Each builder calls Card first, which makes the
 * root, adds the view component and fills the fields that LiftedEnvelopeView works with; the
 * builder then adds its own texts and buttons to the returned panel. The envelope and the coin are
 * placed under "Bg", which becomes bgtrs, the parent they return to after a lift. The sparkles
 * belong to the panel instead and stay there, hidden until the lift shows them.
 */
using System.Numerics;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.UI;
using UIFrameWork;
using static UIFrameWork.ViewKit;
using static ScreenParts;
using Color = Quillane.Engine.Mathematics.Color;

/// <summary>
/// The templates of the merge and lucky red envelopes: a red card with its texts and buttons, and two pictures that
/// stick out of its top corners (an envelope and a coin) with their sparkles; those two are what is lifted to the
/// tips layer while the pop-up is open.
/// </summary>
internal static class RedEnvelopeTemplates
{
    public const string MergePath = "Prefabs/UIPrefabs/RedEnvelopeView";
    public const string LuckyPath = "Prefabs/UIPrefabs/LuckyRedEnvelope";

    public static void Register()
    {
        Resources.RegisterFactory(MergePath, static () => BuildMerge());
        Resources.RegisterFactory(LuckyPath, static () => BuildLucky());
    }

    /// <summary>
    /// Card hands back the view already typed as RedEnvelopeView, so the fields of this pop-up can
    /// be set directly beside the shared ones.
    /// </summary>
    public static GameObject BuildMerge()
    {
        var (root, panel) = Card<RedEnvelopeView>("RedEnvelopeView", "合成红包", out var v);
        Label("Sub", panel, "看视频翻倍领取", 38, new Color(1f, 0.9f, 0.8f, 1f), TextAnchor.MiddleCenter, new Vector2(0, -220), new Vector2(700, 60), new Vector2(0.5f, 1f));
        v.cashBalanceText = Label("CashBalanceText", panel, "0.40元", 140, Gold, TextAnchor.MiddleCenter, new Vector2(0, 60), new Vector2(740, 200));
        // The button's own caption is left empty because VideoCaption puts an icon and a text on
        // it instead.
        var ad = Button("AdRewardBtn", panel, UIArt.ButtonYellow, "", 0, Brown, new Vector2(0, 250), new Vector2(600, 140), new Vector2(0.5f, 0f));
        VideoCaption(ad.transform, "翻倍领取");
        v.adRewardBtn = ad;
        // The text is looked up on the button object itself and written through rewardText, so the
        // view changes the same Text that is set here. Without a Text on that object, building
        // would fail at the assignment.
        var plain = TextButton("RewardBtn", panel, "", 38, new Color(1f, 0.88f, 0.8f, 1f), new Vector2(0, -400), new Vector2(500, 70));
        v.rewardBtn = plain;
        v.rewardText = plain.GetComponent<Text>();
        v.rewardText!.text = "只要0.20元";
        return root;
    }

    public static GameObject BuildLucky()
    {
        var (root, panel) = Card<LuckyRedEnvelope>("LuckyRedEnvelope", "幸运红包", out var v);
        Label("Sub", panel, "好运来了！", 44, new Color(1f, 0.9f, 0.8f, 1f), TextAnchor.MiddleCenter, new Vector2(0, -220), new Vector2(700, 60), new Vector2(0.5f, 1f));
        Label("Body", panel, "看一段视频\n领取<color=#FFE340>现金红包</color>", 72, Color.White, TextAnchor.MiddleCenter, new Vector2(0, 60), new Vector2(740, 240));
        var ad = Button("AdRewardBtn", panel, UIArt.ButtonYellow, "", 0, Brown, new Vector2(0, 200), new Vector2(600, 140), new Vector2(0.5f, 0f));
        VideoCaption(ad.transform, "看视频领取");
        v.adRewardBtn = ad;
        // Anchored to the panel's top right corner and pushed 10 units outward on both axes, so
        // the button overlaps the card's edge.
        var close = Rect("CloseBtn", panel, new Vector2(1f, 1f), new Vector2(10, 10), new Vector2(90, 90));
        v.closeBtn = ButtonOn(close.gameObject, Fill(close, Color.White, UIArt.IconClose, sliced: false));
        return root;
    }

    /// <summary>
    /// The constraint on TView guarantees that the lifted pictures, their home and the sparkles
    /// have fields to go into, whichever pop-up is built.
    /// </summary>
    private static (GameObject root, RectTransform panel) Card<TView>(string name, string title, out TView v) where TView : LiftedEnvelopeView, new()
    {
        var root = GameObject.CreateTemplate<RectTransform>(name);
        var rootRect = (RectTransform)root.transform;
        rootRect.Stretch();
        root.AddComponent<Image>().color = Dim;
        v = root.AddComponent<TView>();
        var panel = Centred("Interface", rootRect, new Vector2(0, 20), new Vector2(800, 1060));
        Panel(panel, EnvelopeRed, 44);
        var flap = Rect("Flap", panel, new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(800, 320));
        // The flap is decoration and must not catch touches, so its raycast target is off.
        Panel(flap, new Color(0.96f, 0.32f, 0.27f, 1f), 44).raycastTarget = false;
        Label("Title", panel, title, 72, Gold, TextAnchor.MiddleCenter, new Vector2(0, -130), new Vector2(700, 100), new Vector2(0.5f, 1f));

        // The pictures' home; they leave it for the tips layer while the pop-up is open.
        var home = Full("Bg", panel);
        // This must be set for the pictures to come back: GoHome returns without moving anything
        // when bgtrs is null.
        v.bgtrs = home;
        v.redEnvelopeTrs = Icon("RedEnvelope", home, UIArt.Get(UIArt.RedEnvelope), new Vector2(-360, 40), new Vector2(170, 220), new Vector2(0.5f, 1f)).rectTransform;
        // 0.22 radians is about 12.6 degrees. The tilt is part of the pose that KeepHomes records
        // at the first lift, so it is restored when the picture goes home.
        v.redEnvelopeTrs!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.22f);
        v.cashTrs = Icon("Cash", home, UIArt.Get(UIArt.Coin), new Vector2(350, 30), new Vector2(170, 170), new Vector2(0.5f, 1f)).rectTransform;
        // The x offsets, -360 and 350, repeat those of the envelope and the coin; move a picture
        // and its sparkles together.
        v.particleObj = Sparkles("Particle", panel, new Vector2(-360, 470), 130);
        v.particleObj1 = Sparkles("Particle1", panel, new Vector2(350, 460), 120);
        // Both start hidden so that they do not show while the pop-up is still scaling in; LiftNow
        // turns them on once the pictures have been moved.
        v.particleObj.SetActive(false);
        v.particleObj1.SetActive(false);
        return (root, panel);
    }

    /// <summary>
    /// The layout group centres icon and text as one unit, so captions of different lengths stay in
    /// the middle of the button. The preferred width of 72 gives the layout the icon's own width,
    /// and 14 units separate it from the text.
    /// </summary>
    private static void VideoCaption(Transform button, string caption)
    {
        var row = Centred("Caption", button, new Vector2(0, 4), new Vector2(560, 120));
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 14;
        h.childAlignment = TextAnchor.MiddleCenter;
        var icon = Icon("Video", row, UIArt.Get(UIArt.IconVideo), Vector2.Zero, new Vector2(72, 72));
        icon.gameObject.AddComponent<LayoutElement>().preferredWidth = 72;
        var t = Label("Text", row, caption, 56, Brown, TextAnchor.MiddleCenter);
        Fit(t);
    }
}
