/*
 * Plays the guide, the task pop-up, the game-over view and the next-candy preview on the real
 * board scene, with the views opened through UIManager. Tests seed UserData and the preferences
 * first and then load the scene, because the opening screens act on what they find there. From
 * then on they press the buttons' own click events, or call the board's Fm and Gm, and step frames
 * for whatever takes time. The view properties look their view up at each use, so they follow a
 * scene reload, and a null Guide or Over means that view is closed.
 */
using Game.Tests.Board;
using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Storage;
using Quillane.Engine.UI;
using UIFrameWork;
using UIView;

namespace Quillane.Game.Tests.Screens;

/// <summary>The guide, the task pop-up's combos, the game-over view and the next candy on the real board.</summary>
public class BoardScreensTests : BoardFixture
{
    private static UIManager UI => UIManager.Instance;
    private static NewbieGuideView? Guide => UI.GetView<NewbieGuideView>(UIType.Game_Newbie_Guide_View);
    private static GameMainView Main => UI.GetView<GameMainView>(UIType.Game_Main_View)!;
    private static GameOverView? Over => UI.GetView<GameOverView>(UIType.Game_Over_View);

    /// <summary>
    /// Loads the game scene at once and runs two frames for its screens to open. Anything the
    /// opening reads, such as GuidanceSteps or the best score, has to be set before this call.
    /// </summary>
    private void NewGame()
    {
        SceneManager.LoadNow(GameScene.BuildIndex);
        Step(2);
    }

    /// <summary>
    /// A candy of the kind that JudgeTask rewards, put on the board directly instead of being
    /// merged up to.
    /// </summary>
    private Fruit Largest() => Place(FruitSeriesType.SoftCandy10, 0, -3);

    /// <summary>
    /// Gives the left, bottom, right and top edges in world space from two opposite corners. The
    /// Sync comes first so that the corners reflect the current layout.
    /// </summary>
    private static (float x0, float y0, float x1, float y1) Bounds(RectTransform rt)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rt.Sync();
        rt.GetWorldCorners(c);
        return (c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    [Theory]
    [InlineData(UIType.Game_Cash_View)]
    [InlineData(UIType.Game_Withdraw_Red_Envelope)]
    public void The_offline_banner_covers_no_text_or_button_of_the_cash_screens(UIType type)
    {
        var banner = OfflineBanner.Install();
        var panel = (RectTransform)banner.transform.Find("Panel")!;
        var view = UI.ShowView(type, UIViewAniType.None, false)!;
        Step(2);
        var b = Bounds(panel);
        var covered = new List<string>();
        foreach (var rt in view.GetComponentsInChildren<RectTransform>())
        {
            if (!rt.gameObject.activeInHierarchy) continue;
            // An element counts if it shows some text or is a button. Plain pictures and empty
            // labels without a button are passed over, as the banner may lie on them.
            if (rt.GetComponent<Quillane.Engine.UI.Text>() is not { } t || string.IsNullOrEmpty(t.text))
                if (rt.GetComponent<Quillane.Engine.UI.Button>() == null) continue;
            var r = Bounds(rt);
            // Two boxes overlap when each starts before the other ends on both axes. The
            // comparisons are strict, so boxes that only touch do not count.
            if (r.x0 < b.x1 && b.x0 < r.x1 && r.y0 < b.y1 && b.y0 < r.y1) covered.Add(rt.gameObject.name);
        }
        Assert.Empty(covered);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void A_new_player_goes_through_the_guide_from_the_choice_to_the_withdrawal(int toggle, int dayRewardType)
    {
        // The guide opens for step 0 only among the values tried in this class; a game loaded at
        // step 2 opens none.
        UserData.inst.GuidanceSteps = 0;
        UserData.inst.SyntheticTaskNum = 1;
        NewGame();
        var g = Guide!;
        Assert.True(g.step[0]!.activeSelf);
        Assert.False(g.step[1]!.activeSelf || g.step[2]!.activeSelf);
        Assert.Equal(1, UserData.inst.GuidanceSteps);
        Assert.Equal(NewbieGuideView.HandClip, g.handSkeleton!.AnimationState.GetCurrent(0)!.Animation.name);

        (toggle == 1 ? g.toggle1 : g.toggle2)!.isOn = true;
        // The default of -1 tells a stored 0 from a choice that was never saved.
        Assert.Equal(dayRewardType, Preferences.GetInt(NewbieGuideView.DayRewardTypeKey, -1));
        Assert.Equal(2, UserData.inst.GuidanceSteps);
        Assert.True(g.step[1]!.activeSelf && !g.step[0]!.activeSelf);
        Assert.True(g.isShowHand && g.handSkeleton1!.gameObject.activeSelf);

        // The user screen shows the choice.
        var user = UI.ShowView<UserView>(UIType.Game_User_View)!;
        Assert.Equal(dayRewardType == 1, user.version1Toggle!.isOn);
        Assert.Equal(dayRewardType == 0, user.versionToggle!.isOn);
        UI.CloseView(user.GetViewID());

        // The first drop hides the hand; the page stays.
        StepSeconds(1.2f);
        // A candy is in hand only once the spawn interval of a second has passed, and without one
        // there would be nothing to release.
        Assert.True(Fm.HasHeldFruit);
        Fm.Release();
        Assert.False(g.isShowHand || g.handSkeleton1.gameObject.activeSelf);
        Assert.True(g.step[1]!.activeSelf);

        // The first largest candy brings the new player's reward; taking it runs step 3.
        Fm.JudgeTask(Largest());
        var reward = UI.GetView<NewRewardViewNew>(UIType.Game_NewReward_View_New)!;
        // The flag is down while the reward pop-up is open, and accepting the reward raises it
        // again.
        Assert.False(Fm.isShowMultiple);
        reward.acceptBtn!.onClick.Invoke();
        Assert.True(Fm.isShowMultiple);
        Assert.Same(g, Guide);
        Assert.Equal(3, UserData.inst.GuidanceSteps);
        Assert.True(g.step[2]!.activeSelf && !g.step[1]!.activeSelf);
        var button = Main.redEnvelopeBalanceBtn!.transform;
        // The main screen's own button is moved under the guide's page, not copied, so it has to
        // be given back to the main screen when the guide closes.
        Assert.Same(g.step[2]!.transform, button.parent);
        var hand = button.Find("HandAni")!.gameObject;
        Assert.True(hand.activeSelf);
        Assert.Equal(NewbieGuideView.HandClip, hand.GetComponent<Quillane.Engine.Animation.SkeletalAnimation>()!.AnimationState.GetCurrent(0)!.Animation.name);

        // Pressing the lifted button runs step 4: the guide closes and the button goes home.
        Main.redEnvelopeBalanceBtn.onClick.Invoke();
        Assert.Equal(4, UserData.inst.GuidanceSteps);
        Assert.Null(Guide);
        Assert.Same(Main.transform, button.parent);
        Assert.False(hand.activeSelf);
    }

    [Fact]
    public void Unknown_steps_do_nothing_and_a_restart_mid_guide_opens_no_guide()
    {
        UserData.inst.GuidanceSteps = 0;
        NewGame();
        var g = Guide!;
        // The guide's steps run from 1 to 4; these values lie on either side and must leave both
        // the page and the saved step alone.
        foreach (int step in new[] { 0, 5, -1 }) g.Gudiances(step);
        Assert.True(g.step[0]!.activeSelf);
        Assert.Equal(1, UserData.inst.GuidanceSteps);

        UserData.inst.GuidanceSteps = 2;
        NewGame();
        Assert.Null(Guide);
    }

    [Fact]
    public void A_task_pop_up_played_to_its_close_lets_the_fourth_chain_start_offer_the_multiple_merge()
    {
        UserData.inst.SyntheticTaskNum = 4;
        float window = GameConfig.Instance!.floatCharacterJudgmentTime;
        // Waits just past the judgment window, so that each call begins a new chain instead of
        // adding to the last one.
        void ChainStart()
        {
            StepSeconds(window + 0.1f);
            Fm.MultipleFun();
            Fm.MultipleShow();
        }

        Fm.JudgeTask(Largest());
        var task = UI.GetView<TaskRewardViewV2>(UIType.Game_Task_Reward_ViewV2)!;
        Assert.False(Fm.isShowMultiple);
        // Three chains start while the pop-up keeps the flag down, and the counter is still 0
        // after it closes. The next start, with the flag up, is the one that makes it 1.
        for (int i = 0; i < 3; i++) ChainStart();
        task.ReceivedBtn!.onClick.Invoke();
        Assert.True(Fm.isShowMultiple);
        Assert.Equal(0, Main.m_MultipleSynthetic);
        ChainStart();
        Assert.Equal(1, Main.m_MultipleSynthetic);
    }

    [Fact]
    public void Game_over_shows_the_score_and_the_best_and_play_again_starts_at_zero()
    {
        // The old best is stored before the game loads and lies below 740, so this game has to
        // replace it and show the mark.
        Preferences.SetInt(ScoreManager.BestKey, 500);
        NewGame();
        Gm.m_ScoreManager!.Score = 740;
        Assert.Equal("740", Main.scoreText!.text);
        Gm.EndGame();
        var over = Over!;
        Assert.True(Manager.AudioManager.instance!.IsPlaying("fx_jelly_over"));
        Assert.Equal(("740", "740"), (over.scoreText!.text, over.bestScoreText!.text));
        Assert.True(over.newBestObj!.activeSelf);
        Assert.Equal(740, Preferences.GetInt(ScoreManager.BestKey));
        Assert.False(Fm.isShowMultiple);

        // Keeps the old board's object, to prove that playing again builds a new one and does not
        // just clear the old.
        var before = Fm;
        over.playAgainBtn!.onClick.Invoke();
        Step(3);
        Assert.NotSame(before, Fm);
        Assert.False(Gm.GameOver);
        Assert.True(Fm.isShowMultiple);
        Assert.Equal(0, Gm.m_ScoreManager!.Score);
        Assert.Equal("0", Main.scoreText.text);
        Assert.Null(Over);

        // A lower score keeps the best and shows no mark.
        Gm.m_ScoreManager.Score = 300;
        Gm.EndGame();
        StepSeconds(1f);
        // 300 is below the 740 saved by the first game, so the best stays and the mark is hidden
        // again.
        Assert.Equal(("300", "740"), (Over!.scoreText!.text, Over.bestScoreText!.text));
        Assert.False(Over.newBestObj!.activeSelf);
    }

    [Fact]
    public void The_next_candy_is_drawn_one_drop_ahead_in_the_order_of_the_draws_and_shown()
    {
        NewGame();
        var sprites = GameConfig.Instance!.FruitSprites;
        for (int k = 0; k < sprites.Length; k++) sprites[k] = UIArt.RoundPanel(k + 1); // a picture of its own per kind
        // Weights 30, 26, 20, 14, 10: these draws pick kinds 0, 1, 2, 3 and 0.
        var draws = new Queue<int>(new[] { 0, 35, 60, 80, 0 });
        // Set after NewGame, which brings a new Fm, and before the first spawn. The running totals
        // of the weights are 30, 56, 76, 90 and 100, so 35 falls to kind 1, 60 to kind 2 and 80 to
        // kind 3. When the queue is empty each draw is 0.
        Fm.RandomRange = max => draws.Count > 0 ? draws.Dequeue() : 0;
        var held = new List<FruitSeriesType>();
        StepSeconds(1.2f); // the spawn interval is a second
        for (int drop = 0; drop < 4; drop++)
        {
            Assert.True(Fm.HasHeldFruit);
            held.Add(Fm.CurFruit!.FruitType);
            // Noted before the release: the candy previewed now must be the very one in hand after
            // the next spawn.
            var next = Fm.NextFruitType!.Value;
            Assert.True(Main.nextFruitObj!.activeSelf);
            Assert.Same(sprites[(int)next], Main.nextFruitImage!.sprite);
            Fm.Release();
            StepSeconds(1.2f);
            Assert.Equal(next, Fm.CurFruit!.FruitType);
        }
        Assert.Equal(new[] { FruitSeriesType.SoftCandy, FruitSeriesType.SoftCandy1, FruitSeriesType.SoftCandy2, FruitSeriesType.SoftCandy3 }, held);
    }
}
