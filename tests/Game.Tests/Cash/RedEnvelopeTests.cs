/*
 * Opens the red-envelope views through UIManager, presses their buttons and checks texts, colours,
 * parents of moved pictures and the requests sent. Player data in U, and scripted answers where a
 * test needs them, come before Open, because a view reads its data as it opens. Server answers and
 * timed effects arrive only while frames are stepped, so checks sit just before and just after the
 * moment something should change. Several tests follow objects that are moved to another parent
 * for a while and must return: the pop-ups' pictures to the tips layer, the guide's button to the
 * dark overlay.
 */
using Quillane.Engine.UI;
using Quillane.Game.Tests.Rewards;
using UIFrameWork;
using Color = Quillane.Engine.Mathematics.Color;

namespace Quillane.Game.Tests.Cash;

/// <summary>The red-envelope pop-ups, the withdrawal screen and the success panel from their real templates.</summary>
public class RedEnvelopeTests : RewardTestBase
{
    /// <summary>
    /// Fails right at the opening when the manager returns no view. The default of no animation
    /// suits tests that read the view at once; the pop-up tests pass ShowEnlarge.
    /// </summary>
    private static T Open<T>(UIType type, UIViewAniType ani = UIViewAniType.None) where T : BaseView
    {
        var v = UIManager.Instance.ShowView<T>(type, ani, false);
        Assert.NotNull(v);
        return v!;
    }

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f), RedC = new(1f, 0f, 0f, 1f), Black = new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Each letter stands for one label from left to right: G grey, R red, B black. The position
    /// counts from 1, so 2 gives one grey label and then the red one, and 0 leaves all six black.
    /// </summary>
    [Theory]
    [InlineData(2, "GRBBBB")]
    [InlineData(0, "BBBBBB")]
    [InlineData(4, "GGGRBB")]
    public void Gear_labels_are_grey_behind_red_at_and_black_ahead_of_the_gear(int position, string expected)
    {
        U.UserGearPosition = position;
        var v = Open<WithdrawRedEnvelopeView>(UIType.Game_Withdraw_Red_Envelope);
        Assert.Equal(6, v.withdrawalList.Length);
        for (int i = 0; i < 6; i++)
        {
            var want = expected[i] switch { 'G' => Grey, 'R' => RedC, _ => Black };
            // Passing true includes texts on inactive children, so a hidden label with a stale
            // colour fails as well.
            Assert.All(v.withdrawalList[i].gameObject.GetComponentsInChildren<Quillane.Engine.UI.Text>(true), t => Assert.Equal(want, t.color));
        }
    }

    [Fact]
    public void The_screen_shows_balance_ratio_and_what_can_be_withdrawn_rounded_down()
    {
        (U.userCoinsNumV2, U.GearCoinsV2ShowRatio, U.UserRedRatio, U.ShowRedRatio) = (37.999, 1f, 0.01f, 1.2f);
        var v = Open<WithdrawRedEnvelopeView>(UIType.Game_Withdraw_Red_Envelope);
        // 37.999 is cut to 37.99; ordinary rounding would show 38.00, more than the account holds.
        Assert.Equal("37.99<size=36>元</size>", v.redEnvelopeText!.text);
        // The percentage comes from ShowRedRatio, while the amount below is worked out with
        // UserRedRatio.
        Assert.Equal("当前提现比例<color=#F72222>1.2%</color>", v.withdrawalAmount!.text);
        // 37.999 * 0.01 = 0.37999, again cut and not rounded up to 0.38.
        Assert.Equal("0.37<size=84>元</size>", v.withdrawalRatio!.text);
        Assert.Single(Server.To("/scene/getUserCurrentRatio"));
    }

    [Fact]
    public void Below_0_38_yuan_withdraw_all_only_tips_for_a_second()
    {
        (U.userCoinsNumV2, U.UserRedRatio) = (37, 0.01f);
        // 37 * 0.01 = 0.37 yuan, one cent under the minimum.
        var v = Open<WithdrawRedEnvelopeView>(UIType.Game_Withdraw_Red_Envelope);
        v.allWithdrawalBtn!.onClick.Invoke();
        Assert.True(v.tipObj!.activeSelf);
        Assert.Equal(WithdrawRedEnvelopeView.NotEnoughTip, v.tipObjText!.text);
        StepSeconds(1.05f);
        Assert.False(v.tipObj.activeSelf);
        // The limit is checked before anything is sent, so the server hears nothing of this press.
        Assert.Empty(Server.To("/accountV2/ecpm/withdraw/all"));
        Assert.Null(UIManager.Instance.GetView<WithdrawSuccessPanel>(UIType.Game_Withdraw_Success_View));
    }

    [Fact]
    public void Half_a_yuan_is_withdrawn_and_the_success_panel_confirms_what_the_server_paid()
    {
        (U.userCoinsNumV2, U.UserRedRatio, U.UserCurrentRatioId, U.UserGearPosition, U.IsFirstWithDraw) = (50, 0.01f, "103", 2, true);
        U.userName = "小糖";
        // 5000 coins at 10,000 to the yuan are the 0.50 yuan the panel must show, the same as 50 *
        // 0.01 on the screen.
        Server.Answer("/accountV2/ecpm/withdraw/all", ScriptedServer.Ok("{\"amount\":\"5000\"}"));
        var v = Open<WithdrawRedEnvelopeView>(UIType.Game_Withdraw_Red_Envelope);
        v.allWithdrawalBtn!.onClick.Invoke();
        v.allWithdrawalBtn.onClick.Invoke(); // a second press while the first is in flight sends nothing
        StepUntilSent("/accountV2/ecpm/withdraw/all");
        Assert.Single(Server.To("/accountV2/ecpm/withdraw/all"));
        // The withdrawal code is the ratio ID held in the player data, not the gear position.
        Assert.Equal("103", Server.To("/accountV2/ecpm/withdraw/all")[0].Param("withdrawCode"));
        var panel = UIManager.Instance.GetView<WithdrawSuccessPanel>(UIType.Game_Withdraw_Success_View);
        Assert.NotNull(panel);
        Assert.Equal(("0.50元", "现金红包入账+0.50元", "小糖"), (panel!.MoneyText!.text, panel.TopText!.text, panel.UsenameText!.text));
        // The flag falls only with a successful answer; the refusal test below checks that it
        // otherwise stays.
        Assert.False(U.IsFirstWithDraw);
        // The success answer re-reads the records.
        StepUntilSent("/accountV2/withdraw/list");

        // The banner: hidden for a second, slides in within one, stays four, slides back in one.
        Assert.False(panel.Top!.gameObject.activeSelf);
        // One second hidden and one sliding in, plus a tenth to spare.
        StepSeconds(2.1f);
        Assert.True(panel.Top.gameObject.activeSelf);
        Assert.Equal(panel.EndPos!.position.Y, panel.Top.position.Y, 0.5f);
        // 7.1 seconds in all: the banner stays from 2 to 6 and is back at its start by 7.
        StepSeconds(5f);
        Assert.Equal(panel.InitialPos!.position.Y, panel.Top.position.Y, 0.5f);
    }

    [Theory]
    [InlineData(false, "提现次数已达上限")]
    [InlineData(true, "网络异常，请稍后再试")]
    public void A_refused_or_lost_withdrawal_shows_no_success_and_says_why(bool down, string tip)
    {
        (U.userCoinsNumV2, U.UserRedRatio, U.UserCurrentRatioId, U.UserGearPosition, U.IsFirstWithDraw) = (50, 0.01f, "102", 2, true);
        // The refusal's msg is the text the tip must repeat. When the server is down this answer
        // never arrives and the network tip appears instead.
        Server.Answer("/accountV2/ecpm/withdraw/all", "{\"code\":9103,\"msg\":\"提现次数已达上限\",\"records\":null}");
        var v = Open<WithdrawRedEnvelopeView>(UIType.Game_Withdraw_Red_Envelope);
        // Cut off only after the screen has opened, so it is the withdrawal that gets lost.
        Server.Down = down;
        v.allWithdrawalBtn!.onClick.Invoke();
        // Steps until the tip appears, since a lost request takes far longer to fail than a
        // refusal. The bound ends the loop if no tip comes, and the text check then fails.
        for (int i = 0; i < 900 && !v.tipObj!.activeSelf; i++) Step();
        Assert.Equal(tip, v.tipObjText!.text);
        Assert.Null(UIManager.Instance.GetView<WithdrawSuccessPanel>(UIType.Game_Withdraw_Success_View));
        // A failed attempt must not use up the first withdrawal.
        Assert.True(U.IsFirstWithDraw);
    }

    [Fact]
    public void Three_of_ten_merges_put_the_gear_slider_at_0_3_and_no_scene_keeps_the_old_content()
    {
        U.CurLevel = 3;
        var v = Open<WithdrawRedEnvelopeView>(UIType.Game_Withdraw_Red_Envelope);
        var before = v.popSliderText!.text;
        v.withdrawalPopShowBtn!.onClick.Invoke();
        Assert.True(v.withdrawalPop!.activeSelf);
        Assert.Equal(before, v.popSliderText.text); // no ratio answer yet

        // Stands in for the ratio answer: the current scene gives the number of merges to reach,
        // the next one the ratio promised for it.
        U.UserSceneList = new SceneList { qualifyNum = 10, sceneDesc = "1%提现" };
        U.UserNextSceneList = new SceneList { sceneDesc = "1.2%提现" };
        v.WithdrawalPopView();
        // CurLevel 3 over qualifyNum 10 is 0.3, compared to five decimals.
        Assert.Equal(0.3f, v.popSlider!.value, 5);
        Assert.Equal("3/10", v.popSliderText.text);
        // The texts are found by child name, so renaming these children in the template breaks the
        // lookup.
        var desc = v.popDescs[0].transform;
        Assert.Equal("累计合成<color=#F72222>10</color>个", desc.Find("DescNum")!.GetComponent<Quillane.Engine.UI.Text>()!.text);
        Assert.Equal("可按<color=#F72222>1.2%提现</color>", desc.Find("DescNum1")!.GetComponent<Quillane.Engine.UI.Text>()!.text);
        Assert.False(v.popDescs[1].activeSelf);

        v.closePopBtn1!.onClick.Invoke();
        Assert.False(v.withdrawalPop.activeSelf);
        Assert.False(UIManager.Instance.IsOpen(v));
    }

    [Fact]
    public void The_guide_points_at_withdraw_all_at_step_4_and_its_press_ends_the_guide()
    {
        // Set before opening, because the screen decides on opening whether to show the guide.
        U.GuidanceSteps = 4;
        var v = Open<WithdrawRedEnvelopeView>(UIType.Game_Withdraw_Red_Envelope);
        Assert.True(v.handSkeleton!.gameObject.activeSelf);
        Assert.Equal("dian", v.handSkeleton.AnimationState.GetCurrent(0)!.Name);
        Assert.True(v.blackTransform!.gameObject.activeSelf);
        // The button is moved under the dark overlay, so it is drawn on top of it instead of being
        // covered.
        Assert.Same(v.blackTransform, v.allWithdrawalBtn!.transform.parent);
        // Throughout its tap the hand is on the screen, over the button it points at, and drawn above the overlay.
        var screen = Bounds((RectTransform)v.transform);
        // Checked on every frame because the animation moves the hand; a single look could miss
        // the moment it leaves the button.
        for (int frame = 0; frame < 50; frame++)
        {
            Step();
            var (hand, button) = (Bounds((RectTransform)v.handSkeleton.transform), Bounds((RectTransform)v.allWithdrawalBtn.transform));
            Assert.True(screen.Contains(hand), $"the hand {hand} is off the screen {screen}");
            Assert.True(hand.Overlaps(button), $"the hand {hand} is not over the button {button}");
        }
        // Later siblings are drawn over earlier ones, so the higher index puts the hand above the
        // overlay.
        Assert.True(v.handSkeleton.transform.GetSiblingIndex() > v.blackTransform.GetSiblingIndex());

        v.allWithdrawalBtn.onClick.Invoke();
        Assert.Equal(5, U.GuidanceSteps);
        Assert.False(v.handSkeleton.gameObject.activeSelf);
        Assert.False(v.blackTransform.gameObject.activeSelf);
        // Back under its usual parent; left under the hidden overlay, the button would vanish
        // along with it.
        Assert.Same(v.allWithdrawalTra, v.allWithdrawalBtn.transform.parent);
        Assert.Contains("\"guidanceSteps\":5", U.BuildProgressDocument(), StringComparison.OrdinalIgnoreCase);

        v.Refresh(); // step 5: nothing more to show
        Assert.False(v.handSkeleton.gameObject.activeSelf);
    }

    /// <summary>
    /// An upright rectangle in world units, given by its left, bottom, right and top edges.
    /// </summary>
    private readonly record struct Box(float L, float B, float R, float T)
    {
        /// <summary>
        /// Edges may touch: a box contains itself.
        /// </summary>
        public bool Contains(Box o) => o.L >= L && o.R <= R && o.B >= B && o.T <= T;
        /// <summary>
        /// Touching is not enough here: boxes from 0 to 1 and from 1 to 2 do not overlap.
        /// </summary>
        public bool Overlaps(Box o) => o.L < R && o.R > L && o.B < T && o.T > B;
    }

    /// <summary>
    /// GetWorldCorners starts at the bottom left and goes clockwise, so corners 0 and 2 are
    /// opposite and give all four edges, provided the rectangle is not rotated.
    /// </summary>
    private static Box Bounds(RectTransform rt)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        return new Box(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    [Fact]
    public void The_merge_envelope_shows_its_plain_button_after_a_second_and_lifts_its_pictures_meanwhile()
    {
        Server.Answer("/scene/reward", ScriptedServer.Ok("{\"amount\":\"2000\"}"));
        // The main screen has to be open, as the reward tip checked at the end belongs to it.
        var main = OpenMain();
        var v = Open<RedEnvelopeView>(UIType.Game_Red_Envelope_View, UIViewAniType.ShowEnlarge);
        var tips = UIManager.Instance.GetChildLayer(UILayer.Tips);
        Assert.False(v.rewardBtn!.gameObject.activeSelf);
        StepUntilSent("/scene/reward");
        Assert.Equal(("compose_reward", "99999"), (Server.To("/scene/reward")[0].Param("sceneCode"), Server.To("/scene/reward")[0].Param("currentQualifyNum")));
        // 2000 coins are 0.20 yuan, the plain button's amount; the large figure is double that.
        Assert.Equal(("0.40元", "只要0.20元"), (v.cashBalanceText!.text, v.rewardText!.text));
        StepSeconds(0.5f);
        // By now both pictures hang on the tips layer instead of in the pop-up.
        Assert.Same(tips, v.cashTrs!.parent);
        Assert.Same(tips, v.redEnvelopeTrs!.parent);
        Assert.True(v.particleObj!.activeSelf);
        StepSeconds(0.4f);
        Assert.False(v.rewardBtn.gameObject.activeSelf);
        StepSeconds(0.15f);
        Assert.True(v.rewardBtn.gameObject.activeSelf);

        v.rewardBtn.onClick.Invoke();
        // The press itself returns the pictures, with no frame in between; otherwise they would
        // stay on the tips layer after the pop-up has closed.
        Assert.Same(v.bgtrs, v.cashTrs.parent);
        Assert.Same(v.bgtrs, v.redEnvelopeTrs.parent);
        Assert.False(v.particleObj.activeSelf);
        Assert.False(UIManager.Instance.IsOpen(v));
        Assert.True(main.rewardTipObj!.activeSelf);
    }

    [Fact]
    public void The_lucky_envelope_shows_close_after_a_second_and_any_way_out_puts_the_pictures_back()
    {
        var v = Open<LuckyRedEnvelope>(UIType.Game_Lucky_Red_Envelope_View, UIViewAniType.ShowEnlarge);
        Assert.False(v.closeBtn!.gameObject.activeSelf);
        // 0.95 and then 1.05 seconds bracket the moment the close button appears.
        StepSeconds(0.95f);
        Assert.False(v.closeBtn.gameObject.activeSelf);
        StepSeconds(0.1f);
        Assert.True(v.closeBtn.gameObject.activeSelf);
        Assert.Same(UIManager.Instance.GetChildLayer(UILayer.Tips), v.cashTrs!.parent);

        // Closed by someone else, the pop-up still takes its pictures home.
        UIManager.Instance.CloseAllView();
        Assert.Same(v.bgtrs, v.cashTrs.parent);
        Assert.Same(v.bgtrs, v.redEnvelopeTrs!.parent);

        // Re-opened before the lift, and closed: nothing is left on the tips layer.
        v = Open<LuckyRedEnvelope>(UIType.Game_Lucky_Red_Envelope_View, UIViewAniType.ShowEnlarge);
        StepSeconds(0.2f);
        v.adRewardBtn!.onClick.Invoke();
        // Long enough for the lift still pending at the press to have come due; it must not move
        // the pictures of a closed pop-up.
        StepSeconds(1f);
        Assert.Same(v.bgtrs, v.cashTrs!.parent);
        Assert.Single(Server.To("/scene/reward"));
    }

    [Fact]
    public void Pictures_put_back_while_the_pop_up_is_off_its_canvas_are_where_they_were_on_the_next_opening()
    {
        var v = Open<RedEnvelopeView>(UIType.Game_Red_Envelope_View, UIViewAniType.ShowEnlarge);
        StepSeconds(0.6f);
        // World positions taken after the lift, to compare with the same moment of the next
        // opening.
        var placed = (v.cashTrs!.position, v.redEnvelopeTrs!.position);
        Assert.Same(UIManager.Instance.GetChildLayer(UILayer.Tips), v.cashTrs.parent);

        // A combo opens it again: the manager takes the open one off its canvas and hides it first. (The lift
        // catches the scale-in within a unit of its end, hence the margin.)
        Open<RedEnvelopeView>(UIType.Game_Red_Envelope_View, UIViewAniType.ShowEnlarge);
        StepSeconds(0.6f);
        Assert.Same(UIManager.Instance.GetChildLayer(UILayer.Tips), v.cashTrs.parent);
        Assert.True(System.Numerics.Vector3.Distance(placed.Item1, v.cashTrs.position) < 3f, $"{placed.Item1} → {v.cashTrs.position}");
        Assert.True(System.Numerics.Vector3.Distance(placed.Item2, v.redEnvelopeTrs.position) < 3f);
    }

    [Fact]
    public void The_success_panel_opened_twice_runs_its_handler_once_per_press()
    {
        var board = new RecordingBoard();
        // Button presses report their sounds to this board, and each entry in its list shows one
        // run of a handler.
        UIView.MainViewLinks.Board = board;
        var first = Open<WithdrawSuccessPanel>(UIType.Game_Withdraw_Success_View);
        first.WeChatBtn!.onClick.Invoke();
        Assert.False(UIManager.Instance.IsOpen(first));
        var second = Open<WithdrawSuccessPanel>(UIType.Game_Withdraw_Success_View);
        // The manager hands back the same instance, so a listener added on each opening without
        // removing the old one would run twice on the next press.
        Assert.Same(first, second);
        second.WeChatBtn!.onClick.Invoke();
        // One press sound each; the redemption reward the first press opens plays its own sound once.
        Assert.Equal(new[] { "button", "ReceivedRedEnvelope", "button" }, board.Sounds);
        Assert.False(UIManager.Instance.IsOpen(second));
    }
}
