using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;
using Manager;
using UIFrameWork;
using UIView;

namespace Kestrany;

/// <summary>
/// The views the board opens, finds and closes, in one place: the main screen, the newbie guide, the task reward
/// views, the cash view's clean-up, the advert loading panel and the game-over view; and the tips-layer objects of
/// the largest candy's flight.
/// </summary>
internal static class BoardViews
{
    private static UIManager UI => UIManager.Instance;

    /// <summary>Links the main screen to the board's sounds and candy pictures, then opens it.</summary>
    public static object? ShowMainView()
    {
        MainViewLinks.Board = MainViewBoard.Instance;
        return UI.ShowView(UIType.Game_Main_View, UIViewAniType.None, false);
    }

    /// <summary>Drops the link of <see cref="ShowMainView"/> while no board is loaded (the screen itself stays open).</summary>
    public static void UnlinkMainView()
    {
        if (MainViewLinks.Board == MainViewBoard.Instance) MainViewLinks.Board = null;
    }

    /// <summary>The board's side of the main screen's <see cref="MainViewLinks.Board"/> slot.</summary>
    private sealed class MainViewBoard : IMainViewBoard
    {
        public static readonly MainViewBoard Instance = new();

        public void PlaySound(string name) => GameManager.Instance.m_AudioManager?.Play(name, PriceType.GameSound, false);

        public Sprite? CandySprite(int kind)
            => GameConfig.Instance?.FruitSprites is { } sprites && (uint)kind < (uint)sprites.Length ? sprites[kind] : null;
    }

    /// <summary>Builds again the pop-ups the last game's scene took with it, then reports that play began.</summary>
    public static void PrewarmThenReportPlay() => ViewPrewarm.ThenReportPlay();

    public static object? GetMainView() => UI.GetView<BaseView>(UIType.Game_Main_View);

    public static INewbieGuideLink? GetNewbieGuide() => UI.GetView<BaseView>(UIType.Game_Newbie_Guide_View) as INewbieGuideLink;

    public static void ShowNewbieGuide() => UI.ShowView(UIType.Game_Newbie_Guide_View, UIViewAniType.None, false);

    public static void ShowTaskReward(bool newReward)
        => UI.ShowView(newReward ? UIType.Game_NewReward_View_New : UIType.Game_Task_Reward_ViewV2, UIViewAniType.ShowEnlarge, false);

    /// <summary>
    /// Opens and closes the cash view so that its content is rebuilt; at start the clean-up runs before the close, after
    /// a largest candy after it.
    /// </summary>
    public static void CashViewRoundTrip(bool closeFirst)
    {
        var view = UI.ShowView(UIType.Game_Cash_View, UIViewAniType.None, false);
        if (closeFirst) UI.CloseView(UIType.Game_Cash_View, false, UIViewAniType.None);
        (view as ICashViewLink)?.DeleteAllChildren();
        if (!closeFirst) UI.CloseView(UIType.Game_Cash_View, false, UIViewAniType.None);
    }

    public static void ShowAdLoad() => UI.ShowView(UIType.Game_ADLOAD, UIViewAniType.None, false);

    /// <summary>Opens the game-over view; false when it could not be opened.</summary>
    public static bool ShowGameOver() => UI.ShowView(UIType.Game_Over_View, UIViewAniType.ShowEnlarge, false) != null;

    /// <summary>The open game-over view, or null.</summary>
    public static IGameOverLink? GetGameOver() => UI.GetView<BaseView>(UIType.Game_Over_View) as IGameOverLink;

    /// <summary>Shows this game's score on the main screen.</summary>
    public static void ShowScore(object? mainView, int score) => (mainView as GameMainView)?.ShowScore(score);

    /// <summary>Shows the next candy's kind on the main screen; −1 hides it.</summary>
    public static void ShowNextFruit(object? mainView, int kind) => (mainView as GameMainView)?.ShowNextFruit(kind);

    /// <summary>The main screen's counter icon toward which a largest candy flies.</summary>
    public static Transform? BigCounterIcon(object? mainView) => (mainView as BaseView)?.transform.Find("CandyCount/BrindlecapIcon");

    /// <summary>
    /// An object of the flight of a largest candy by name, made on first use. It flies over the main screen to the
    /// counter on it, so it lives on the base screens' layer, drawn last there: pop-ups opened meanwhile cover it.
    /// </summary>
    public static GameObject? FlightObject(string name)
    {
        var layer = UI.GetChildLayer(UILayer.Fixed);
        if (layer == null) return null;
        var found = layer.Find(name);
        if (found != null)
        {
            found.SetAsLastSibling();
            return found.gameObject;
        }
        var go = GameObject.Create<RectTransform>(name, layer);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(220, 220);
        if (name == FlightCandy)
        {
            var image = go.AddComponent<Image>();
            image.sprite = GameConfig.Instance?.FruitSprites[(int)FruitSeriesType.SoftCandy10];
            image.raycastTarget = false;
        }
        else go.AddComponent<UIBurst>();
        go.SetActive(false);
        return go;
    }

    public const string FlightCandy = "SoftCandyBig";
    public const string FlightBurst = "Particle_0";

    public static bool IsPointerOverUI(Vector2 screenPoint) => UIEventSystem.IsPointerOverUI();

    /// <summary>A world point as a local point of the fixed layer, through the world camera and the UI camera.</summary>
    public static Vector2 WorldToFixedLayerPoint(Vector3 world)
    {
        var cam = GameManager.Instance.m_WorldCamera;
        if (cam == null || UI.GetChildLayer(UILayer.Fixed) is not RectTransform layer) return new Vector2(world.X, world.Y);
        var screen = cam.WorldToScreenPoint(world);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(layer, new Vector2(screen.X, screen.Y), UI.UICamera, out var local);
        return local;
    }
}
