/*
 * Builds the cash page's object tree in code and registers it under a resource path, so that
 * loading this path yields the page without a stored asset. Build makes the root, adds the
 * WithdrawCashView component, then creates each piece and stores it in the matching field of that
 * component; BuildTasks, BuildItem and BuildNewReward continue this for the list, its row and the
 * pop-up. Texts set here are starting values, and no press is handled here: both are left to
 * whoever uses those fields. Siblings are created from back to front, so the order of the calls
 * decides what covers what.
 */
using System.Numerics;
using Quillane.Engine.Animation;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.UI;
using UIFrameWork;
using static UIFrameWork.ViewKit;
using static ScreenParts;
using Color = Quillane.Engine.Mathematics.Color;

/// <summary>
/// The cash screen's template on the 1080 x 1920 canvas: header with the records link, the balance card, the three
/// amounts and the withdraw button, the task list (ten rows fit) and, over it all, the new-player reward pop-up
/// with its opening envelope.
/// </summary>
internal static class WithdrawCashTemplate
{
    /// <summary>
    /// The key of the factory: a load has to ask for exactly this string to reach Build.
    /// </summary>
    public const string Path = "Prefabs/UIPrefabs/WithdrawCashView";

    /// <summary>Height of one task row; the list holds ten with their spacing.</summary>
    public const float ItemHeight = 100f;

    /// <summary>
    /// Only stores the builder, so it has to run before the first load of Path; the tree is made
    /// when the factory is called.
    /// </summary>
    public static void Register() => Resources.RegisterFactory(Path, static () => Build());

    public static GameObject Build()
    {
        var root = GameObject.CreateTemplate<RectTransform>("WithdrawCashView");
        var rootRect = (RectTransform)root.transform;
        rootRect.Stretch();
        PageBackground(rootRect);
        var v = root.AddComponent<WithdrawCashView>();

        v.closeViewBtn = Header(rootRect, "我的现金");
        v.RecordBtn = Pill("RecordBtn", rootRect, "提现记录", new Vector2(1f, 1f), new Vector2(-130, -90), new Vector2(210, 72));

        // Balance card.
        var card = TopLeft("BalanceCard", rootRect, new Vector2(40, 160), new Vector2(1000, 260));
        Panel(card, Cream, 36);
        // The pivot moves to the left edge so that x = 50 is where the text starts. With a centred
        // pivot the 400 wide box would begin at 50 - 200 = -150, outside the card.
        Label("Caption", card, "现金余额", 38, SoftBrown, TextAnchor.MiddleLeft, new Vector2(50, -50), new Vector2(400, 60), new Vector2(0f, 1f))
            .rectTransform!.pivot = new Vector2(0, 0.5f);
        Icon("Coin", card, UIArt.Get(UIArt.Coin), new Vector2(110, -20), new Vector2(110, 110), new Vector2(0f, 0.5f));
        // The size tag draws the unit at 80 beside digits at 130, so a text assigned later must
        // carry the tag again to keep that look. The left edge at 190 clears the coin, which is
        // centred on 110 and ends at 165.
        var cash = Label("CashNum", card, "0<size=80>元</size>", 130, Red, TextAnchor.MiddleLeft, new Vector2(190, -20), new Vector2(760, 160), new Vector2(0f, 0.5f));
        cash.rectTransform!.pivot = new Vector2(0, 0.5f);
        v.cashNum = cash;

        // Amounts and the withdraw button.
        var amounts = TopLeft("Amounts", rootRect, new Vector2(40, 450), new Vector2(1000, 150));
        var group = amounts.gameObject.AddComponent<ToggleGroup>();
        // A toggle carries no amount besides its caption, so its index in withDrawBtnList is what
        // ties it to one: 0 is 2000元, 2 is 5000元. Keep the order in step with the code that reads
        // the list. The centres fall at -340, 0 and 340, which leaves 30 between cards 310 wide.
        string[] captions = { "2000元", "3000元", "5000元" };
        for (int i = 0; i < captions.Length; i++)
            v.withDrawBtnList.Add(AmountToggle("Amount" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), amounts, captions[i], new Vector2((i - 1) * 340, 0), new Vector2(310, 140), group));
        // Centred 700 below the top and 132 high, it covers 634 to 766, leaving 34 to the amounts
        // above (end at 600) and 34 to the task panel below (starts at 800).
        v.withDrawBtn = Button("WithDrawBtn", rootRect, UIArt.ButtonYellow, "立即提现", 56, Brown, new Vector2(0, -700), new Vector2(720, 132), new Vector2(0.5f, 1f));

        BuildTasks(v, rootRect);
        (v.tipObj, v.tipText) = Tip(rootRect, "TipObj", new Vector2(0, 160), "");
        // Comes last so that the pop-up covers the page and the tip as well.
        BuildNewReward(v, rootRect);
        return root;
    }

    private static void BuildTasks(WithdrawCashView v, RectTransform root)
    {
        var panel = TopLeft("TaskPanel", root, new Vector2(40, 800), new Vector2(1000, 1095));
        Panel(panel, Cream, 36);
        Label("Title", panel, "现金任务", 42, Brown, TextAnchor.MiddleLeft, new Vector2(40, -38), new Vector2(400, 60), new Vector2(0f, 1f))
            .rectTransform!.pivot = new Vector2(0, 0.5f);
        Label("Hint", panel, "合成大糖果，领现金", 30, SoftBrown, TextAnchor.MiddleRight, new Vector2(-40, -38), new Vector2(500, 60), new Vector2(1f, 1f))
            .rectTransform!.pivot = new Vector2(1, 0.5f);
        var list = TopLeft("RootTransForm", panel, new Vector2(20, 74), new Vector2(960, 1010));
        var layout = list.gameObject.AddComponent<VerticalLayoutGroup>();
        // Ten rows need 10 x 100 + 9 x 1 = 1009 of the list's 1010, so a larger spacing or
        // ItemHeight pushes the tenth row out.
        layout.spacing = 1;
        v.RootTransForm = list;
        // The row template is itself a child of the list, hidden, so code that walks or counts the
        // list's children meets it besides the real rows.
        var item = BuildItem(list);
        item.SetActive(false);
        v.ItemObject = item;
    }

    private static GameObject BuildItem(RectTransform list)
    {
        var rt = Rect("TaskItem", list, new Vector2(0f, 1f), Vector2.Zero, new Vector2(960, ItemHeight), new Vector2(0f, 1f));
        var it = rt.gameObject.AddComponent<NewTaskITem>();

        var bg = Full("NormalBg", rt);
        // The card is 8 lower than its row, 4 at the top and 4 at the bottom; with the spacing of
        // 1, neighbouring cards stand 9 apart.
        var inset = Centred("Card", bg, Vector2.Zero, new Vector2(960, ItemHeight - 8));
        Panel(inset, Color.White, 22);
        it.NormalBg = bg;

        // Reward: coin and amount, side by side.
        var normal = Rect("Normal", rt, new Vector2(0f, 0.5f), new Vector2(18, 0), new Vector2(190, 70), new Vector2(0f, 0.5f));
        var row = normal.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 6;
        row.childAlignment = TextAnchor.MiddleLeft;
        var coin = Icon("Coin", normal, UIArt.Get(UIArt.Coin), Vector2.Zero, new Vector2(56, 56));
        // The layout group places the coin by its preferred width, so the 56 is given here as well
        // as in the icon's size.
        coin.rectTransform!.gameObject.AddComponent<LayoutElement>().preferredWidth = 56;
        var money = Label("MoneyNum", normal, "0元", 42, Red, TextAnchor.MiddleLeft);
        Fit(money);
        it.Normal = normal.gameObject;
        it.moneyNum = money;
        // Lies over the same left part of the row as Normal. It starts hidden, so whoever shows it
        // has to hide Normal, or the two overlap.
        var received = Label("Received", rt, "已领取", 34, SoftBrown, TextAnchor.MiddleCenter, new Vector2(100, 0), new Vector2(180, 60), new Vector2(0f, 0.5f));
        received.gameObject.SetActive(false);
        it.Received = received.gameObject;

        // What is left to do, then the progress.
        var desc = Rect("Desc", rt, new Vector2(0f, 1f), new Vector2(220, -10), new Vector2(480, 46), new Vector2(0f, 1f));
        var descRow = desc.gameObject.AddComponent<HorizontalLayoutGroup>();
        descRow.spacing = 6;
        descRow.childAlignment = TextAnchor.MiddleLeft;
        var descText = Label("DescText", desc, "可领取", 34, Brown, TextAnchor.MiddleLeft);
        Fit(descText);
        it.DescText = descText;
        var candy = Icon("DescImage", desc, UIArt.Get(UIArt.Disc), Vector2.Zero, new Vector2(40, 40));
        candy.color = new Color(1f, 0.6f, 0.75f, 1f);
        candy.preserveAspect = true;
        candy.gameObject.AddComponent<LayoutElement>().preferredWidth = 40;
        it.DescImageObj = candy.gameObject;
        var what = Label("DescText1", desc, "大糖果", 34, Brown, TextAnchor.MiddleLeft);
        Fit(what);
        it.DescTextObj1 = what.gameObject;

        // The bar ends at 220 + 340 = 560, 16 before the numbers. Its bottom is at 22 and it is 22
        // high, so its middle is at 33, the height the numbers are centred on.
        it.levelSlider = Bar("LevelSlider", rt, new Vector2(0f, 0f), new Vector2(220, 22), new Vector2(340, 22), new Vector2(0f, 0f));
        var nums = Label("LevelNums", rt, "0/1", 28, SoftBrown, TextAnchor.MiddleLeft, new Vector2(576, 33), new Vector2(140, 40), new Vector2(0f, 0f));
        nums.rectTransform!.pivot = new Vector2(0, 0.5f);
        it.LevelNumsText = nums;

        var carry = Label("CarryOn", rt, "进行中", 28, SoftBrown, TextAnchor.MiddleCenter, new Vector2(-120, 30), new Vector2(200, 40), new Vector2(1f, 0.5f));
        carry.gameObject.SetActive(false);
        it.CarryOn = carry.transform;

        // This button and TaskRewardBtn have the same place and size, and neither is hidden here.
        // The code that fills a row must leave at most one of them active, and CarryOn overlaps
        // them too.
        it.GetRewardBtn = Button("GetRewardBtn", rt, UIArt.ButtonYellow, "领取", 38, Brown, new Vector2(-120, 0), new Vector2(200, 76), new Vector2(1f, 0.5f));
        it.TaskRewardBtn = Button("TaskRewardBtn", rt, UIArt.ButtonRed, "去合成", 38, Color.White, new Vector2(-120, 0), new Vector2(200, 76), new Vector2(1f, 0.5f));
        return rt.gameObject;
    }

    private static void BuildNewReward(WithdrawCashView v, RectTransform root)
    {
        var pop = Full("NewRewardObj", root);
        pop.gameObject.AddComponent<Image>().color = Dim;
        var panel = Centred("Interface", pop, new Vector2(0, 40), new Vector2(780, 1000));
        Panel(panel, EnvelopeRed, 40);
        var flap = Rect("Flap", panel, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(780, 300));
        Panel(flap, new Color(0.95f, 0.3f, 0.26f, 1f), 40).raycastTarget = false;
        Label("Title", panel, "新人现金红包", 64, Gold, TextAnchor.MiddleCenter, new Vector2(0, -110), new Vector2(700, 90), new Vector2(0.5f, 1f));
        Label("Sub", panel, "恭喜你获得新人专属红包", 36, new Color(1f, 0.9f, 0.8f, 1f), TextAnchor.MiddleCenter, new Vector2(0, -200), new Vector2(700, 60), new Vector2(0.5f, 1f));
        v.cashNewRewardText = Label("CashNewRewardText", panel, "0元", 130, Gold, TextAnchor.MiddleCenter, new Vector2(0, 40), new Vector2(740, 190));
        // The disc reaches down into the area of CashBtn and both are left active here, so the
        // choice of which one shows belongs to the user of cashAdBtn and cashBtn.
        var open = Rect("CashAdBtn", panel, new Vector2(0.5f, 0f), new Vector2(0, 240), new Vector2(230, 230));
        var disc = Fill(open, new Color(1f, 0.84f, 0.3f, 1f), UIArt.Disc, sliced: false);
        v.cashAdBtn = ButtonOn(open.gameObject, disc);
        var openText = Label("Text", open, "開", 100, new Color(0.6f, 0.1f, 0.08f, 1f), TextAnchor.MiddleCenter);
        openText.rectTransform!.Stretch();
        v.cashBtn = Button("CashBtn", panel, UIArt.ButtonYellow, "开心收下", 52, Brown, new Vector2(0, 120), new Vector2(560, 130), new Vector2(0.5f, 0f));

        // The opening: a big envelope shakes, swells and bursts open over the pop-up ("work2").
        var bgObj = Full("CashSkeletonBG", pop);
        // Darkens the pop-up further while the envelope plays: behind both layers 0.32 x 0.65,
        // about 21% of the page's brightness, remains.
        bgObj.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.35f);
        var env = Icon("CashSkeleton", bgObj, UIArt.Get(UIArt.RedEnvelope), new Vector2(0, 40), new Vector2(420, 540));
        var skel = env.gameObject.AddComponent<SkeletalAnimation>();
        // Both tracks drive the envelope itself. It swings 8 degrees to either side until 0.5 s
        // (converted to radians for the quaternion), then grows to 1.35 at 0.9 s and shrinks to
        // 0.2 at 1.1 s. The first keys restore angle 0 and scale 1, so it can be played again. The
        // clip hides nothing at its end; cashSkeletonBG has to be switched off separately.
        skel.AddClip(new AnimationClip("work2") { loop = false }
            .AddTrack("", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.1f, 8), new Keyframe(0.2f, -8), new Keyframe(0.3f, 8), new Keyframe(0.4f, -8), new Keyframe(0.5f, 0)),
                static (g, deg) => g.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f))
            .AddTrack("", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.5f, 1), new Keyframe(0.9f, 1.35f), new Keyframe(1.1f, 0.2f)),
                static (g, s) => g.transform.localScale = new Vector3(s, s, 1)));
        v.cashSkeleton = skel;
        v.cashSkeletonBG = bgObj.gameObject;
        // Hidden apart from the pop-up, being its child: the envelope is seen only when both
        // objects are active.
        bgObj.gameObject.SetActive(false);
        pop.gameObject.SetActive(false);
        v.NewRewardObj = pop.gameObject;
    }
}
