/*
 * Builds the withdrawal page and the success panel, and stores the parts their views need in the
 * view components. BuildWithdraw adds the background first, then the account card, gears and
 * rules, then the tip, overlay and hand, and calls BuildPop last, so the overlay and the pop-up
 * come after the page's contents among the root's children. The gear cells are generated from the
 * Gears table, whose order is also the order of the view's withdrawalList. Both builders are
 * reached through the factories that Register sets up, so it must run before either path is
 * loaded.
 */
using System.Globalization;
using System.Numerics;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.UI;
using UIFrameWork;
using static UIFrameWork.ViewKit;
using static ScreenParts;
using Color = Quillane.Engine.Mathematics.Color;

/// <summary>
/// The templates of the red-envelope withdrawal screen (balance, withdrawable amount, the six gear labels, the
/// withdraw-all button, the gear pop-up and the guide's overlay and hand) and of the withdrawal success panel with
/// its banner.
/// </summary>
internal static class WithdrawRedEnvelopeTemplates
{
    public const string WithdrawPath = "Prefabs/UIPrefabs/WithdrawRedEnvelopeView";
    public const string SuccessPath = "Prefabs/UIPrefabs/WithdrawSuccessPanel";

    /// <summary>The six gear labels: ratio and the largest-candy merges it needs.</summary>
    public static readonly (string ratio, string need)[] Gears =
    {
        ("1%", "新手档"), ("1.2%", "累计20个"), ("1.4%", "累计50个"), ("1.6%", "累计100个"), ("1.8%", "即将开放"), ("2%", "即将开放"),
    };

    public static void Register()
    {
        Resources.RegisterFactory(WithdrawPath, static () => BuildWithdraw());
        Resources.RegisterFactory(SuccessPath, static () => BuildSuccess());
    }

    public static GameObject BuildWithdraw()
    {
        var root = GameObject.CreateTemplate<RectTransform>("WithdrawRedEnvelopeView");
        var rootRect = (RectTransform)root.transform;
        rootRect.Stretch();
        PageBackground(rootRect);
        var v = root.AddComponent<WithdrawRedEnvelopeView>();
        v.closeBtn = Header(rootRect, "红包提现");
        v.withdrawalBtn = Pill("WithdrawalBtn", rootRect, "提现记录", new Vector2(1f, 1f), new Vector2(-130, -90), new Vector2(210, 72));

        // The account card: balance, what can be withdrawn now, and the ratio.
        var card = TopLeft("AccountCard", rootRect, new Vector2(40, 170), new Vector2(1000, 660));
        Panel(card, EnvelopeRed, 40);
        // Caption and amount share a centred layout row, so the pair stays in the middle of the
        // card as the amount gets longer.
        var balance = Rect("Balance", card, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(900, 70));
        var bRow = balance.gameObject.AddComponent<HorizontalLayoutGroup>();
        bRow.childAlignment = TextAnchor.MiddleCenter;
        bRow.spacing = 10;
        Fit(Label("Caption", balance, "红包余额", 40, new Color(1f, 0.88f, 0.8f, 1f), TextAnchor.MiddleCenter));
        // The unit is made smaller by a size tag inside the string. Code that replaces this text
        // has to write the tag again, or the unit grows to the full 52.
        var red = Label("RedEnvelopeText", balance, "0.00<size=36>元</size>", 52, Color.White, TextAnchor.MiddleCenter);
        Fit(red);
        v.redEnvelopeText = red;
        Label("CanCaption", card, "可提现金额", 40, new Color(1f, 0.88f, 0.8f, 1f), TextAnchor.MiddleCenter, new Vector2(0, -170), new Vector2(600, 60), new Vector2(0.5f, 1f));
        var money = Rect("RewardMoney", card, new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(900, 170));
        var mRow = money.gameObject.AddComponent<HorizontalLayoutGroup>();
        mRow.childAlignment = TextAnchor.MiddleCenter;
        var ratio = Label("WithdrawalRatio", money, "0.00<size=84>元</size>", 150, Gold, TextAnchor.MiddleCenter);
        Fit(ratio);
        // withdrawalRatio is the large money amount, while withdrawalAmount further down is the
        // sentence with the percentage. Go by what each text shows, not by its name, when writing
        // to them.
        v.withdrawalRatio = ratio;
        v.rewardMoneyTra = money;
        // On a light strip: the ratio is written in red.
        var strip = Rect("RatioStrip", card, new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(860, 76));
        // The strip is a sibling of the text row, not its parent: both are anchored 200 above the
        // card's bottom and have to be moved together. It ignores touches, so it cannot take those
        // meant for the link on the row.
        Panel(strip, new Color(1f, 0.96f, 0.88f, 1f), 38).raycastTarget = false;
        var amount = Rect("RatioRow", card, new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(900, 64));
        var aRow = amount.gameObject.AddComponent<HorizontalLayoutGroup>();
        aRow.childAlignment = TextAnchor.MiddleCenter;
        aRow.spacing = 24;
        var ratioText = Label("WithdrawalAmount", amount, "当前提现比例<color=#F72222>1%</color>", 38, Brown, TextAnchor.MiddleCenter);
        Fit(ratioText);
        v.withdrawalAmount = ratioText;
        // The link is the second item of the layout row, so the row decides its place and the zero
        // position given here does not matter. Its Text is on the button object itself, which is
        // where GetComponent looks.
        var how = TextButton("WithdrawalPopShowBtn", amount, "如何提高比例 ›", 36, new Color(0.85f, 0.42f, 0.08f, 1f), Vector2.Zero, new Vector2(300, 60));
        Fit(how.GetComponent<Text>()!);
        v.withdrawalPopShowBtn = how;
        // This holder has the same size as the button and stays in the card when the guide moves
        // the button to the overlay, so the button's place and size are not lost.
        var home = Rect("AllWithdrawalTra", card, new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(760, 130));
        v.allWithdrawalTra = home;
        v.allWithdrawalBtn = Button("AllWithdrawalBtn", home, UIArt.ButtonYellow, "全部提现", 58, Brown, Vector2.Zero, new Vector2(760, 130));

        // Gear labels in two rows of three.
        var gears = TopLeft("Gears", rootRect, new Vector2(40, 870), new Vector2(1000, 520));
        Panel(gears, Cream, 36);
        // With the pivot on the left edge, x = 40 is the title's left margin and not its centre.
        Label("Title", gears, "提现档位", 42, Brown, TextAnchor.MiddleLeft, new Vector2(40, -46), new Vector2(400, 60), new Vector2(0f, 1f)).rectTransform!.pivot = new Vector2(0, 0.5f);
        // Sized from the table, so adding or removing a gear keeps the list in step with it.
        v.withdrawalList = new Transform[Gears.Length];
        for (int i = 0; i < Gears.Length; i++)
        {
            // Cells fill three to a row: i % 3 is the column and i / 3 the row. For i = 4 both are
            // 1, giving x = 40 + 315 = 355 and y = -110 - 200 = -310. Steps of 315 and 200 leave
            // gaps of 25 and 20 between 290 by 180 cells. A seventh gear would start at y = -510,
            // and the 520 high panel has no room for it. Names count from 1, so index 0 is
            // "Gear1".
            var g = Rect("Gear" + (i + 1).ToString(CultureInfo.InvariantCulture), gears, new Vector2(0f, 1f),
                new Vector2(40 + (i % 3) * 315, -110 - (i / 3) * 200), new Vector2(290, 180), new Vector2(0f, 1f));
            Panel(g, Color.White, 26);
            Label("Ratio", g, Gears[i].ratio, 60, Color.Black, TextAnchor.MiddleCenter, new Vector2(0, 24), new Vector2(270, 80));
            Label("Need", g, Gears[i].need, 30, Color.Black, TextAnchor.MiddleCenter, new Vector2(0, -44), new Vector2(270, 50));
            // Index i here is the cell of Gears[i], so the view can use one index for both.
            v.withdrawalList[i] = g;
        }
        var rules = TopLeft("Rules", rootRect, new Vector2(40, 1430), new Vector2(1000, 300));
        Panel(rules, Cream, 36);
        // The 920 by 240 box leaves margins of 40 at the sides and 30 above and below in the 1000
        // by 300 card; longer rules need both enlarged.
        var text = Label("Text", rules, "提现说明\n1. 满0.38元即可全部提现，到账微信零钱。\n2. 合成的大糖果越多，提现比例越高。", 34, SoftBrown, TextAnchor.UpperLeft, new Vector2(0, 0), new Vector2(920, 240));
        text.lineSpacing = 1.3f;

        // Tip returns the object to show or hide and the text inside it separately, so the wording
        // can be changed without rebuilding the tip.
        var (tip, tipText) = Tip(rootRect, "TipObj", new Vector2(0, -420), WithdrawRedEnvelopeView.NotEnoughTip);
        v.tipObj = tip;
        v.tipObjText = tipText;

        // The guide's dark overlay: the withdraw-all button is moved onto it; the hand points at the button.
        var black = Full("BlackTransform", rootRect);
        black.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.72f);
        // Starts hidden. Anything moved onto the overlay becomes its child and is visible only
        // while the overlay is active.
        black.gameObject.SetActive(false);
        v.blackTransform = black;
        // Over the right half of the withdraw-all button (its centre is 750 below the top).
        v.handSkeleton = Hand(rootRect, new Vector2(0.5f, 1f), new Vector2(260, -800));

        BuildPop(v, rootRect);
        return root;
    }

    /// <summary>
    /// Fills the view's pop-up fields and leaves the pop-up inactive. Its full-size dim image
    /// covers the page behind the panel.
    /// </summary>
    private static void BuildPop(WithdrawRedEnvelopeView v, RectTransform root)
    {
        var pop = Full("WithdrawalPop", root);
        pop.gameObject.AddComponent<Image>().color = Dim;
        var panel = Centred("Interface", pop, Vector2.Zero, new Vector2(860, 620));
        Panel(panel, Cream, 40);
        Label("Title", panel, "提高提现比例", 60, Brown, TextAnchor.MiddleCenter, new Vector2(0, -80), new Vector2(700, 90), new Vector2(0.5f, 1f));
        var close = Rect("ClosePopBtn", panel, new Vector2(1f, 1f), new Vector2(-60, -60), new Vector2(80, 80));
        v.closePopBtn = ButtonOn(close.gameObject, Fill(close, Color.White, UIArt.IconClose, sliced: false));

        // The three descriptions occupy the same place, 210 below the panel's top, so only one
        // should be active at a time. This first one is a row of two texts and starts visible; the
        // other two are single labels and start hidden.
        var d0 = Rect("PopDesc0", panel, new Vector2(0.5f, 1f), new Vector2(0, -210), new Vector2(780, 70));
        var row = d0.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.childAlignment = TextAnchor.MiddleCenter;
        row.spacing = 8;
        Fit(Label("DescNum", d0, "累计合成<color=#F72222>20</color>个", 42, Brown, TextAnchor.MiddleCenter));
        Fit(Label("DescNum1", d0, "可按<color=#F72222>1.2%提现</color>", 42, Brown, TextAnchor.MiddleCenter));
        var d1 = Label("PopDesc1", panel, "已达到最高提现比例", 42, Brown, TextAnchor.MiddleCenter, new Vector2(0, -210), new Vector2(780, 70), new Vector2(0.5f, 1f));
        d1.gameObject.SetActive(false);
        var d2 = Label("PopDesc2", panel, "继续合成大糖果，提升提现比例", 42, Brown, TextAnchor.MiddleCenter, new Vector2(0, -210), new Vector2(780, 70), new Vector2(0.5f, 1f));
        d2.gameObject.SetActive(false);
        // The index carries the meaning: 0 tells how many merges unlock which ratio, 1 says the
        // highest ratio is reached, and 2 asks the player to keep merging. Keep this order when
        // changing the texts.
        v.popDescs = new[] { d0.gameObject, d1.gameObject, d2.gameObject };

        // The bar is 560 wide around x = -60, so it ends at 220, which is where the 160 wide count
        // label around x = 300 begins. Widening either makes them overlap.
        v.popSlider = Bar("PopSlider", panel, new Vector2(0.5f, 1f), new Vector2(-60, -340), new Vector2(560, 36));
        v.popSliderText = Label("PopSliderText", panel, "0/20", 38, SoftBrown, TextAnchor.MiddleLeft, new Vector2(300, -340), new Vector2(160, 50), new Vector2(0.5f, 1f));
        v.closePopBtn1 = Button("ClosePopBtn1", panel, UIArt.ButtonRed, "去合成", 52, Color.White, new Vector2(0, 110), new Vector2(520, 130), new Vector2(0.5f, 0f));
        // The whole pop-up is switched off through its root, so the first description keeps its
        // own active state and shows as soon as the pop-up does.
        pop.gameObject.SetActive(false);
        v.withdrawalPop = pop.gameObject;
    }

    /// <summary>
    /// The panel and the banner are separate children of the root, so the banner can move without
    /// affecting the panel.
    /// </summary>
    public static GameObject BuildSuccess()
    {
        var root = GameObject.CreateTemplate<RectTransform>("WithdrawSuccessPanel");
        var rootRect = (RectTransform)root.transform;
        rootRect.Stretch();
        root.AddComponent<Image>().color = Dim;
        var v = root.AddComponent<WithdrawSuccessPanel>();
        var panel = Centred("Interface", rootRect, new Vector2(0, 0), new Vector2(820, 860));
        Panel(panel, Cream, 44);
        Icon("Check", panel, UIArt.Get(UIArt.IconCheck), new Vector2(0, -120), new Vector2(150, 150), new Vector2(0.5f, 1f));
        Label("Title", panel, "提现成功", 66, Brown, TextAnchor.MiddleCenter, new Vector2(0, -260), new Vector2(700, 90), new Vector2(0.5f, 1f));
        v.MoneyText = Label("MoneyText", panel, "0.00元", 120, Red, TextAnchor.MiddleCenter, new Vector2(0, 40), new Vector2(740, 170));
        var who = Rect("User", panel, new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(760, 60));
        var row = who.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.childAlignment = TextAnchor.MiddleCenter;
        row.spacing = 8;
        Fit(Label("Caption", who, "已到账微信：", 36, SoftBrown, TextAnchor.MiddleCenter));
        // The name starts empty. Caption and name are centred as one group, so the caption shifts
        // left as the name gets longer.
        var name = Label("UsenameText", who, "", 36, Brown, TextAnchor.MiddleCenter);
        Fit(name);
        v.UsenameText = name;
        v.WeChatBtn = Button("WeChatBtn", panel, UIArt.ButtonGreen, "好的", 56, Color.White, new Vector2(0, 110), new Vector2(520, 130), new Vector2(0.5f, 0f));

        // The banner's two places: just above the top edge (hidden) and hanging from it (shown).
        v.InitialPos = Rect("InitialPos", rootRect, new Vector2(0.5f, 1f), new Vector2(0, 120), new Vector2(10, 10));
        // Both places are small empty rects that only mark positions. They share the banner's
        // anchor, so their offsets compare directly: from 120 to -120 is a drop of 240.
        v.EndPos = Rect("EndPos", rootRect, new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(10, 10));
        // Starts at the same offset as InitialPos; change one and the other must follow. At 130
        // high its lower edge is 55 above the screen's top there, and at EndPos it reaches from 55
        // to 185 below.
        var top = Rect("Top", rootRect, new Vector2(0.5f, 1f), new Vector2(0, 120), new Vector2(900, 130));
        Panel(top, new Color(0.2f, 0.12f, 0.08f, 0.92f), 60);
        Icon("Coin", top, UIArt.Get(UIArt.Coin), new Vector2(70, 0), new Vector2(84, 84), new Vector2(0f, 0.5f));
        var topText = Label("TopText", top, "现金红包入账+0.00元", 44, Gold, TextAnchor.MiddleLeft, new Vector2(130, 0), new Vector2(740, 100), new Vector2(0f, 0.5f));
        // The left pivot makes x = 130 the start of the text. The coin, 84 wide around x = 70,
        // ends at 112, so 18 units remain between them.
        topText.rectTransform!.pivot = new Vector2(0, 0.5f);
        v.TopText = topText;
        v.Top = top;
        // The banner is inactive as built, so it has to be activated before moving it to EndPos
        // can be seen.
        top.gameObject.SetActive(false);
        return root;
    }
}
