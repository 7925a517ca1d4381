/*
 * Checks what the main screen shows and does for a given player record. Tests fill the shared
 * UserData.inst, open the screen through the view manager, and then read its texts, bubbles and
 * animations or invoke its buttons. A value changed after Open reaches the display tests only
 * through Refresh, so the order of setting and opening matters. Pictures go to a transport that
 * refuses them, and the button tests put recorders behind MainViewLinks to see what the screen
 * asks of its surroundings.
 */
using System.Numerics;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Net;
using Quillane.Engine.Rendering;
using Quillane.Engine.Storage;
using Quillane.Engine.UI;
using UIFrameWork;
using UIView;
using WebData;

namespace Quillane.Game.Tests.MainView;

/// <summary>The screen built from its real template, opened through the view manager, on the fake clock.</summary>
public class GameMainViewTests : SceneTestBase
{
    /// <summary>
    /// Refuses each download with "connection refused" but keeps the requested addresses in Urls,
    /// so a test can check both the request and the failure.
    /// </summary>
    private readonly FakeTransport _http = FakeTransport.Dead();

    public GameMainViewTests()
    {
        Http.Transport = _http;
    }

    private GameMainView Open()
    {
        var v = UIManager.Instance.ShowView<GameMainView>(UIType.Game_Main_View, UIViewAniType.None, false);
        Assert.NotNull(v);
        return v!;
    }

    /// <summary>
    /// Read anew at each use, so it follows UserData.inst if that is replaced.
    /// </summary>
    private static UserData U => UserData.inst;

    [Fact]
    public void The_view_opens_on_the_fixed_layer_from_its_configuration_row()
    {
        var v = Open();
        Assert.Equal(UILayer.Fixed, v.GetUILayer());
        Assert.Same(v, UIManager.Instance.GetView<GameMainView>(UIType.Game_Main_View));
        Assert.NotNull(GameString.Ins);
        // The board's largest candy flies to this icon.
        Assert.NotNull(v.transform.Find("CandyCount/BrindlecapIcon"));
    }

    /// <summary>
    /// 10,000 coins make one yuan, so 19,995,000 coins are 1999.5 yuan. The balance drops the
    /// fraction, since rounding up would show 2000 too early, while the bubble gives the exact
    /// remainder: 2000 - 1999.5 = 0.50.
    /// </summary>
    [Fact]
    public void Just_below_two_thousand_yuan_shows_1999_and_bubble_one()
    {
        U.userCoinsNum = 19_995_000f;
        var v = Open();
        Assert.Equal("1999元", v.cashBalanceText!.text);
        Assert.True(v.cashBalancePopupObj!.activeSelf);
        Assert.False(v.cashBalancePopupObj1!.activeSelf);
        Assert.Equal("再赚<color=#FFE340>0.50</color>元可提现<color=#FFE340>2000元</color>", v.cashBalancePopupText!.text);
    }

    /// <summary>
    /// 20,000,000 / 10,000 is exactly 2000 yuan, so the limit itself already belongs to bubble two.
    /// With 3 counted and 2 still asked for, the goal is 5.
    /// </summary>
    [Fact]
    public void At_two_thousand_yuan_bubble_two_counts_the_merges_left()
    {
        U.userCoinsNum = 20_000_000f;
        U.EightiethNum = 3;
        var v = Open();
        Assert.False(v.cashBalancePopupObj!.activeSelf);
        Assert.True(v.cashBalancePopupObj1!.activeSelf);
        Assert.Equal("再合<color=#FFE340>2</color>个", v.cashBalancePopupText1!.text);
    }

    /// <summary>
    /// 9,000,000 coins are 900 yuan in both cases, so only the count, 4 or 5, decides whether the
    /// badge appears.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_level_badge_at_900_yuan_needs_five_eightieth(int eightieth, bool shown)
    {
        U.userCoinsNum = 9_000_000f;
        U.EightiethNum = eightieth;
        U.UserLevel = 7;
        var v = Open();
        Assert.Equal(shown, v.userLevelObj!.activeSelf);
        if (shown) Assert.Equal("7", v.userLevelText!.text);
    }

    /// <summary>
    /// With both ratios at 0.01, 37 coins give 0.37 and 50 give 0.50, one on each side of 0.38.
    /// Exactly one of the two objects is active in either case.
    /// </summary>
    [Theory]
    [InlineData(37f, false)]
    [InlineData(50f, true)]
    public void The_withdraw_decoration_needs_38_hundredths(float coinsV2, bool animated)
    {
        U.userCoinsNumV2 = coinsV2;
        U.UserRedRatio = 0.01f;
        U.GearCoinsV2ShowRatio = 0.01f;
        var v = Open();
        Assert.Equal(animated, v.redEnvelopeBalanceObj!.activeSelf);
        Assert.Equal(!animated, v.redEnvelopeBalanceObj1!.activeSelf);
        if (animated)
        {
            var track = v.redEnvelopeBalanceGraphic!.AnimationState.GetCurrent(0);
            Assert.Equal("idle", track!.Name);
            Assert.True(track.Loop);
        }
        Assert.Equal(animated ? "0.50元" : "0.37元", v.redEnvelopeBalanceText!.text);
    }

    /// <summary>
    /// One merge left and a slider at two thirds agree with a round of three: (3 - 1) / 3.
    /// </summary>
    [Fact]
    public void The_repeating_task_stage_shows_merges_left_reward_and_two_thirds()
    {
        U.SyntheticTaskNum = 5;
        U.SyntheticNumV2 = 1;
        U.CurLevel = 12;
        var v = Open();
        Assert.Equal("再合<color=#FF2523>1</color>个", v.taskText!.text);
        Assert.Equal("50元", v.taskRewardText!.text);
        // Compared to four decimals, as two thirds has no exact float value.
        Assert.Equal(2f / 3f, v.taskSlider!.value, 4);
        Assert.Equal("12", v.allBigSynthesisNumText!.text);
    }

    [Fact]
    public void A_second_refresh_does_not_replay_a_bubble()
    {
        U.userCoinsNum = 100f;
        var v = Open();
        Assert.True(v.cashBalancePopupAni!.isPlaying);
        // The animation has to end first; otherwise isPlaying would be true after Refresh whether
        // or not it had been replayed.
        StepSeconds(1f);
        Assert.False(v.cashBalancePopupAni.isPlaying);
        v.Refresh();
        Assert.False(v.cashBalancePopupAni.isPlaying);
        // Reopening the screen (a new game) refreshes again without replaying either.
        Open();
        Assert.False(v.cashBalancePopupAni.isPlaying);
        // Crossing to 2000 yuan switches to the other bubble, which has not been shown yet and so
        // does play.
        U.userCoinsNum = 20_000_000f;
        v.Refresh();
        Assert.True(v.cashBalancePopupAni1!.isPlaying);
    }

    [Fact]
    public void The_ticker_runs_on_the_screen_with_the_players_list()
    {
        U.OtherUserList = new List<getWithdrawGetUserNameList>
        {
            new() { nickname = "张三丰", getHeadImgUrl = "http://img/1.png" },
        };
        var v = Open();
        // Set after opening but before time moves, so the ticker's first draw already uses it.
        v.random = () => 0.1;                  // 0.38 yuan, entry 0
        StepSeconds(3.05f);
        // The middle character of the name is masked: 张三丰 becomes 张*丰.
        Assert.Equal("<color=#FFE340>张*丰</color>成功提现<color=#FF3232>0.38</color>元", v.text1!.text);
        Assert.Equal(0, v.m_RanDomName);
        Assert.Equal(0.38f, v.m_loopRandomNum);
        Assert.Contains("http://img/1.png", _http.Urls);
    }

    [Fact]
    public void A_failed_avatar_download_keeps_the_guest_picture()
    {
        U.avatarUrl = "http://img/me.png";
        var v = Open();
        var before = v.userImage!.sprite;
        Step(5);
        Assert.Same(before, v.userImage.sprite);
        // Proves that the download really ended in failure; without it, an unchanged sprite could
        // just mean that no answer had come yet.
        Assert.True(LoggedContaining("Failed to load avatar image: connection refused"));
    }

    [Fact]
    public void Opening_marks_an_upload_pending_and_saves_the_progress()
    {
        Open();
        Assert.Equal(1, LocalDataManager.Instance.LoadData<int>(LocalDataManager.Keys.SaveUserContent1Num));
        // Only the start is compared, because the rest depends on the player's record.
        Assert.StartsWith("{\"userSave\":", LocalDataManager.Instance.LoadData<string>(LocalDataManager.Keys.SaveUserContent1));
    }

    [Fact]
    public void The_cash_button_counts_two_presses_and_asks_for_the_cash_view()
    {
        var v = Open();
        // The third press shows that the counter stops at 2.
        for (int i = 0; i < 3; i++) v.cashBalanceBtn!.onClick.Invoke();
        Assert.Equal(2, U.IsGuidanceCashNum);
        // The cash view opens over the screen, which stays open under it.
        Assert.NotNull(UIManager.Instance.GetView<WithdrawCashView>(UIType.Game_Cash_View));
        Assert.Same(v, UIManager.Instance.GetView<GameMainView>(UIType.Game_Main_View));
    }

    [Fact]
    public void The_lucky_button_asks_for_location_once()
    {
        var v = Open();
        var host = new RecordingHost();
        MainViewLinks.Host = host;
        v.luckyBtn!.onClick.Invoke();
        // The second press must open no further dialog, so the count below stays at 1.
        v.luckyBtn.onClick.Invoke();
        Assert.Equal(1, host.LocationDialogs);
        Assert.Equal(1, Preferences.GetInt("ADDPermission"));
        Assert.NotNull(UIManager.Instance.GetView<LuckyRedEnvelope>(UIType.Game_Lucky_Red_Envelope_View));
    }

    [Fact]
    public void The_red_envelope_button_at_guide_step_three_moves_the_guide_on()
    {
        var v = Open();
        var btn = v.redEnvelopeBalanceBtn!.transform;
        var hand = btn.Find("HandAni")!.gameObject;
        hand.SetActive(true);
        // The guide lifts the button elsewhere; the press sends it home.
        var lifted = new GameObject("GuideMask", UIManager.Instance.Root!.transform);
        // Keeps the world position while changing the parent; the shift that follows then makes
        // sure that going back to the old parent alone would not pass the position check.
        btn.SetParent(lifted.transform, true);
        btn.position += new Vector3(100, 0, 0);
        U.GuidanceSteps = 3;
        var guide = new RecordingGuide();
        MainViewLinks.Guide = guide;
        v.redEnvelopeBalanceBtn.onClick.Invoke();
        int guided = guide.Step;

        Assert.False(hand.activeSelf);
        Assert.Equal(4, U.GuidanceSteps);
        Assert.Equal(4, guided);
        Assert.Same(v.transform, btn.parent);
        Assert.Equal(0, btn.GetSiblingIndex());
        // A small tolerance, because world positions are computed through the parents' transforms
        // in floats.
        Assert.True(Vector3.Distance(v.redEnvelopeBalancePos!.position, btn.position) < 1e-3f);
        Assert.NotNull(UIManager.Instance.GetView<WithdrawRedEnvelopeView>(UIType.Game_Withdraw_Red_Envelope));
    }

    [Fact]
    public void The_explanation_pops_up_and_closes_in_place()
    {
        var v = Open();
        v.allBigSynthesisNumBtn!.onClick.Invoke();
        Assert.True(v.synthesisPopupObj!.activeSelf);
        v.closeSynthesisPopupBtn!.onClick.Invoke();
        // Closing is given time to finish before the popup is checked.
        StepSeconds(0.6f);
        Assert.False(v.synthesisPopupObj.activeSelf);
        Assert.Same(v.transform, v.synthesisPopupObj.transform.parent);
    }

    private sealed class RecordingHost : IMainViewHost
    {
        public int LocationDialogs;
        public void ShowLocationDialog() => LocationDialogs++;
    }

    private sealed class RecordingGuide : IMainViewGuide
    {
        /// <summary>
        /// Holds the last step passed in; 0 means the guide was not called.
        /// </summary>
        public int Step;
        public void Gudiances(int step) => Step = step;
    }
}
