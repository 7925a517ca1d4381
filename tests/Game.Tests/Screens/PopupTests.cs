/*
 * Opens reward pop-ups and the user screen through UIManager, or instantiates their templates
 * directly, and checks what they show, send, store and play. A typical test sets the static player
 * state in U or Preferences, opens a view with Open, steps frames until its request has gone out,
 * then reads the view's fields. Order matters, since a view takes its task number, name or ratios
 * from that shared state. Requests are read back from the scripted server, sounds from the
 * recording board.
 */
using Manager;
using Quillane.Engine.Core;
using Quillane.Engine.Storage;
using Quillane.Game.Tests.Rewards;
using UIFrameWork;
using WebData;
using UIView;
using Application = Quillane.Engine.Core.Application;

namespace Quillane.Game.Tests.Screens;

/// <summary>The reward pop-ups, the user screen and the logout, from their real templates, against the scripted server.</summary>
public class PopupTests : RewardTestBase
{
    private readonly RecordingBoard _board = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the board put in the static link here
    /// starts empty every time and holds only that test's sounds. It has to be in place before a
    /// view opens.
    /// </summary>
    public PopupTests()
    {
        MainViewLinks.Board = _board;
        U.GearCoinsV2ShowRatio = 1f;
    }

    private static T Open<T>(UIType type, UIViewAniType ani = UIViewAniType.None) where T : BaseView
    {
        var v = UIManager.Instance.ShowView<T>(type, ani, false);
        Assert.NotNull(v);
        return v!;
    }

    /// <summary>Every red-envelope card: no line of its text runs under the gold seal between its lid and its body.</summary>
    [Theory]
    [InlineData(RewardPopupTemplates.TaskRewardV2Path)]
    [InlineData(RewardPopupTemplates.NewRewardPath)]
    [InlineData(RewardPopupTemplates.RedemptionPath)]
    [InlineData(GameOverTemplate.PathA)]
    public void No_text_of_an_envelope_card_runs_under_its_seal(string template)
    {
        // The card goes under the real Window layer and gets one step before it is measured,
        // because the bands below are compared in world coordinates.
        var view = Quillane.Engine.Core.EngineObject.Instantiate(Quillane.Engine.Content.Resources.Load<GameObject>(template)!, UIManager.Instance.GetChildLayer(UILayer.Window));
        Step();
        var card = view.transform.Find("Interface")!;
        // A height of 0 makes Band return the seal's whole rectangle, while texts are cut down to
        // one line.
        var seal = Band((Quillane.Engine.UI.RectTransform)card.Find("Seal")!, 0);
        foreach (var text in card.GetComponentsInChildren<Quillane.Engine.UI.Text>(true))
        {
            // The search asks for inactive children too, so hidden texts are dropped here. The
            // seal's own lettering lies on the seal by design and would otherwise fail the check.
            if (!text.gameObject.activeInHierarchy || string.IsNullOrEmpty(text.text) || text.transform.IsChildOf(card.Find("Seal")!)) continue;
            // The glyphs take the font size in height, centred in their box (the box itself is taller).
            var line = Band(text.rectTransform!, text.fontSize);
            // The comparisons are strict, so edges that merely touch pass: a line whose bottom is
            // at 100 does not collide with a seal whose top is at 100.
            bool under = line.l < seal.r && line.r > seal.l && line.b < seal.t && line.t > seal.b;
            Assert.False(under, $"{template}: \"{text.text}\" at {line} runs under the seal at {seal}");
        }
    }

    /// <summary>
    /// Corner 0 is the bottom left and corner 2 the top right. A positive height gives a strip
    /// centred in the box and scaled to world units: for a box from y 0 to 100, height 40 and scale
    /// 0.5, half is 10 and the strip runs from 40 to 60. Left and right remain those of the box.
    /// </summary>
    private static (float l, float b, float r, float t) Band(Quillane.Engine.UI.RectTransform rt, float height)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        if (height <= 0) return (c[0].X, c[0].Y, c[2].X, c[2].Y);
        float mid = (c[0].Y + c[2].Y) / 2, half = height * rt.lossyScale.Y / 2;
        return (c[0].X, mid - half, c[2].X, mid + half);
    }

    [Theory]
    [InlineData(4, "EcpmTask_Reward", "1")]
    [InlineData(5, "EcpmTask_Reward2", "2")]
    public void The_red_envelope_task_asks_for_its_tier_and_shows_the_answer(int taskNum, string code, string qualify)
    {
        // Must precede the opening: the view's own request derives its scene code and tier from
        // this number, 4 giving tier 1 and 5 giving tier 2.
        U.SyntheticTaskNum = taskNum;
        Server.Answer(NetUrl.getSceneRewardV2, ScriptedServer.Ok("{\"amount\":\"1234\"}"));
        var v = Open<TaskRewardViewV2>(UIType.Game_Task_Reward_ViewV2);
        // Read before any frame is stepped, so the answer cannot have changed the text yet.
        Assert.StartsWith("0.00", v.TaskMoneyText!.text);
        StepUntilSent(NetUrl.getSceneRewardV2);
        var sent = Server.To(NetUrl.getSceneRewardV2).Single();
        Assert.Equal(code, sent.Param("sceneCode"));
        Assert.Equal(qualify, sent.Param("currentQualifyNum"));
        // Amounts arrive in ten-thousandths of a yuan: 1234 is 0.1234, shown with two decimals as
        // 0.12.
        Assert.Equal("0.12<size=76>元</size>", v.TaskMoneyText.text);
    }

    [Fact]
    public void A_failed_answer_leaves_the_amount_as_it_was()
    {
        Server.Down = true;
        var v = Open<TaskRewardViewV2>(UIType.Game_Task_Reward_ViewV2);
        string before = v.TaskMoneyText!.text;
        StepUntilSent(NetUrl.getSceneRewardV2);
        // The request counts as sent even with the server down; the extra frames give the failure
        // time to reach the view before the text is compared.
        Step(5);
        Assert.Equal(before, v.TaskMoneyText.text);
    }

    [Fact]
    public void Openings_of_one_task_view_play_two_advert_chimes_then_the_envelope_sound()
    {
        TaskRewardViewV2? first = null;
        for (int i = 0; i < 4; i++)
        {
            var v = Open<TaskRewardViewV2>(UIType.Game_Task_Reward_ViewV2);
            first ??= v;
            Assert.Same(first, v); // the cached object comes back
            UIManager.Instance.CloseView(v.GetViewID(), UIViewAniType.None);
        }
        // The third opening plays the envelope sound and the fourth is back at the chime, so the
        // count survives closing the view and starts over after three.
        Assert.Equal(new[] { "Advertisement2", "Advertisement2", "RedEnvelopeComes", "Advertisement2" }, _board.Sounds);
    }

    [Fact]
    public void The_redemption_count_runs_to_four_and_stops_there_without_saving()
    {
        var v = Open<RedemptionRewardView>(UIType.Game_Redemption_RewardView);
        StepUntilSent(NetUrl.getSceneRewardV2);
        Assert.Equal("withdrawal_success", Server.To(NetUrl.getSceneRewardV2)[0].Param("sceneCode"));
        var store = LocalDataManager.Instance;
        // Worth 2.5 yuan at ten thousand to one. Rounding half to even would show 2, so the
        // expected 3 also pins the half going up.
        U.PassRewardAmountV2 = 25_000;
        foreach (var (before, after, saved) in new[] { (3, 4, true), (4, 4, false) })
        {
            U.RedemptionNum = before;
            // The marker reveals a save: Refresh overwrites it when the count moves from 3 to 4
            // and leaves it alone when the count is already 4.
            store.SaveData(LocalDataManager.Keys.SaveUserContent1, "marker");
            v.Refresh();
            Assert.Equal(after, U.RedemptionNum);
            Assert.Equal(saved, store.LoadData<string>(LocalDataManager.Keys.SaveUserContent1) != "marker");
            Assert.Equal("3元", v.rewardText!.text); // 2.5 rounds to a whole yuan
        }

        // Re-opened from the cache, the view asks no more.
        UIManager.Instance.CloseView(v.GetViewID(), UIViewAniType.None);
        Assert.Same(v, Open<RedemptionRewardView>(UIType.Game_Redemption_RewardView));
        Step(5);
        // Counts the requests of the whole test, so the two Refresh calls above are shown to send
        // nothing either.
        Assert.Single(Server.To(NetUrl.getSceneRewardV2));
    }

    [Fact]
    public void The_cash_task_shows_the_pass_reward_once_it_is_there()
    {
        var v = Open<TaskRewardView>(UIType.Game_Task_Reward_View);
        string before = v.TaskMoneyText!.text;
        v.ReuUI();
        Assert.Equal(before, v.TaskMoneyText.text); // no pass reward yet
        // The amount is held as text, and 15000 becomes 1.50. Until it is set, ReuUI keeps the
        // text already shown.
        U.PassRewardAmount = "15000";
        v.ReuUI();
        Assert.Equal("1.50<size=76>元</size>", v.TaskMoneyText.text);

        // The ratios are already percentages: 1.2 is printed as 1.2%, not multiplied by 100. The
        // old one belongs in the first text.
        U.ShowOldRedRatio = 1.2f;
        U.ShowRedRatio = 1.4f;
        var ratio = Open<IncreaseProportion>(UIType.Game_Increase_Proportion);
        Assert.Equal(("1.2%", "1.4%"), (ratio.proportionText!.text, ratio.proportionText1!.text));
    }

    [Fact]
    public void The_music_switch_stores_the_state_before_the_press_and_sets_the_mixer()
    {
        var mixer = AudioManager.Create().audioMixer!;
        var v = Open<UserView>(UIType.Game_User_View);
        var picture = (Quillane.Engine.UI.Image)v.bgSoundBtn!.targetGraphic!;
        Assert.Same(v.settingBtnImgs[1], picture.sprite);

        // The rows are successive presses and depend on their order. Music starts on with picture
        // 1; the first press stores 1, shows picture 0 and mutes at -80 dB, the second stores 0
        // and returns to 0 dB. A stored 1 therefore means off.
        foreach (var (stored, shown, db) in new[] { (1, 0, -80f), (0, 1, 0f) })
        {
            v.bgSoundBtn.onClick.Invoke();
            Assert.Equal(stored, Preferences.GetInt("BGSound"));
            Assert.Same(v.settingBtnImgs[shown], picture.sprite);
            Assert.True(mixer.GetFloat("BGSoundGroup", out float level));
            Assert.Equal(db, level);
        }

        v.gameSoundBtn!.onClick.Invoke();
        Assert.Equal(1, Preferences.GetInt("GameSound"));
        Assert.True(mixer.GetFloat("GameSoundGroup", out float off));
        Assert.Equal(-80f, off);
        v.gameSoundBtn.onClick.Invoke();
        Assert.True(mixer.GetFloat("GameSoundGroup", out float on));
        // Effects come back at -13 dB, not at the 0 dB of the music group.
        Assert.Equal(-13f, on);
        Assert.All(_board.Sounds, s => Assert.Equal("button", s));
    }

    [Fact]
    public void A_muted_switch_stays_muted_on_the_next_start_and_shows_off()
    {
        // Written before ApplyStored, which carries the preference over to the mixer. GameSound is
        // left unset, and an unset switch counts as on.
        Preferences.SetInt("BGSound", 1);
        var manager = AudioManager.Create();
        SoundSwitches.ApplyStored(manager);
        Assert.True(manager.audioMixer!.GetFloat("BGSoundGroup", out float bg));
        Assert.Equal(-80f, bg);
        Assert.True(manager.audioMixer.GetFloat("GameSoundGroup", out float game));
        Assert.NotEqual(-80f, game);

        var v = Open<UserView>(UIType.Game_User_View);
        Assert.False(v.isBGSound);
        Assert.True(v.isGameSound);
        Assert.Same(v.settingBtnImgs[0], ((Quillane.Engine.UI.Image)v.bgSoundBtn!.targetGraphic!).sprite);
    }

    [Fact]
    public void The_user_screen_shows_the_player_and_opens_the_two_pages_in_the_browser()
    {
        U.userName = "小糖";
        U.UserUniqueID = "4242";
        var opened = new List<string>();
        // The opener is static and outlives this test, so it is kept here and put back in the
        // finally block even when an assertion throws.
        var before = Application.UrlOpener;
        Application.UrlOpener = opened.Add;
        try
        {
            var v = Open<UserView>(UIType.Game_User_View);
            Assert.Equal(("小糖", "ID:4242"), (v.userName!.text, v.userID!.text));
            v.userAgreementBtn!.onClick.Invoke();
            v.privacyPolicyBtn!.onClick.Invoke();
            // Both addresses pass through Uri because AbsoluteUri normalises, for instance by
            // adding the slash after a bare host name.
            Assert.Equal(new[] { new Uri(globalData.Termurl).AbsoluteUri, new Uri(globalData.Policyurl).AbsoluteUri }, opened);

            // A page address that is not http or https never reaches the browser.
            foreach (var bad in new[] { "file:///etc/passwd", "javascript:alert(1)", "xdg-open /bin/sh" })
            {
                // The view is already open, so this works only because the address is looked up at
                // each press. Had the earlier one been remembered, a third page would open.
                Environment.SetEnvironmentVariable("QUILLANE_TERMS_URL", bad);
                v.userAgreementBtn.onClick.Invoke();
            }
            Assert.Equal(2, opened.Count);
        }
        finally
        {
            Application.UrlOpener = before;
            Environment.SetEnvironmentVariable("QUILLANE_TERMS_URL", null);
        }
    }

    [Fact]
    public void Logout_clears_the_token_destroys_every_view_and_the_services_and_loads_the_login_scene()
    {
        // A scene holding only a marker object takes the login scene's place, so finding the
        // marker later proves that the scene was loaded.
        SceneManager.Replace(LoginScene.BuildIndex, LoginScene.Name, static () => new GameObject("LoginMarker"));
        Preferences.SetString("WXToken", "token-1");
        _ = Web; // the server facade's object exists
        var sdk = new GameObject(VantorSDK.SDKManager.ObjectName).AddComponent<VantorSDK.SDKManager>();
        OpenMain();
        Open<TaskRewardView>(UIType.Game_Task_Reward_View);
        var user = Open<UserView>(UIType.Game_User_View);
        // A merge-cash claim on its way at the logout: the facade is closed, not destroyed, until it has the answer.
        ClearRewardClaims.Claim(1.01m);
        Assert.True(ClearRewardClaims.InFlight);
        var web = Web;

        user.exitBtn!.onClick.Invoke();
        // An engine object converts to false once destroyed, so this requires the facade to be
        // alive and closing right after the press. Two steps later the claim is settled and the
        // facade is gone.
        Assert.True(web && web.IsClosing);
        Step(2);
        Assert.Empty(ClearRewardClaims.Pending);
        Assert.Single(Server.To("/pass/clear/reward"));

        Assert.Equal("", Preferences.GetString("WXToken"));
        // Walks the whole enum, so a view type added later is covered without touching the test.
        foreach (UIType type in Enum.GetValues<UIType>()) Assert.Null(UIManager.Instance.GetView<BaseView>(type));
        Assert.Empty(UIManager.Instance.OpenViews);
        Assert.Null(GameObject.FindObjectOfType<WebDataManager>());
        Assert.False(sdk);
        Assert.Equal(LoginScene.BuildIndex, SceneManager.ActiveScene.buildIndex);
        Assert.NotNull(GameObject.Find("LoginMarker"));
        Assert.True(LoggedAt(Quillane.Engine.Diagnostics.LogLevel.Error, "退出登录"));
    }
}
