using Quillane.Engine.Core;
using UIFrameWork;

namespace UIView;

/// <summary>
/// Development scenes with a player whose balances show both balances, the level badge and a bubble, and a ticker
/// filled with test withdrawals (no head-image addresses, so nothing is downloaded): "test:mainview", the main
/// screen over another scene, and "test:board-mainview", the real board, which opens the screen itself. The test
/// player is saved like any other, so run them with "--data-dir" on a folder of their own.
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
