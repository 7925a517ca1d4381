/*
 * Drives the cash and red-envelope views through scripted steps and checks their texts, colours,
 * parents and active states against fixed values. Register gives each static scene its index;
 * building a scene lays the main screen, fills the player and calls Prepare, and the steps from
 * WriteSteps then press buttons through their onClick handlers and read the views through
 * UIManager. The scenes share UserData.inst and WebDataManager.inst rather than holding a player
 * of their own. The expected values follow from FillPlayer and CashScreenRules, so a number
 * changed there must be followed through the asserts.
 */
using Quillane.Engine.Core;
using Quillane.Engine.Development;
using Quillane.Game.Scenes;
using UIFrameWork;
using UIView;

/// <summary>
/// Development scenes of the cash and red-envelope screens, played as steps over the main screen and another scene
/// (<see cref="CashScene.Under"/>), with a test player of their own: run them with "--data-dir" on a folder of
/// their own. Each ends in a state worth looking at. They need no server: what the server would answer is set on
/// the player record by the steps.
/// </summary>
internal static class CashDevScenes
{
    /// <summary>Index of the first of the seven scenes; they take this and the six after it.</summary>
    public const int FirstIndex = 170;

    // One instance each, so that registering again (after an engine reset) registers the same scenes.
    private static readonly CashScreen s_cash = new(DemoScene.Build);
    private static readonly RecordsPanel s_records = new(DemoScene.Build);
    private static readonly MergeEnvelope s_merge = new(DemoScene.Build);
    private static readonly LuckyEnvelope s_lucky = new(DemoScene.Build);
    private static readonly WithdrawScreen s_withdraw = new(DemoScene.Build);
    private static readonly WithdrawSuccess s_success = new(DemoScene.Build);
    private static readonly RewardTipBurst s_tip = new(DemoScene.Build);

    /// <summary>Registers the seven scenes over the engine demo scene.</summary>
    public static void Register()
    {
        // Offsets 0 to 6 give the indices 170 to 176; two scenes must not share one.
        s_cash.Register(FirstIndex);
        s_records.Register(FirstIndex + 1);
        s_merge.Register(FirstIndex + 2);
        s_lucky.Register(FirstIndex + 3);
        s_withdraw.Register(FirstIndex + 4);
        s_success.Register(FirstIndex + 5);
        s_tip.Register(FirstIndex + 6);
    }

    private static UIManager UI => UIManager.Instance;

    /// <summary>A player with 1999 yuan, three largest candies, tasks 1 and 2 claimed and the first red-envelope gear.</summary>
    public static void FillPlayer()
    {
        var u = UserData.inst;
        // WithdrawSuccess compares the panel's name with this exact string.
        u.userName = "糖果达人";
        // CashText divides by 10 000 and rounds down, giving 1999: one yuan under the smallest of
        // the WithdrawAmounts, 2000.
        u.userCoinsNum = 19_990_000;
        // Counts both for claiming cash tasks (CurLevel >= stage) and as the gear pop-up's
        // progress, where 3 of 10 gives 0.3.
        u.CurLevel = 3;
        // Id 1 is in the claimed list, so Unclaimed starts at id 2, the first task "test:cash"
        // expects.
        u.TaskCollection = new List<int> { 1 };
        // 3 of 7 days and level 12 of 40 would each fail WithdrawTip too, but the balance is
        // tested first and its tip wins.
        u.EightiethNum = 3;
        u.UserLevel = 12;
        // The withdrawable amount comes from this balance and UserRedRatio: 50 × 0.01 is 0.50
        // yuan, or 50 hundredths, above the minimum of 38.
        u.userCoinsNumV2 = 50;
        u.UserRedRatio = 0.01f;
        u.GearCoinsV2ShowRatio = 1;
        // Only printed before the percent sign; the amount follows UserRedRatio, so the account
        // reads 1.2% beside 0.50 yuan.
        u.ShowRedRatio = 1.2f;
        // Positions count from 1 and labels from 0: position 2 makes label 1 red, label 0 grey and
        // later labels black.
        u.UserGearPosition = 2;
        u.UserCurrentRatioId = "102";
        // qualifyNum must stay above CurLevel, or WithdrawalPopView returns before it writes the
        // descriptions and the slider.
        u.UserSceneList = new SceneList { id = "102", sceneDesc = "1.2%提现", qualifyNum = 10, ratio = "0.012" };
        u.UserNextSceneList = new SceneList { id = "104", sceneDesc = "1.4%提现", qualifyNum = 100, ratio = "0.014" };
    }

    internal abstract class CashScene(Action under) : StepScene
    {
        protected Action Under { get; } = under;

        /// <summary>
        /// The order matters: the player is filled after the main scene is built, so these values
        /// are the ones that stay, and Prepare comes after FillPlayer so that a scene can override
        /// them. The main view already exists by then, so the closing Refresh is what brings the
        /// test player's values onto it.
        /// </summary>
        protected override void Build()
        {
            MainViewDevScene.Build(Under);
            FillPlayer();
            Prepare();
            UI.GetView<GameMainView>(UIType.Game_Main_View)?.Refresh();
        }

        /// <summary>Changes to the test player before the first step.</summary>
        protected virtual void Prepare() { }

        /// <summary>
        /// Each use asks the manager again, and the result is null once a view has closed, as the
        /// lucky envelope's scene checks. Steps that write V! must therefore come after one that
        /// opens the view.
        /// </summary>
        protected static T? View<T>(UIType type) where T : class => UI.GetView<T>(type);
    }

    /// <summary>"test:cash": the first visit, with the new-player reward counting up to 1300 and the task list.</summary>
    internal sealed class CashScreen(Action under) : CashScene(under)
    {
        public override string Name => "test:cash";
        private static WithdrawCashView? V => View<WithdrawCashView>(UIType.Game_Cash_View);

        /// <summary>
        /// Runs before the first step, so both values are in place when the cash button is pressed
        /// and the new-player reward is awaited.
        /// </summary>
        protected override void Prepare()
        {
            UserData.inst.IsGuidanceCash = true;
            UserData.inst.IsGuidanceCashNum = 0;
        }

        /// <summary>
        /// With task 1 claimed, ListedTasks caps the list at ten rows, ids 2 to 11, so the table
        /// needs at least eleven. The red dot needs task 2's stage to be no more than CurLevel, 3.
        /// RedPacketAmount is set before RefreshCashNewReward, which has to show it. The last wait
        /// also asks for the cash button, so reaching the text 1300 alone does not end it.
        /// </summary>
        protected override void WriteSteps(SceneSteps s) => s
            .Step("press the main screen's cash button", static () => UI.GetView<GameMainView>(UIType.Game_Main_View)!.OnClickCashBalanceBtn())
            .Until("the cash screen is open", static () => V is { } v && v.isActiveAndEnabled)
            .Assert("the balance reads 1999 yuan", static () => V!.cashNum!.text == "1999<size=80>元</size>")
            .Assert("ten tasks are listed, from task 2", static () => V!.challengeTaskDatas.Count == 10 && V.List_OnlyTenDatas[0].ID == 2)
            .Assert("the main screen's red dot shows (task 2 is claimable)", static () => UI.GetView<GameMainView>(UIType.Game_Main_View)!.redDotCashBalanceObj!.activeSelf)
            .Step("press withdraw", static () => V!.withDrawBtn!.onClick.Invoke())
            .Assert("the tip says the balance is short", static () => V!.tipObj!.activeSelf && V.tipText!.text == CashScreenRules.NotEnoughTip)
            .Until("the new-player reward pops up", static () => V!.NewRewardObj!.activeSelf && V.NewRewardObj.transform.Find("Interface")!.localScale.X > 0.99f)
            .Step("the server's amount arrives", static () => { UserData.inst.RedPacketAmount = "13000"; V!.RefreshCashNewReward(); })
            .Assert("it shows 0.13 yuan", static () => V!.cashNewRewardText!.text == "0.13元")
            .Step("open the envelope", static () => V!.cashAdBtn!.onClick.Invoke())
            .Until("the count ends at 1300 yuan", static () => V!.cashNewRewardText!.text == "1300元" && V.cashBtn!.gameObject.activeSelf, 6f);
    }

    /// <summary>"test:cash-records": the records panel with three withdrawals, answered twice.</summary>
    internal sealed class RecordsPanel(Action under) : CashScene(under)
    {
        public override string Name => "test:cash-records";
        private static WithdrawRecordPanel? V => View<WithdrawRecordPanel>(UIType.Game_Withdraw_Record_View);

        /// <summary>
        /// Needs the panel open, since it redraws through V!. Each call builds a new Withdrawals
        /// with equal contents, so a second call repeats the answer without sharing objects with
        /// the first.
        /// </summary>
        private static void Answer()
        {
            WebDataManager.inst.withdrawalsRecords = new Withdrawals
            {
                records = new List<Record>
                {
                    new() { bizDate = "2026-12-24", cashAmount = 0.5f, transferStatusDesc = "提现成功", remark = "红包提现" },
                    new() { bizDate = "2026-12-20", cashAmount = 0.38f, transferStatusDesc = "提现成功", remark = "红包提现" },
                    new() { bizDate = "2026-12-18", cashAmount = 1.2f, transferStatusDesc = "提现成功", remark = "红包提现" },
                },
            };
            V!.RecherUI();
        }

        /// <summary>
        /// The second answer checks that a redraw does not append: items added to the old ones
        /// would make six children instead of three.
        /// </summary>
        protected override void WriteSteps(SceneSteps s) => s
            .Step("open the records", static () => UI.ShowView(UIType.Game_Withdraw_Record_View, UIViewAniType.ShowMove, false))
            .Until("the panel is open", static () => V is { } v && v.isActiveAndEnabled)
            .Assert("it says there are no records yet", static () => V!.Tipstext!.text == WithdrawRecordPanel.NoRecords)
            .Step("three records arrive", Answer)
            .Assert("three items show", static () => V!.RootTransForm!.childCount == 3 && V.Tipstext!.text == "")
            .Step("the same three arrive again", Answer)
            .Assert("still three items", static () => V!.RootTransForm!.childCount == 3)
            .Wait("the slide-in ends", 0.6f);
    }

    /// <summary>"test:red-envelope": the merge red envelope, its lift and its late plain button.</summary>
    internal sealed class MergeEnvelope(Action under) : CashScene(under)
    {
        public override string Name => "test:red-envelope";
        private static RedEnvelopeView? V => View<RedEnvelopeView>(UIType.Game_Red_Envelope_View);

        /// <summary>
        /// The plain button is checked straight after opening because it appears only about a
        /// second later. The lift to the tips layer is awaited, not asserted, as it need not be
        /// done in the frame the view opens.
        /// </summary>
        protected override void WriteSteps(SceneSteps s) => s
            .Step("a combo opens it", static () => UI.CreateView(UIType.Game_Red_Envelope_View, UIViewAniType.ShowEnlarge, false))
            .Until("it is open", static () => V is { } v && v.isActiveAndEnabled)
            .Assert("the plain button waits", static () => !V!.rewardBtn!.gameObject.activeSelf)
            .Step("the scene reward arrives", static () => { UserData.inst.RedPacketAmount = "2000"; V!.Refresh(); })
            .Assert("the offers read 0.40 and 0.20 yuan", static () => V!.cashBalanceText!.text == "0.40元" && V.rewardText!.text == "只要0.20元")
            .Until("the pictures are lifted to the tips layer", static () => V!.cashTrs!.parent == UI.GetChildLayer(UILayer.Tips) && V.particleObj!.activeSelf)
            .Until("the plain button shows after a second", static () => V!.rewardBtn!.gameObject.activeSelf, 2f)
            .Wait("a look at the sparkles", 0.4f);
    }

    /// <summary>
    /// "test:reward-tip": the advert bonus tip with both parts, shown twice (the second from kept routine and clones),
    /// ending in the middle of the second one's bursts.
    /// </summary>
    internal sealed class RewardTipBurst(Action under) : CashScene(under)
    {
        public override string Name => "test:reward-tip";
        private static GameMainView? Main => View<GameMainView>(UIType.Game_Main_View);

        /// <summary>
        /// Set here because the steps only call RewardTipShow; the banner is expected to read 0.40
        /// from the first amount and 0.15 from the second.
        /// </summary>
        protected override void Prepare()
        {
            UserData.inst.RedPacketAmount = "2000";
            UserData.inst.RedPacketAmountV2 = "1500";
        }

        /// <summary>
        /// The second reward waits until the first banner is inactive, so the two showings do not
        /// overlap.
        /// </summary>
        protected override void WriteSteps(SceneSteps s) => s
            .Step("a watched video's reward arrives", static () => Main!.RewardTipShow(true, RewardType.EliminateReward))
            .Assert("the banner shows both amounts", static () => Main!.tipCashText!.text == "0.40元" && Main.tipRedEnvelopeText!.text == "0.15元")
            .Until("the banner has gone", static () => !Main!.rewardTipObj!.activeSelf, 6f)
            .Step("the next reward arrives", static () => Main!.RewardTipShow(true, RewardType.EliminateReward))
            .Wait("the bursts are on their way", 1.25f);
    }

    /// <summary>"test:lucky-envelope": the lucky red envelope and its late close button; closing puts the pictures back.</summary>
    internal sealed class LuckyEnvelope(Action under) : CashScene(under)
    {
        public override string Name => "test:lucky-envelope";
        private static LuckyRedEnvelope? V => View<LuckyRedEnvelope>(UIType.Game_Lucky_Red_Envelope_View);
        /// <summary>
        /// Keeps hold of the view after closing, when V is null but its pictures and active state
        /// are still to be checked.
        /// </summary>
        private static LuckyRedEnvelope? s_view;

        /// <summary>
        /// A static constructor runs once, so registering the scene again adds no second hook. The
        /// hook drops the view, which would otherwise outlive an engine reset in the static field.
        /// </summary>
        static LuckyEnvelope() => Runtime.ResetHooks += static () => s_view = null;

        /// <summary>
        /// After the close button is pressed, the pictures must be back under bgtrs by the next
        /// step, while the closing itself is awaited. Reopening assigns s_view again, so the last
        /// wait looks at the view just shown.
        /// </summary>
        protected override void WriteSteps(SceneSteps s) => s
            .Step("open it", static () => s_view = UI.ShowView<LuckyRedEnvelope>(UIType.Game_Lucky_Red_Envelope_View, UIViewAniType.ShowEnlarge, false))
            .Assert("the close button waits", static () => !s_view!.closeBtn!.gameObject.activeSelf)
            .Until("the close button shows after a second", static () => s_view!.closeBtn!.gameObject.activeSelf, 2f)
            .Assert("the pictures are on the tips layer", static () => s_view!.redEnvelopeTrs!.parent == UI.GetChildLayer(UILayer.Tips))
            .Step("close it", static () => s_view!.closeBtn!.onClick.Invoke())
            .Assert("the pictures are home", static () => s_view!.redEnvelopeTrs!.parent == s_view.bgtrs && s_view.cashTrs!.parent == s_view.bgtrs)
            .Until("it has closed", static () => V == null && !s_view!.gameObject.activeSelf)
            .Step("open it again to look at", static () => s_view = UI.ShowView<LuckyRedEnvelope>(UIType.Game_Lucky_Red_Envelope_View, UIViewAniType.ShowEnlarge, false))
            .Until("its close button shows", static () => s_view!.closeBtn!.gameObject.activeSelf, 2f);
    }

    /// <summary>"test:withdraw-red": the red-envelope account at gear 2, its labels and the gear pop-up, which it closes again.</summary>
    internal sealed class WithdrawScreen(Action under) : CashScene(under)
    {
        public override string Name => "test:withdraw-red";
        private static WithdrawRedEnvelopeView? V => View<WithdrawRedEnvelopeView>(UIType.Game_Withdraw_Red_Envelope);

        /// <summary>
        /// The slider can be compared exactly because 3f / 10 rounds to the same float as 0.3f.
        /// GearColor(5, 2) stands for black, as does any index above 1. The pop-up is closed with
        /// closePopBtn, since closePopBtn1 would close the whole screen and fail the last wait.
        /// </summary>
        protected override void WriteSteps(SceneSteps s) => s
            .Step("open it", static () => UI.ShowView(UIType.Game_Withdraw_Red_Envelope, UIViewAniType.ShowMove, false))
            .Until("it is open", static () => V is { } v && v.isActiveAndEnabled)
            .Assert("0.50 yuan can be withdrawn at 1.2%", static () =>
                V!.withdrawalRatio!.text == "0.50<size=84>元</size>" && V.withdrawalAmount!.text == "当前提现比例<color=#F72222>1.2%</color>")
            .Assert("gear 1 is grey, gear 2 red, gear 3 black", static () =>
                Colour(0) == CashScreenRules.GearColor(0, 2) && Colour(1) == CashScreenRules.GearColor(1, 2) && Colour(2) == CashScreenRules.GearColor(5, 2))
            .Step("press the gear link", static () => V!.withdrawalPopShowBtn!.onClick.Invoke())
            .Assert("the pop-up says 10 merges for 1.4%, 3 of 10 done", static () =>
                V!.popSlider!.value == 0.3f && V.popSliderText!.text == "3/10" && V.popDescs[0].activeSelf)
            .Until("it has scaled in", static () => V!.withdrawalPop!.transform.Find("Interface")!.localScale.X > 0.99f)
            .Step("close the pop-up", static () => V!.closePopBtn!.onClick.Invoke())
            .Until("it has closed and the screen stays", static () => !V!.withdrawalPop!.activeSelf && V.isActiveAndEnabled);

        /// <summary>
        /// One text is enough to read, since UpdateTextColors gives all texts under a label the
        /// same colour.
        /// </summary>
        private static Quillane.Engine.Mathematics.Color Colour(int label)
            => V!.withdrawalList[label].Find("Ratio")!.GetComponent<Quillane.Engine.UI.Text>()!.color;
    }

    /// <summary>"test:withdraw-success": the success panel over the withdrawal screen, with its banner sliding in.</summary>
    internal sealed class WithdrawSuccess(Action under) : CashScene(under)
    {
        public override string Name => "test:withdraw-success";
        private static WithdrawSuccessPanel? V => View<WithdrawSuccessPanel>(UIType.Game_Withdraw_Success_View);

        /// <summary>
        /// SetText is called directly, as Withdrawn does after a successful reply, so no request is
        /// sent. The banner is inactive at first because SlideIn runs a second after opening; its
        /// move takes one more second, and SlideBack follows five seconds after SlideIn, which
        /// leaves about four seconds to read the text in place.
        /// </summary>
        protected override void WriteSteps(SceneSteps s) => s
            .Step("open the withdrawal screen", static () => UI.ShowView(UIType.Game_Withdraw_Red_Envelope, UIViewAniType.None, false))
            .Step("the server confirms 0.50 yuan", static () => UI.ShowView<WithdrawSuccessPanel>(UIType.Game_Withdraw_Success_View, UIViewAniType.None, false)!.SetText(0.50m))
            .Assert("the panel shows the amount and the name", static () => V!.MoneyText!.text == "0.50元" && V.UsenameText!.text == "糖果达人")
            .Assert("the banner waits above the top", static () => !V!.Top!.gameObject.activeSelf)
            .Until("the banner has slid in", static () => V!.Top!.gameObject.activeSelf && Near(V.Top.position.Y, V.EndPos!.position.Y), 3f)
            .Assert("it reads the amount", static () => V!.TopText!.text == "现金红包入账+0.50元");

        /// <summary>
        /// Leaves half a unit of room, so the wait can end just before the tween lands exactly on
        /// EndPos.
        /// </summary>
        private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.5f;
    }
}
