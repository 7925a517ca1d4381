/*
 * Builds the reward pop-ups in code and registers one builder per resource path. Each builder
 * follows the same course: Root makes the object with its view, a card is laid on it, fixed texts
 * are added, and the texts and buttons that the view changes or listens to are stored in the
 * view's fields before the root is returned. No amounts are computed and no handlers are attached
 * here; that is left to the views. Vertical positions are measured from the card's centre, so
 * changing a card's height means checking them again.
 */
using System.Numerics;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.UI;
using UIFrameWork;
using static UIFrameWork.ViewKit;
using static UIView.PopupParts;
using Color = Quillane.Engine.Mathematics.Color;

namespace UIView;

/// <summary>
/// Templates of the reward pop-ups: the red-envelope task (<see cref="TaskRewardViewV2"/>), the cash task
/// (<see cref="TaskRewardView"/>), the new player's reward (<see cref="NewRewardViewNew"/>), the bonus after a
/// withdrawal (<see cref="RedemptionRewardView"/>) and the ratio increase (<see cref="IncreaseProportion"/>).
/// Amount texts start at "0.00元" and show the server's amount once it answers.
/// </summary>
internal static class RewardPopupTemplates
{
    /// <summary>
    /// A view's configuration row names its template by prefabPath, so a path changed here has to
    /// change there too.
    /// </summary>
    public const string TaskRewardV2Path = "Prefabs/UIPrefabs/TaskRewardViewV2";
    public const string TaskRewardPath = "Prefabs/UIPrefabs/TaskRewardView";
    public const string NewRewardPath = "Prefabs/UIPrefabs/NewRewardViewNew";
    public const string RedemptionPath = "Prefabs/UIPrefabs/RedemptionRewardView";
    public const string IncreaseProportionPath = "Prefabs/UIPrefabs/IncreaseProportion";

    public static void Register()
    {
        Resources.RegisterFactory(TaskRewardV2Path, static () => BuildTaskRewardV2());
        Resources.RegisterFactory(TaskRewardPath, static () => BuildTaskReward());
        Resources.RegisterFactory(NewRewardPath, static () => BuildNewReward());
        Resources.RegisterFactory(RedemptionPath, static () => BuildRedemption());
        Resources.RegisterFactory(IncreaseProportionPath, static () => BuildIncreaseProportion());
    }

    /// <summary>
    /// Has the same markup as ScreenActions.Yuan2, which gives exactly this text for 0 coins and
    /// "0.12" with the small unit for 1234, so the look stays the same when the real amount
    /// replaces it.
    /// </summary>
    private const string Zero = "0.00<size=76>元</size>";

    public static GameObject BuildTaskRewardV2()
    {
        var (root, rect, v) = Root<TaskRewardViewV2>("TaskRewardViewV2");
        // With the default lid of 300 on a card 1020 high, the lid spans 510 down to 210 and the
        // seal 275 to 145. The title at 400 therefore sits in the lid and the hint at 100 clears
        // the seal.
        var card = EnvelopeCard(rect, new Vector2(820, 1020));
        Line("Title", card, "恭喜完成红包任务", 60, Gold, 400);
        Line("Hint", card, "获得红包", 42, Cream, 100);

        // The amount sits in a row that the view lays out again once the text has its new width.
        var row = Centred("RewardMoneyTra", card, new Vector2(0, -20), new Vector2(720, 170));
        // The layout group places the row's children in the order they are added, envelope first,
        // which is why the icon gets a zero position.
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.childAlignment = TextAnchor.MiddleCenter;
        h.spacing = 16;
        Icon("Envelope", row, UIArt.Get(UIArt.RedEnvelope), Vector2.Zero, new Vector2(96, 124), preserveAspect: true);
        var money = Label("TaskMoneyText", row, Zero, 120, Gold, TextAnchor.MiddleLeft);
        Fit(money);
        v.RewardMoneyTra = row;
        v.TaskMoneyText = money;

        Line("Note", card, "已存入红包余额，可提现", 36, Cream, -130);
        v.AddBtn = Button("AddBtn", card, UIArt.ButtonYellow, "看视频 奖励翻倍", 50, EnvelopeDeep, new Vector2(30, -270), new Vector2(600, 140));
        // Anchored to the button's left edge: centred 60 in and 76 wide, the icon covers 22 to 98
        // from that edge.
        Icon("Video", v.AddBtn.transform, UIArt.Get(UIArt.IconVideo), new Vector2(60, 6), new Vector2(76, 76), new Vector2(0f, 0.5f));
        // Moves the label right to make room for the icon. It depends on the button naming its
        // label child "Text"; under another name Find gives null and the build throws.
        v.AddBtn.transform.Find("Text")!.GetComponent<Text>()!.rectTransform!.anchoredPosition = new Vector2(40, 4);
        v.ReceivedBtn = TextButton("ReceivedBtn", card, "直接领取", 44, Cream, new Vector2(0, -410), new Vector2(360, 80));
        v.CloseBtn = CloseButton("CloseBtn", card);
        return root;
    }

    public static GameObject BuildTaskReward()
    {
        var (root, rect, v) = Root<TaskRewardView>("TaskRewardView");
        var card = CreamCard(rect, new Vector2(820, 860));
        Line("Title", card, "现金任务完成", 60, Brown, 320);
        Icon("Coin", card, UIArt.Get(UIArt.Coin), new Vector2(0, 150), new Vector2(170, 170));
        // A plain centred line is enough here: it is 740 wide (820 less 80) and has no icon beside
        // it, so the view needs no row to lay out again.
        v.TaskMoneyText = Line("TaskMoneyText", card, Zero, 120, EnvelopeDeep, -20);
        Line("Note", card, "已存入现金余额", 38, Brown, -130);
        v.ReceivedBtn = Button("ReceivedBtn", card, UIArt.ButtonRed, "开心收下", 52, Color.White, new Vector2(0, -280), new Vector2(560, 140));
        v.CloseBtn = CloseButton("CloseBtn", card);
        return root;
    }

    /// <summary>
    /// Offers a single button and no corner close, so the player leaves through acceptBtn, unlike
    /// the task pop-ups, which have both.
    /// </summary>
    public static GameObject BuildNewReward()
    {
        var (root, rect, v) = Root<NewRewardViewNew>("NewRewardViewNew");
        var card = EnvelopeCard(rect, new Vector2(800, 980));
        Line("Title", card, "新人专享红包", 62, Gold, 390);
        Line("Hint", card, "恭喜合成最大的糖果", 40, Cream, 90);
        v.rewardText = Line("RewardText", card, Zero, 124, Gold, -30);
        Line("Note", card, "已存入红包余额，满额即可提现", 36, Cream, -140);
        v.acceptBtn = Button("AcceptBtn", card, UIArt.ButtonYellow, "开心收下", 54, EnvelopeDeep, new Vector2(0, -290), new Vector2(560, 140));
        return root;
    }

    public static GameObject BuildRedemption()
    {
        var (root, rect, v) = Root<RedemptionRewardView>("RedemptionRewardView");
        var card = EnvelopeCard(rect, new Vector2(800, 980));
        Line("Title", card, "提现成功 额外奖励", 58, Gold, 390);
        Line("Hint", card, "再送你一个红包", 40, Cream, 90);
        // This view shows its amount without decimals or a smaller unit, "2元" for 20000 coins, so
        // it starts from "0元" and not from Zero.
        v.rewardText = Line("RewardText", card, "0元", 124, Gold, -30);
        Line("Note", card, "继续合成，提现更多", 36, Cream, -140);
        v.acceptBtn = Button("AcceptBtn", card, UIArt.ButtonYellow, "收下", 54, EnvelopeDeep, new Vector2(0, -290), new Vector2(560, 140));
        return root;
    }

    public static GameObject BuildIncreaseProportion()
    {
        var (root, rect, v) = Root<IncreaseProportion>("IncreaseProportion");
        var card = CreamCard(rect, new Vector2(840, 820));
        Line("Title", card, "提现比例提升啦", 60, Brown, 300);
        // Line always centres at x 0, so the position is set again afterwards to form two columns.
        // The assignment replaces both coordinates, hence the repeated 150, and the width of 300
        // keeps the captions apart, at -370 to -70 and 70 to 370.
        Line("Old", card, "原比例", 38, Brown, 150, 300).rectTransform!.anchoredPosition = new Vector2(-220, 150);
        Line("New", card, "新比例", 38, Brown, 150, 300).rectTransform!.anchoredPosition = new Vector2(220, 150);
        // The left text takes the old ratio and proportionText1 on the right the new one, in a
        // larger, stronger style; swapping the fields would show the increase backwards.
        v.proportionText = Label("ProportionText", card, "1%", 84, Color.FromBytes(150, 130, 110), TextAnchor.MiddleCenter, new Vector2(-220, 40), new Vector2(320, 120));
        Label("Arrow", card, "→", 84, EnvelopeRed, TextAnchor.MiddleCenter, new Vector2(0, 40), new Vector2(140, 120));
        v.proportionText1 = Label("ProportionText1", card, "1%", 100, EnvelopeDeep, TextAnchor.MiddleCenter, new Vector2(220, 40), new Vector2(320, 130));
        Line("Note", card, "红包余额提现到账更多", 38, Brown, -90);
        v.closeBtn1 = Button("CloseBtn1", card, UIArt.ButtonRed, "知道了", 52, Color.White, new Vector2(0, -250), new Vector2(520, 140));
        v.closeBtn = CloseButton("CloseBtn", card);
        return root;
    }
}
