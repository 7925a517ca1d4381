using Kestrany;
using Quillane.Engine.Core;
using Quillane.Game.Scenes;
using UIView;

namespace Quillane.Game;

/// <summary>
/// The composition root: every scene, template and development scene of the game is registered here, once, by
/// <see cref="Register"/>, and the seams are filled with the real services by <see cref="ConnectServices"/>. The
/// program calls both before opening the window; the test fixture calls <see cref="Register"/> after each engine
/// reset, so tests run the scenes the game runs, and puts fakes in the seams it needs.
/// <para>
/// Seams are interface slots that the side which implements them fills here once it exists; until then a slot
/// stays empty and its callers skip the call. The slots and who fills them:
/// <list type="bullet">
/// <item><see cref="BoardLinks.Server"/>, <see cref="UserContentUpload.Uploader"/>: the server client's
/// <c>WebDataManager</c> (the game server transport);</item>
/// <item><see cref="BoardLinks.Analytics"/>, <see cref="BoardLinks.CrashReporter"/>, <see cref="BoardLinks.Haptics"/>,
/// <see cref="MainViewLinks.Analytics"/>, <see cref="MainViewLinks.Host"/>: the device SDK's facades;</item>
/// <item><see cref="BoardLinks.Adverts"/>: the device SDK's advertising manager <c>AdsManager</c>;</item>
/// <item><see cref="MainViewLinks.Guide"/>: the newbie guide view, while it is open;</item>
/// <item><see cref="MainViewLinks.Board"/>: the board, while a game scene is loaded (<c>BoardViews</c>);</item>
/// <item><see cref="LoginLinks.Server"/>: the server client's <c>WebDataManager</c>;
/// <see cref="LoginLinks.Native"/>: the device SDK's manager <c>SDKManager</c>;</item>
/// <item><see cref="UserContentUpload.RatioRefresh"/>: the board, while a game scene is loaded (<c>GameManager</c>).</item>
/// </list>
/// </para>
/// </summary>
public static class GameSetup
{
    /// <summary>Index of the engine demo scene ("demo").</summary>
    public const int DemoSceneIndex = 2;

    /// <summary>Index of the UI gallery ("ui-gallery"); "test:click" is the next index.</summary>
    public const int UiGallerySceneIndex = 100;

    /// <summary>Index of "test:mainview"; "test:board-mainview" is the next index.</summary>
    public const int MainViewSceneIndex = 110;

    /// <summary>
    /// Index of the drag development scene ("test:drag"); the login's development scenes hold 150 to 152, the
    /// device's ("sdk:agreement", "sdk:wechat", "sdk:location", "sdk:video", "sdk:adload") 140 to 144, the cash and
    /// red-envelope screens' ("test:cash" … "test:withdraw-success", "test:reward-tip") 170 to 176.
    /// </summary>
    public const int DragTestSceneIndex = 130;

    /// <summary>
    /// First index of the development scenes of the pop-ups, the guide, the user screen and the game over
    /// (<see cref="ScreenDevScenes"/>); they hold 160 to 169.
    /// </summary>
    public const int ScreenScenesIndex = 160;

    /// <summary>
    /// Registers everything. Calling it again after an engine reset registers it all afresh; a development scene
    /// whose name or index is taken makes it throw, so a clash shows at start.
    /// </summary>
    public static void Register()
    {
        UIFrameWork.UIArt.Register();
        CandyTemplates.Register();
        LoginScene.Register();
        GameScene.Register();
        MainViewTemplate.Register();
        VantorSDK.AdLoadPanel.Register();
        RewardPopupTemplates.Register();
        NewbieGuideTemplate.Register();
        UserViewTemplate.Register();
        GameOverTemplate.Register();
        WithdrawCashTemplate.Register();
        WithdrawRecordTemplate.Register();
        RedEnvelopeTemplates.Register();
        WithdrawRedEnvelopeTemplates.Register();

        SceneManager.RegisterDevelopment("login", LoginScene.BuildIndex, LoginScene.Build);
        LoginDevScenes.Register();
        SceneManager.RegisterDevelopment("demo", DemoSceneIndex, DemoScene.Build);
        SceneManager.RegisterDevelopment("ui-gallery", UiGallerySceneIndex, UiGalleryScene.Build);
        SceneManager.RegisterDevelopment("test:click", UiGallerySceneIndex + 1, UiGalleryScene.BuildClickTest);
        s_mainViewSteps.Register(MainViewSceneIndex);
        SceneManager.RegisterDevelopment(MainViewDevScene.BoardName, MainViewSceneIndex + 1, s_mainViewOverBoard);
        SceneManager.RegisterDevelopment(DragTestScene.Name, DragTestSceneIndex, DragTestScene.Build);
        Quillane.Game.Native.DeviceDevScenes.Register();
        ScreenDevScenes.Register(ScreenScenesIndex);
        CashDevScenes.Register();
    }

    /// <summary>
    /// Fills the seams with the real services: the device SDK's facades and the server client. The program calls it
    /// after <see cref="Register"/>; tests leave the slots empty or put their own fakes in them.
    /// </summary>
    public static void ConnectServices()
    {
        VantorSDK.SdkLinks.Register();
        WebDataLinks.Connect();
        WebDataLoginLink.Connect();
    }

    private static readonly MainViewDevScene.Steps s_mainViewSteps = new(DemoScene.Build);
    private static readonly Action s_mainViewOverBoard = static () => MainViewDevScene.BuildBoard(GameScene.Build);
}
