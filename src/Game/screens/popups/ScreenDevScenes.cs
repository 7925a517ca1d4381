using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Development;
using Quillane.Engine.Storage;
using Quillane.Game.Scenes;
using UIFrameWork;

namespace UIView;

/// <summary>
/// Development scenes of the reward pop-ups, the guide, the user screen and the game-over view, written as steps.
/// The pop-ups open over the main screen on the demo scene, the guide and the game over on the real board. No step
/// waits for the server: an amount is put in the player record and the view redrawn as its answer would. Each ends
/// with its view on screen, for a look. Run them with "--data-dir" on a folder of their own: they change the player.
/// </summary>
internal static class ScreenDevScenes
{
    private static readonly StepScene[] s_scenes =
    {
        new Popup("test:task-reward-v2", UIType.Game_Task_Reward_ViewV2, static s => s
            .Assert("the amount starts at zero", static () => View<TaskRewardViewV2>()!.TaskMoneyText!.text.StartsWith("0.00", StringComparison.Ordinal))
            .Step("the server answers 1234 coins", static () => { UserData.inst.PassRewardAmountV2 = 1234; View<TaskRewardViewV2>()!.Refresh(); })
            .Assert("the amount shows 0.12 yuan", static () => View<TaskRewardViewV2>()!.TaskMoneyText!.text == "0.12<size=76>元</size>")
            .Step("close and open it again", static () =>
            {
                View<TaskRewardViewV2>()!.CloseBtn!.onClick.Invoke();
                UIManager.Instance.ShowView(UIType.Game_Task_Reward_ViewV2, UIViewAniType.ShowEnlarge, false);
            })
            .Until("it is open again", static () => View<TaskRewardViewV2>() is { } v && v.isActiveAndEnabled)),
        new Popup("test:task-reward", UIType.Game_Task_Reward_View, static s => s
            .Step("the pass reward arrives", static () => { UserData.inst.PassRewardAmount = "5000"; View<TaskRewardView>()!.ReuUI(); })
            .Assert("the amount shows 0.50 yuan", static () => View<TaskRewardView>()!.TaskMoneyText!.text == "0.50<size=76>元</size>")),
        new Popup("test:new-reward", UIType.Game_NewReward_View_New, static s => s
            .Step("the server answers 3000 coins", static () => { UserData.inst.PassRewardAmountV2 = 3000; View<NewRewardViewNew>()!.Refresh(); })
            .Assert("the amount shows 0.30 yuan", static () => View<NewRewardViewNew>()!.rewardText!.text == "0.30<size=76>元</size>")),
        new Popup("test:redemption-reward", UIType.Game_Redemption_RewardView, static s => s
            .Step("the server answers 20000 coins", static () => { UserData.inst.RedemptionNum = 1; UserData.inst.PassRewardAmountV2 = 20000; View<RedemptionRewardView>()!.Refresh(); })
            .Assert("the amount shows 2 yuan and the count moved on", static () => View<RedemptionRewardView>()!.rewardText!.text == "2元" && UserData.inst.RedemptionNum == 2)),
        new Popup("test:increase-proportion", UIType.Game_Increase_Proportion, static s => s
            .Assert("old and new ratio show", static () => View<IncreaseProportion>()!.proportionText!.text == "1.2%" && View<IncreaseProportion>()!.proportionText1!.text == "1.4%"),
            before: static () => { UserData.inst.ShowOldRedRatio = 1.2f; UserData.inst.ShowRedRatio = 1.4f; }),
        new Popup("test:user", UIType.Game_User_View, static s => s
            .Assert("name and id show", static () => View<UserView>()!.userName!.text == "糖果玩家" && View<UserView>()!.userID!.text == "ID:10086")
            .Step("switch the music off", static () => View<UserView>()!.bgSoundBtn!.onClick.Invoke())
            .Assert("the music switch shows off", static () => !View<UserView>()!.isBGSound && Preferences.GetInt(UserView.BGSoundKey) == 1)
            .Step("and on again", static () => View<UserView>()!.bgSoundBtn!.onClick.Invoke())
            .Assert("the music switch shows on", static () => View<UserView>()!.isBGSound && Preferences.GetInt(UserView.BGSoundKey) == 0),
            before: static () => { UserData.inst.userName = "糖果玩家"; UserData.inst.UserUniqueID = "10086"; Preferences.SetInt(NewbieGuideView.DayRewardTypeKey, 1); },
            animation: UIViewAniType.ShowMove),
        new Guide(),
        new GameOver("test:game-over", GameOverTemplate.Path),
        new GameOver("test:game-over-a", GameOverTemplate.PathA),
    };

    // The block from the first index is full (the cash screens' follows).
    private const int GuidePraiseIndex = 159;
    private static readonly StepScene s_guidePraise = new GuidePraise();

    /// <summary>Registers the scenes from <paramref name="firstIndex"/> on, one index each.</summary>
    public static void Register(int firstIndex)
    {
        for (int i = 0; i < s_scenes.Length; i++) s_scenes[i].Register(firstIndex + i);
        SceneManager.RegisterDevelopment(GuideJourneyScene.Name, firstIndex + s_scenes.Length, GuideJourneyScene.Build);
        s_guidePraise.Register(GuidePraiseIndex);
    }

    private static T? View<T>() where T : BaseView => UIManager.Instance.OpenViews is { } open ? Find<T>(open) : null;

    private static T? Find<T>(IReadOnlyList<BaseView> open) where T : BaseView
    {
        for (int i = open.Count - 1; i >= 0; i--)
            if (open[i] is T t) return t;
        return null;
    }

    /// <summary>A pop-up over the main screen on the demo scene: it opens, then its own steps run.</summary>
    private sealed class Popup(string name, UIType type, Func<SceneSteps, SceneSteps> steps, Action? before = null,
        UIViewAniType animation = UIViewAniType.ShowEnlarge) : StepScene
    {
        public override string Name => name;

        protected override void Build()
        {
            DemoScene.Build();
            MainViewDevScene.FillTestData();
            before?.Invoke();
            UIManager.Instance.ShowView(UIType.Game_Main_View, UIViewAniType.None, false);
        }

        protected override void WriteSteps(SceneSteps s)
            => steps(s
                .Step("open the view", () => UIManager.Instance.ShowView(type, animation, false))
                .Until("it is open", () => UIManager.Instance.GetView<BaseView>(type) is { } v && v.isActiveAndEnabled))
            .Wait("let the opening settle", 0.6f);
    }

    private static NewbieGuideView? GuideView => UIManager.Instance.GetView<NewbieGuideView>(UIType.Game_Newbie_Guide_View);

    /// <summary>A new player on the real board: guide step 0 and no daily reward type chosen yet.</summary>
    private static void BuildNewPlayerBoard()
    {
        UserData.inst.GuidanceSteps = 0;
        Preferences.DeleteKey(NewbieGuideView.DayRewardTypeKey);
        GameScene.Build();
    }

    /// <summary>
    /// "test:newbie-guide": a new player on the real board goes through steps 1 to 4: chooses the second reward type,
    /// drops a candy, takes the new player's reward and presses the red-envelope balance.
    /// </summary>
    private sealed class Guide : StepScene
    {
        public override string Name => "test:newbie-guide";

        private static NewbieGuideView? G => GuideView;

        protected override void Build() => BuildNewPlayerBoard();

        protected override void WriteSteps(SceneSteps s) => s
            .Until("the guide shows its first page", static () => G is { } g && g.step[0]!.activeInHierarchy)
            .Assert("the player is at step 1", static () => UserData.inst.GuidanceSteps == 1)
            .Step("choose the second reward type", static () => G!.toggle2!.isOn = true)
            .Assert("step 2 shows its hand and the choice is kept", static () =>
                G!.step[1]!.activeSelf && !G.step[0]!.activeSelf && G.isShowHand && Preferences.GetInt(NewbieGuideView.DayRewardTypeKey) == 1)
            .Until("a candy is held", static () => GameManager.Instance.m_FruitManager?.HasHeldFruit == true)
            .Step("drop it", static () => GameManager.Instance.m_FruitManager!.Release())
            .Assert("the hand is gone", static () => !G!.isShowHand && !G.handSkeleton1!.gameObject.activeSelf)
            .Step("the new player's reward opens", static () => UIManager.Instance.ShowView(UIType.Game_NewReward_View_New, UIViewAniType.ShowEnlarge, false))
            .Until("it is open", static () => View<NewRewardViewNew>() is { } v && v.isActiveAndEnabled)
            .Wait("a look at it", 0.6f)
            .Step("take it", static () => View<NewRewardViewNew>()!.acceptBtn!.onClick.Invoke())
            .Until("step 3 lifts the balance button over the shade", static () =>
                G is { } g && g.step[2]!.activeInHierarchy && ScreenActions.MainView()!.redEnvelopeBalanceBtn!.transform.parent == g.step[2]!.transform)
            .Assert("the player is at step 3", static () => UserData.inst.GuidanceSteps == 3)
            .Wait("a look at it", 1f)
            .Step("press the balance", static () => ScreenActions.MainView()!.redEnvelopeBalanceBtn!.onClick.Invoke())
            .Assert("the guide has closed at step 4", static () => G == null && UserData.inst.GuidanceSteps == 4)
            .Assert("the button is home", static () => ScreenActions.MainView()!.redEnvelopeBalanceBtn!.transform.parent == ScreenActions.MainView()!.transform);
    }

    /// <summary>
    /// "test:guide-praise": a new player's first chain of merges praised while the guide's drop page is up: the page
    /// gives way while the praise shows and comes back after it (the log names the frame to look at).
    /// </summary>
    private sealed class GuidePraise : StepScene
    {
        public override string Name => "test:guide-praise";

        private static NewbieGuideView? G => GuideView;

        private static void Praise()
        {
            var fm = GameManager.Instance.m_FruitManager!;
            fm.m_Mono!.RunCoroutine(fm.PopupFloatingImage("Level1Low"));
        }

        protected override void Build() => BuildNewPlayerBoard();

        protected override void WriteSteps(SceneSteps s) => s
            .Until("the guide shows its first page", static () => G is { } g && g.step[0]!.activeInHierarchy)
            .Step("choose the first reward type", static () => G!.toggle1!.isOn = true)
            .Until("a candy is held", static () => GameManager.Instance.m_FruitManager?.HasHeldFruit == true)
            .Step("drop it", static () => GameManager.Instance.m_FruitManager!.Release())
            .Assert("the drop page stays", static () => G!.step[1]!.activeInHierarchy)
            .Step("a chain of merges is praised", Praise)
            .Until("the drop page gives way while the praise shows", static () => G!.DropPageAlpha == 0f && GameManager.Instance.m_Cool!.activeSelf)
            .Step("for a look", static () => Quillane.Engine.Diagnostics.Log.Info($"The praise shows over the guide at frame {Quillane.Engine.Time.Time.frameCount}"))
            .Until("the praise is gone", static () => !GameManager.Instance.m_Cool!.activeSelf)
            .Until("the drop page is back", static () => G!.DropPageAlpha == 1f && G.step[1]!.activeInHierarchy);
    }

    /// <summary>A game over on the real board, this game's score beating the best one; the view (or its variant) stays up.</summary>
    private sealed class GameOver(string name, string template) : StepScene
    {
        public override string Name => name;

        protected override void Build()
        {
            UserData.inst.GuidanceSteps = 5;
            Preferences.SetInt(ScoreManager.BestKey, 860);
            GameScene.Build();
        }

        private static GameOverView? V => UIManager.Instance.GetView<GameOverView>(UIType.Game_Over_View);

        protected override void WriteSteps(SceneSteps s) => s
            .Until("the board runs", static () => GameManager.Instance.m_FruitManager?.HasHeldFruit == true)
            .Step("score 1250 and end the game", () =>
            {
                UseTemplate(template);
                GameManager.Instance.m_ScoreManager!.Score = 1250;
                GameManager.Instance.EndGame();
            })
            .Until("the game-over view is open", static () => V is { } v && v.isActiveAndEnabled)
            .Assert("it shows the score, the best and the mark", static () =>
                V!.scoreText!.text == "1250" && V.bestScoreText!.text == "1250" && V.newBestObj!.activeSelf)
            .Assert("the main screen shows the score too", static () => ScreenActions.MainView()!.scoreText!.text == "1250")
            .Wait("let the opening settle", 0.6f);

        // The variant is shown by pointing the configuration's row at its template for this scene.
        private static void UseTemplate(string path)
        {
            var row = UIManager.Instance.ConfigRow(UIType.Game_Over_View);
            if (row != null) row.prefabPath = path;
        }
    }
}
