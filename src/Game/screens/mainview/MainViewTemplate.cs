using System.Numerics;
using Quillane.Engine.Animation;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Mathematics;
using Quillane.Engine.UI;
using UIFrameWork;
using static UIFrameWork.ViewKit;
using Color = Quillane.Engine.Mathematics.Color;

namespace UIView;

/// <summary>
/// The main screen's template, built in code on the 1080 x 1920 portrait reference canvas. Everything sits in two
/// bands so that the board between them stays free: the top band (<see cref="TopBandHeight"/>) holds the avatar,
/// the balances with their hint bubbles, the lucky envelope, the largest-candy counter, the merge task and the save
/// button; the bottom band (<see cref="BottomBandHeight"/>), over the container's floor, holds the withdrawal
/// ticker. The board's spawn point sits just below the top band. The reward banner and the explanation pop-up only
/// show for a moment, over everything. The root carries no picture, so presses outside the controls fall through
/// to the board.
/// </summary>
internal static class MainViewTemplate
{
    /// <summary>Resource path of the template; the view configuration row names it.</summary>
    public const string Path = "Prefabs/UIPrefabs/GameMainView";

    /// <summary>Canvas units from the top that the top band's controls occupy; the board's play area starts below.</summary>
    public const float TopBandHeight = 362f;

    /// <summary>Canvas units from the bottom that the ticker occupies, within the container's floor (100 units).</summary>
    public const float BottomBandHeight = 92f;

    /// <summary>Height of the ticker strip; its rows are clipped to it.</summary>
    public const float TickerHeight = 84f;

    private static readonly Color Pill = new(0.13f, 0.09f, 0.27f, 0.78f);
    private static readonly Color PillEdge = new(1f, 0.84f, 0.35f, 1f);
    private static readonly Color Cream = new(1f, 0.97f, 0.9f, 0.96f);
    private static readonly Color Brown = new(0.36f, 0.2f, 0.1f, 1f);
    private static readonly Color BubbleRed = new(0.84f, 0.16f, 0.24f, 0.96f);
    private static readonly Color Gold = new(1f, 0.89f, 0.25f, 1f);

    /// <summary>Registers the template under <see cref="Path"/>; it is built on first load.</summary>
    public static void Register() => Resources.RegisterFactory(Path, static () => Build());

    /// <summary>Builds the template root with its <see cref="GameMainView"/> and every control it names.</summary>
    public static GameObject Build()
    {
        var root = GameObject.CreateTemplate<RectTransform>("GameMainView");
        var rootRect = (RectTransform)root.transform;
        rootRect.Stretch();
        var v = root.AddComponent<GameMainView>();
        root.AddComponent<GameString>();

        BuildUser(v, rootRect);
        BuildCash(v, rootRect);
        BuildRedEnvelope(v, rootRect);
        BuildLucky(v, rootRect);
        BuildCandyCount(v, rootRect);
        BuildTask(v, rootRect);
        BuildTicker(v, rootRect);
        BuildScoreAndNext(v, rootRect);
        BuildSynthesisPopup(v, rootRect);
        BuildRewardTip(v, rootRect);
        var clones = Rect("CloneParent", rootRect, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        v.cloneParent = clones.gameObject;
        v.cashCloneObj = Icon("CashClone", clones, UIArt.Get(UIArt.Coin), Vector2.Zero, new Vector2(72, 72)).gameObject;
        v.cashCloneObj.SetActive(false);
        v.redEnvelopeCloneObj = Icon("RedEnvelopeClone", clones, UIArt.Get(UIArt.RedEnvelope), Vector2.Zero, new Vector2(62, 80)).gameObject;
        v.redEnvelopeCloneObj.SetActive(false);
        var fly = Icon("CashFlyIcon", rootRect, UIArt.Get(UIArt.Coin), Vector2.Zero, new Vector2(64, 64)).rectTransform!;
        fly.gameObject.SetActive(false);
        v.cashFlyIcon = fly;
        return root;
    }

    // ---- top band, first row: avatar, cash, red envelope, lucky envelope ----

    private static void BuildUser(GameMainView v, RectTransform root)
    {
        var btn = TopLeft("UserBtn", root, new Vector2(28, 20), new Vector2(116, 116));
        var ring = btn.gameObject.AddComponent<Image>();
        ring.sprite = UIArt.Get(UIArt.Disc);
        ring.color = PillEdge;
        v.userBtn = ButtonOn(btn.gameObject, ring);
        var avatar = Icon("UserImage", btn, UIArt.Get(UIArt.GuestAvatar), Vector2.Zero, new Vector2(104, 104)).rectTransform!;
        v.userImage = avatar.GetComponent<Image>();

        // Hangs from the avatar's lower rim, above the hint bubble's row.
        var badge = Rect("UserLevel", btn, new Vector2(0.5f, 0f), new Vector2(0, -4), new Vector2(104, 40));
        Panel(badge, new Color(1f, 0.55f, 0.1f, 1f), 20);
        var lv = Label("LevelText", badge, "Lv.1", 30, Color.White, TextAnchor.MiddleCenter);
        lv.rectTransform!.Stretch();
        v.userLevelObj = badge.gameObject;
        v.userLevelText = lv;
        // The badge reads "Lv" then the number; the view writes the number only.
        lv.text = "1";
        var prefix = Label("LevelPrefix", badge, "Lv", 26, new Color(1f, 0.95f, 0.8f, 1f), TextAnchor.MiddleLeft);
        Place(prefix.rectTransform!, new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(40, 40), new Vector2(0, 0.5f));
        Place(lv.rectTransform!, new Vector2(0.5f, 0.5f), new Vector2(14, 0), new Vector2(60, 40));
        badge.gameObject.SetActive(false);
    }

    private static void BuildCash(GameMainView v, RectTransform root)
    {
        var btn = TopLeft("CashBalanceBtn", root, new Vector2(164, 32), new Vector2(300, 92));
        var bg = Panel(btn, Pill, 40);
        v.cashBalanceBtn = ButtonOn(btn.gameObject, bg);
        var coin = Icon("CashIcon", btn, UIArt.Get(UIArt.Coin), Vector2.Zero, new Vector2(68, 68)).rectTransform!;
        Place(coin, new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(68, 68), new Vector2(0, 0.5f));
        v.cashFlyPos = coin;
        v.cashTipAni1 = Pulse(coin.gameObject, "CashPulse", 1.18f, 0.25f);
        var text = Label("CashBalanceText", btn, "0元", 42, Color.White, TextAnchor.MiddleLeft);
        Place(text.rectTransform!, new Vector2(0f, 0.5f), new Vector2(92, 0), new Vector2(196, 84), new Vector2(0, 0.5f));
        v.cashBalanceText = text;

        var dot = Icon("RedDot", btn, UIArt.Get(UIArt.Disc), Vector2.Zero, new Vector2(30, 30)).rectTransform!;
        dot.GetComponent<Image>()!.color = new Color(1f, 0.2f, 0.2f, 1f);
        Place(dot, new Vector2(1f, 1f), new Vector2(-8, -8), new Vector2(30, 30));
        dot.gameObject.SetActive(false);
        v.redDotCashBalanceObj = dot.gameObject;

        var tip = Label("CashTipText", btn, "", 34, Gold, TextAnchor.MiddleLeft);
        Place(tip.rectTransform!, new Vector2(0f, 0f), new Vector2(92, -30), new Vector2(200, 50), new Vector2(0, 0.5f));
        tip.alpha = 0;
        v.cashTipText = tip;
        v.cashTipAni = FloatUp(tip.gameObject, "CashTipAni");

        // Bubble 1 hangs under the cash pill, bubble 2 in the same place; only one shows at a time.
        v.cashBalancePopupObj = Bubble("CashBalancePopup", root, new Vector2(152, 132), new Vector2(560, 80), out var t1, out var a1);
        v.cashBalancePopupText = t1;
        v.cashBalancePopupAni = a1;
        v.cashBalancePopupObj1 = Bubble("CashBalancePopup1", root, new Vector2(152, 132), new Vector2(300, 80), out var t2, out var a2);
        v.cashBalancePopupText1 = t2;
        v.cashBalancePopupAni1 = a2;
        v.cashBalancePopupObj.SetActive(false);
        v.cashBalancePopupObj1.SetActive(false);
    }

    private static void BuildRedEnvelope(GameMainView v, RectTransform root)
    {
        var home = TopLeft("RedEnvelopeBalancePos", root, new Vector2(480, 32), new Vector2(300, 92));
        v.redEnvelopeBalancePos = home;
        var btn = TopLeft("RedEnvelopeBalanceBtn", root, new Vector2(480, 32), new Vector2(300, 92));
        var bg = Panel(btn, Pill, 40);
        v.redEnvelopeBalanceBtn = ButtonOn(btn.gameObject, bg);
        var env = Icon("RedEnvelopeIcon", btn, UIArt.Get(UIArt.RedEnvelope), Vector2.Zero, new Vector2(54, 70)).rectTransform!;
        Place(env, new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(54, 70), new Vector2(0, 0.5f));
        v.redEnvelopeFlyPos = env;
        v.redEnvelopeTipAni1 = Pulse(env.gameObject, "RedEnvelopePulse", 1.18f, 0.25f);
        var text = Label("RedEnvelopeBalanceText", btn, "0.00元", 38, Color.White, TextAnchor.MiddleLeft);
        Place(text.rectTransform!, new Vector2(0f, 0.5f), new Vector2(86, 0), new Vector2(176, 84), new Vector2(0, 0.5f));
        v.redEnvelopeBalanceText = text;

        // Shown while at least 0.38 yuan can be withdrawn: a gold "可提现" tag that breathes.
        var can = Rect("RedEnvelopeBalanceObj", btn, new Vector2(1f, 1f), new Vector2(-4, 8), new Vector2(104, 38));
        Panel(can, Gold, 20);
        var canText = Label("Text", can, "可提现", 26, new Color(0.6f, 0.1f, 0.1f, 1f), TextAnchor.MiddleCenter);
        canText.rectTransform!.Stretch();
        var skel = can.gameObject.AddComponent<SkeletalAnimation>();
        skel.AddClip(ScaleClip("idle", true, (0f, 1f), (0.6f, 1.1f), (1.2f, 1f)));
        v.redEnvelopeBalanceObj = can.gameObject;
        v.redEnvelopeBalanceGraphic = skel;
        can.gameObject.SetActive(false);
        // Otherwise: a quiet arrow that says the pill opens something.
        var arrow = Label("RedEnvelopeBalanceObj1", btn, "›", 48, new Color(1f, 1f, 1f, 0.7f), TextAnchor.MiddleCenter);
        Place(arrow.rectTransform!, new Vector2(1f, 0.5f), new Vector2(-8, 2), new Vector2(30, 80), new Vector2(1f, 0.5f));
        v.redEnvelopeBalanceObj1 = arrow.gameObject;

        var tip = Label("RedEnvelopeTipText", btn, "", 34, Gold, TextAnchor.MiddleLeft);
        Place(tip.rectTransform!, new Vector2(0f, 0f), new Vector2(86, -30), new Vector2(200, 50), new Vector2(0, 0.5f));
        tip.alpha = 0;
        v.redEnvelopeTipText = tip;
        v.redEnvelopeTipAni = FloatUp(tip.gameObject, "RedEnvelopeTipAni");

        // The newbie guide's pointing hand, hidden until the guide shows it.
        var hand = Icon("HandAni", btn, UIArt.Get(UIArt.Hand), new Vector2(60, -70), new Vector2(72, 90)).rectTransform!;
        hand.GetComponent<Image>()!.color = new Color(1f, 0.95f, 0.85f, 1f);
        var handSkel = hand.gameObject.AddComponent<SkeletalAnimation>();
        handSkel.AddClip(new AnimationClip(NewbieGuideView.HandClip) { loop = true }
            .AddTrack("", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.4f, 18), new Keyframe(0.8f, 0)),
                static (go, y) => { if (go.transform is RectTransform r) r.anchoredPosition = new Vector2(60, -70 - y); }));
        handSkel.startingAnimation = NewbieGuideView.HandClip;
        hand.gameObject.SetActive(false);
    }

    private static void BuildLucky(GameMainView v, RectTransform root)
    {
        var btn = Rect("LuckyBtn", root, new Vector2(1f, 1f), new Vector2(-28, -16), new Vector2(150, 166), new Vector2(1f, 1f));
        var hit = btn.gameObject.AddComponent<Image>();
        hit.color = Color.Clear;
        v.luckyBtn = ButtonOn(btn.gameObject, hit);
        var env = Icon("Icon", btn, UIArt.Get(UIArt.RedEnvelope), new Vector2(0, 22), new Vector2(86, 112)).rectTransform!;
        var idle = env.gameObject.AddComponent<ClipPlayer>();
        idle.AddClip(ScaleClip("LuckyIdle", true, (0f, 1f), (0.5f, 1.08f), (1f, 1f), (2.2f, 1f)));
        idle.playAutomatically = true;
        var label = Rect("Label", btn, new Vector2(0.5f, 0f), new Vector2(0, 2), new Vector2(150, 44), new Vector2(0.5f, 0f));
        Panel(label, BubbleRed, 22);
        var text = Label("Text", label, "幸运红包", 28, Color.White, TextAnchor.MiddleCenter);
        text.rectTransform!.Stretch();
    }

    // ---- top band, second row: largest-candy counter, merge task, save ----

    private static void BuildCandyCount(GameMainView v, RectTransform root)
    {
        var count = TopLeft("CandyCount", root, new Vector2(28, TopBandHeight - 140), new Vector2(140, 140));
        var bg = Panel(count, Pill, 28);
        v.allBigSynthesisNumBtn = ButtonOn(count.gameObject, bg);
        var icon = Icon("BrindlecapIcon", count, UIArt.Get(UIArt.Disc), new Vector2(0, 20), new Vector2(84, 84)).rectTransform!;
        icon.GetComponent<Image>()!.color = new Color(1f, 0.6f, 0.75f, 1f);
        icon.GetComponent<Image>()!.preserveAspect = true;
        var text = Label("AllBigSynthesisNumText", count, "0", 38, Gold, TextAnchor.MiddleCenter);
        Place(text.rectTransform!, new Vector2(0.5f, 0f), new Vector2(0, 2), new Vector2(140, 46), new Vector2(0.5f, 0f));
        v.allBigSynthesisNumText = text;
    }

    // ---- between the balances and the lucky envelope: the next candy, and this game's score below it ----

    private static void BuildScoreAndNext(GameMainView v, RectTransform root)
    {
        // Neither takes a press.
        var next = TopLeft("NextFruit", root, new Vector2(790, 30), new Vector2(104, 104));
        Panel(next, Pill, 24).raycastTarget = false;
        var caption = Label("NextLabel", next, "下一个", 26, PillEdge, TextAnchor.MiddleCenter, new Vector2(0, -19), new Vector2(104, 34), new Vector2(0.5f, 1f));
        caption.raycastTarget = false;
        v.nextFruitImage = Icon("NextFruitImage", next, UIArt.Get(UIArt.Disc), new Vector2(0, 34), new Vector2(58, 58), new Vector2(0.5f, 0f), preserveAspect: true);
        v.nextFruitObj = next.gameObject;
        next.gameObject.SetActive(false);

        var score = TopLeft("Score", root, new Vector2(722, 142), new Vector2(170, 66));
        Panel(score, Pill, 30).raycastTarget = false;
        var label = Label("ScoreLabel", score, "得分", 26, PillEdge, TextAnchor.MiddleLeft, new Vector2(16, 0), new Vector2(60, 50), new Vector2(0f, 0.5f));
        label.rectTransform!.pivot = new Vector2(0f, 0.5f);
        label.raycastTarget = false;
        var value = Label("ScoreText", score, "0", 36, Color.White, TextAnchor.MiddleLeft, new Vector2(74, 0), new Vector2(94, 56), new Vector2(0f, 0.5f));
        value.rectTransform!.pivot = new Vector2(0f, 0.5f);
        value.raycastTarget = false;
        v.scoreText = value;
    }

    private static void BuildTask(GameMainView v, RectTransform root)
    {
        var card = TopLeft("Task", root, new Vector2(184, TopBandHeight - 140), new Vector2(724, 140));
        Panel(card, Cream, 28);
        var img = Icon("TaskImg", card, UIArt.Get(UIArt.Disc), Vector2.Zero, new Vector2(100, 100)).rectTransform!;
        Place(img, new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(100, 100), new Vector2(0, 0.5f));
        img.GetComponent<Image>()!.preserveAspect = true;
        v.taskImg = img.GetComponent<Image>();

        // First line: "再合1个" then the fixed words, laid out side by side.
        var top = Rect("DesLayout", card, new Vector2(0f, 1f), new Vector2(134, -16), new Vector2(570, 54), new Vector2(0, 1));
        var row = top.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 6;
        row.childAlignment = TextAnchor.MiddleLeft;
        var taskText = Label("TaskText", top, "再合<color=#FF2523>1</color>个", 34, Brown, TextAnchor.MiddleLeft);
        Fit(taskText);
        var what = Label("TaskWhat", top, "大糖果可得", 34, Brown, TextAnchor.MiddleLeft);
        Fit(what);
        var reward = Label("TaskRewardText", top, "25元", 40, new Color(0.9f, 0.16f, 0.14f, 1f), TextAnchor.MiddleLeft);
        Fit(reward);
        v.desLayout = top;
        v.taskText = taskText;
        v.taskRewardText = reward;

        // Second line: the progress bar and its caption.
        var bottom = Rect("BottomDesLayout", card, new Vector2(0f, 0f), new Vector2(134, 20), new Vector2(570, 42), new Vector2(0, 0));
        var row2 = bottom.gameObject.AddComponent<HorizontalLayoutGroup>();
        row2.spacing = 14;
        row2.childAlignment = TextAnchor.MiddleLeft;
        var sliderRect = Rect("TaskSlider", bottom, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(380, 28), new Vector2(0, 0.5f));
        var le = sliderRect.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = 380;
        le.preferredHeight = 28;
        Panel(sliderRect, new Color(0.85f, 0.78f, 0.68f, 1f), 14);
        var area = Rect("Fill Area", sliderRect, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        area.Stretch();
        var fill = Rect("Fill", area, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.anchorMin = Vector2.Zero;                    // the slider sets the x anchors; y spans the bar
        fill.anchorMax = new Vector2(0f, 1f);
        fill.sizeDelta = Vector2.Zero;
        Panel(fill, new Color(1f, 0.45f, 0.2f, 1f), 14);
        var slider = sliderRect.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.interactable = false;
        slider.transition = SelectionTransition.None;
        slider.value = 0;
        v.taskSlider = slider;
        var caption = Label("TaskCaption", bottom, "合成进度", 28, new Color(0.55f, 0.4f, 0.3f, 1f), TextAnchor.MiddleLeft);
        Fit(caption);
        v.bottomDesLayout = bottom;

        var save = Rect("SaveDataBtn", root, new Vector2(1f, 1f), new Vector2(-28, -(TopBandHeight - 125)), new Vector2(120, 110), new Vector2(1f, 1f));
        var saveBg = Panel(save, Pill, 28);
        v.saveDataBtn = ButtonOn(save.gameObject, saveBg);
        var saveText = Label("Text", save, "保存", 32, Color.White, TextAnchor.MiddleCenter);
        saveText.rectTransform!.Stretch();
    }

    // ---- bottom band: the withdrawal ticker, over the container's floor ----

    private static void BuildTicker(GameMainView v, RectTransform root)
    {
        // Centred pivot: the rows' local origin is the middle of the strip. A row slides a whole row height, further
        // than the strip is tall, so the rows are clipped to the strip and never show over the board.
        var strip = Rect("Ticker", root, new Vector2(0.5f, 0f), new Vector2(0, BottomBandHeight - TickerHeight / 2), new Vector2(820, TickerHeight));
        Panel(strip, new Color(0.1f, 0.05f, 0.2f, 0.82f), 42).raycastTarget = false;
        strip.gameObject.AddComponent<ClipChildren>();
        (v.rectTransform, v.text1) = TickerRow("Row", strip, Vector3.Zero);
        (v.rectTransform1, v.text2) = TickerRow("Row1", strip, new Vector3(0, -WithdrawTicker.RowOffset, 0));
        var end = Rect("ClipEnd", strip, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        end.gameObject.AddComponent<ClipEnd>();
    }

    private static (RectTransform, Text) TickerRow(string name, RectTransform strip, Vector3 at)
    {
        var row = Rect(name, strip, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, TickerHeight));
        row.localPosition = at;
        row.gameObject.AddComponent<CanvasGroup>();
        row.gameObject.AddComponent<TickerRowFade>();
        var frame = Icon("Image", row, UIArt.Get(UIArt.Disc), Vector2.Zero, new Vector2(62, 62)).rectTransform!;
        // Clear of the strip's rounded corner, which the (square) clip does not cut.
        Place(frame, new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(62, 62), new Vector2(0, 0.5f));
        frame.GetComponent<Image>()!.color = PillEdge;
        Icon("Icon", frame, UIArt.Get(UIArt.GuestAvatar), Vector2.Zero, new Vector2(56, 56));
        var text = Label("Text", row, "", 32, Color.White, TextAnchor.MiddleLeft);
        Place(text.rectTransform!, new Vector2(0f, 0.5f), new Vector2(108, 0), new Vector2(676, 80), new Vector2(0, 0.5f));
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        return (row, text);
    }

    // ---- pop-ups ----

    private static void BuildSynthesisPopup(GameMainView v, RectTransform root)
    {
        var popup = Rect("SynthesisPopup", root, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        popup.Stretch();
        var dim = popup.gameObject.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.6f);          // blocks presses on the board while open
        var panel = Rect("Interface", popup, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(820, 620));
        Panel(panel, Cream, 40);
        var title = Label("Title", panel, "大糖果合成数", 52, Brown, TextAnchor.MiddleCenter);
        Place(title.rectTransform!, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(760, 80), new Vector2(0.5f, 1f));
        var body = Label("Body", panel,
            "把两个相同的糖果合在一起，会变成更大的糖果。\n每合成出一个最大的糖果，合成数加<color=#FF2523>1</color>，它会飞到左上角的计数里。\n合成数越多，可提现的档位越高。",
            36, Brown, TextAnchor.UpperLeft);
        body.lineSpacing = 1.25f;
        Place(body.rectTransform!, new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(700, 300), new Vector2(0.5f, 1f));
        var close = Rect("CloseBtn", panel, new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(360, 104), new Vector2(0.5f, 0f));
        var closeBg = Panel(close, BubbleRed, 52);
        v.closeSynthesisPopupBtn = ButtonOn(close.gameObject, closeBg);
        var ok = Label("Text", close, "知道了", 44, Color.White, TextAnchor.MiddleCenter);
        ok.rectTransform!.Stretch();
        popup.gameObject.SetActive(false);
        v.synthesisPopupObj = popup.gameObject;
    }

    private static void BuildRewardTip(GameMainView v, RectTransform root)
    {
        var tip = Rect("RewardTip", root, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(900, 300));
        Panel(tip, new Color(0.55f, 0.06f, 0.12f, 0.94f), 48);
        var title = Label("Title", tip, "恭喜获得", 44, Gold, TextAnchor.MiddleCenter);
        Place(title.rectTransform!, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(800, 70), new Vector2(0.5f, 1f));
        (v.tipCashObj, v.tipCashText) = TipPart("TipCash", tip, -200, UIArt.Get(UIArt.Coin), new Vector2(90, 90));
        (v.tipRedEnvelopeObj, v.tipRedEnvelopeText) = TipPart("TipRedEnvelope", tip, 200, UIArt.Get(UIArt.RedEnvelope), new Vector2(76, 100));
        var player = tip.gameObject.AddComponent<ClipPlayer>();
        player.AddClip(ScaleClip("RewardTipShowAni", false, (0f, 0.4f), (0.22f, 1.08f), (0.35f, 1f)));
        player.AddClip(ScaleClip("RewardTipCloseAni", false, (0f, 1f), (0.12f, 1.06f), (0.5f, 0.2f)));
        v.rewardTipObj = tip.gameObject;
        v.rewardTipAni = player;
        tip.gameObject.SetActive(false);
    }

    private static (GameObject, Text) TipPart(string name, RectTransform tip, float x, Quillane.Engine.Rendering.Sprite? sprite, Vector2 iconSize)
    {
        var part = Rect(name, tip, new Vector2(0.5f, 0.5f), new Vector2(x, -30), new Vector2(380, 150));
        Icon("Icon", part, sprite, new Vector2(-120, 0), iconSize);
        var text = Label("Text", part, "0.00元", 52, Color.White, TextAnchor.MiddleLeft);
        Place(text.rectTransform!, new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(260, 90));
        return (part.gameObject, text);
    }

    private static GameObject Bubble(string name, RectTransform root, Vector2 fromTopLeft, Vector2 size, out Text text, out ClipPlayer ani)
    {
        var rt = TopLeft(name, root, fromTopLeft, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = UIArt.Get(UIArt.Bubble);
        img.type = ImageType.Sliced;
        img.color = BubbleRed;
        img.raycastTarget = false;
        text = Label("Text", rt, "", 32, Color.White, TextAnchor.MiddleCenter);
        Place(text.rectTransform!, new Vector2(0.5f, 0.5f), new Vector2(0, -8), size - new Vector2(24, 24));
        ani = rt.gameObject.AddComponent<ClipPlayer>();
        ani.AddClip(ScaleClip("PopupAni", false, (0f, 0.2f), (0.25f, 1.1f), (0.4f, 1f)));
        return rt.gameObject;
    }

    /// <summary>A one-shot pulse of an object's scale (the per-arrival pulse at a balance).</summary>
    private static ClipPlayer Pulse(GameObject go, string clip, float peak, float half)
    {
        var p = go.AddComponent<ClipPlayer>();
        p.AddClip(ScaleClip(clip, false, (0f, 1f), (half, peak), (half * 2, 1f)));
        return p;
    }

    /// <summary>The plus-amount label: rises a little and fades out.</summary>
    private static ClipPlayer FloatUp(GameObject go, string clip)
    {
        var p = go.AddComponent<ClipPlayer>();
        var c = new AnimationClip(clip)
            .AddTrack("", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.15f, 1), new Keyframe(0.9f, 1), new Keyframe(1.2f, 0)),
                static (g, a) => { if (g.GetComponent<Text>() is { } t) t.alpha = a; })
            .AddTrack("", AnimationCurve.Linear(0, 0, 1.2f, 40),
                static (g, y) => { if (g.transform is RectTransform r) r.anchoredPosition = r.anchoredPosition with { Y = -30 + y }; });
        p.AddClip(c);
        return p;
    }

    private static AnimationClip ScaleClip(string name, bool loop, params (float t, float s)[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) frames[i] = new Keyframe(keys[i].t, keys[i].s);
        return new AnimationClip(name) { loop = loop }
            .AddTrack("", new AnimationCurve(frames), static (g, s) => g.transform.localScale = new Vector3(s, s, 1));
    }
}

/// <summary>Fades a ticker row as it leaves the middle of the strip, so that it softens before the clip cuts it.</summary>
internal sealed class TickerRowFade : Behaviour
{
    private CanvasGroup? _group;

    protected override void Awake() => _group = GetComponent<CanvasGroup>();

    protected override void LateUpdate()
    {
        if (_group == null) return;
        float y = MathF.Abs(transform.localPosition.Y);
        // Fully shown within a sixth of a row, gone at half a row, when its text has left the strip.
        _group.alpha = Math.Clamp(1f - (y - WithdrawTicker.RowOffset * 0.16f) / (WithdrawTicker.RowOffset * 0.32f), 0f, 1f);
    }
}

/// <summary>
/// Clips what its object's children draw to the object's rectangle, up to the <see cref="ClipEnd"/> among them (the
/// toolkit draws a parent, then its children in order). Draws nothing itself.
/// </summary>
internal sealed class ClipChildren : Graphic
{
    private Canvas? _canvas;

    public ClipChildren() => raycastTarget = false;

    /// <summary>The clip in screen pixels (bottom-left origin): the rectangle's canvas corners times the canvas scale.</summary>
    public Rect ScreenRect()
    {
        var rt = rectTransform;
        if (rt == null) return default;
        if (_canvas == null || _canvas.IsDestroyed) _canvas = canvas;
        float scale = _canvas?.scaleFactor ?? 1f;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Rect(c[0].X * scale, c[0].Y * scale, (c[2].X - c[0].X) * scale, (c[2].Y - c[0].Y) * scale);
    }

    protected override void OnDraw(Quillane.Engine.Rendering.IDrawContext ctx, RectTransform rt, Color finalColor) => ctx.SetClip(ScreenRect());
}

/// <summary>Ends the clip of the enclosing <see cref="ClipChildren"/>; its object must be the last child.</summary>
internal sealed class ClipEnd : Graphic
{
    public ClipEnd() => raycastTarget = false;

    protected override void OnDraw(Quillane.Engine.Rendering.IDrawContext ctx, RectTransform rt, Color finalColor) => ctx.SetClip(null);
}
