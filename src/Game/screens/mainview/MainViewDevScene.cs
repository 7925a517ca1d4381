using Quillane.Engine.Core;
using Quillane.Engine.Development;
using UIFrameWork;

namespace UIView;

/// <summary>
/// Development scenes with a player whose balances show both balances, the level badge and a bubble, and a ticker
/// filled with test withdrawals (no head-image addresses, so nothing is downloaded): "test:mainview", the main
/// screen over another scene, played as steps (<see cref="Steps"/>), and "test:board-mainview", the real board, which
/// opens the screen itself. The test player is saved like any other, so run them with "--data-dir" on a folder of
/// their own.
/// </summary>
internal static class MainViewDevScene
{
    /// <summary>Name of the development scene with the screen over another scene.</summary>
    public const string Name = "test:mainview";

    /// <summary>Name of the development scene with the screen over the real board.</summary>
    public const string BoardName = "test:board-mainview";

    /// <summary>Fills the test data, then builds the board scene, whose start opens the screen.</summary>
    public static void BuildBoard(Action board)
    {
        FillTestData();
        board();
    }

    /// <summary>Builds <paramref name="under"/> (the scene behind the screen), then opens the screen with test data.</summary>
    public static void Build(Action under)
    {
        under();
        FillTestData();
        MainViewTemplate.Register();
        UIManager.Instance.ShowView(UIType.Game_Main_View, UIViewAniType.None, false);
    }

    /// <summary>
    /// "test:mainview" as steps over <paramref name="under"/>: the screen opens with the test player and shows both
    /// balances, the bubble and the ticker; its explanation opens and closes; it ends with the explanation open, for
    /// a look at it.
    /// </summary>
    public sealed class Steps(Action under) : StepScene
    {
        public override string Name => MainViewDevScene.Name;

        private static GameMainView? View => UIManager.Instance.GetView<GameMainView>(UIType.Game_Main_View);

        protected override void Build() => MainViewDevScene.Build(under);

        protected override void WriteSteps(SceneSteps s) => s
            .Until("the screen is open", static () => View is { } v && v.isActiveAndEnabled)
            .Assert("the cash balance shows 1999 yuan", static () => View!.cashBalanceText?.text == "1999元")
            .Assert("the bubble says 0.50 more to withdraw 2000", static () =>
                View!.cashBalancePopupObj!.activeInHierarchy && View.cashBalancePopupText!.text.Contains("0.50", StringComparison.Ordinal))
            .Assert("the red envelope balance shows", static () => !string.IsNullOrEmpty(View!.redEnvelopeBalanceText?.text))
            .Until("the ticker shows a withdrawal", static () => !string.IsNullOrEmpty(View!.text1?.text) || !string.IsNullOrEmpty(View.text2?.text))
            .Assert("the explanation is closed", static () => !View!.synthesisPopupObj!.activeSelf)
            .Step("press the explanation button", static () => View!.allBigSynthesisNumBtn!.onClick.Invoke())
            .Until("the explanation is open", static () => View!.synthesisPopupObj!.activeSelf && View.synthesisPopupObj.transform.localScale.X > 0.99f)
            .Step("press its close button", static () => View!.closeSynthesisPopupBtn!.onClick.Invoke())
            .Until("the explanation is closed again", static () => !View!.synthesisPopupObj!.activeSelf)
            .Step("open the explanation to look at", static () => View!.allBigSynthesisNumBtn!.onClick.Invoke())
            .Until("it is fully open", static () => View!.synthesisPopupObj!.activeSelf && View.synthesisPopupObj.transform.localScale.X > 0.99f);
    }

    /// <summary>A player in the middle of a game, and other players' withdrawals for the ticker.</summary>
    public static void FillTestData()
    {
        var u = UserData.inst;
        u.userCoinsNum = 19_995_000f;
        u.userCoinsNumV2 = 5_000f;
        u.GearCoinsV2ShowRatio = 0.0123f;
        u.UserRedRatio = 0.0001f;
        u.EightiethNum = 5;
        u.UserLevel = 12;
        u.CurLevel = 3;
        u.SyntheticTaskNum = 5;
        u.SyntheticNumV2 = 1;
        u.OtherUserList = new List<getWithdrawGetUserNameList>
        {
            new() { nickname = "张三丰" },
            new() { nickname = "Alexander" },
            new() { nickname = "李四" },
            new() { nickname = "快乐的小糖果" },
            new() { nickname = "王" },
        };
    }
}
