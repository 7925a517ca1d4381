using Kestrany;
using UIFrameWork;

namespace UIView;

/// <summary>What the pop-ups, the guide, the user screen and the game-over view share: sounds, the main screen and combos.</summary>
internal static class ScreenActions
{
    /// <summary>Every button handler of these screens starts with this.</summary>
    public static void PlayButtonSound() => PlaySound("button");

    /// <summary>A game sound by name, not looping; silent while no board is loaded.</summary>
    public static void PlaySound(string name) => MainViewLinks.Board?.PlaySound(name);

    /// <summary>The open main screen, or null.</summary>
    public static GameMainView? MainView() => UIManager.Instance.GetView<GameMainView>(UIType.Game_Main_View);

    /// <summary>The kept main screen while it is still alive (a logout destroys it).</summary>
    public static GameMainView? Alive(GameMainView? kept) => kept != null && kept && !kept.IsPendingDestroy ? kept : MainView();

    /// <summary>Lets the board offer multiple-merge rewards again; the merge-task judge turned them off for the pop-up.</summary>
    public static void ReenableCombos()
    {
        var fm = GameManager.Instance.m_FruitManager;
        if (fm != null && !fm.isShowMultiple) fm.isShowMultiple = true;
    }

    /// <summary>Closes <paramref name="view"/> by its id through the view manager.</summary>
    public static void Close(BaseView view, UIViewAniType ani) => UIManager.Instance.CloseView(view.GetViewID(), ani);

    /// <summary>The reward pop-ups' amount: yuan with two decimals and a smaller unit.</summary>
    public static string Yuan2(double coins)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:N2}<size=76>元</size>", coins / 10000d);
}
