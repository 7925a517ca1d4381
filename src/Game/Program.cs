using Quillane.Engine.Core;
using Quillane.Engine.Desktop;
using Quillane.Engine.Desktop.Audio;
using Quillane.Engine.Desktop.Imaging;
using Quillane.Game.Scenes;

namespace Quillane.Game;

/// <summary>Entry point: host options, scene registration, then the window.</summary>
public static class Program
{
    /// <summary>Index of the engine demo scene ("demo"), a development scene since the board exists.</summary>
    public const int DemoSceneIndex = 2;

    /// <summary>Index of the UI gallery development scene ("ui-gallery"; "test:click" is the next index).</summary>
    public const int UiGallerySceneIndex = 100;

    /// <summary>Index of the main-screen development scene ("test:mainview"; "test:board-mainview" is the next index).</summary>
    public const int MainViewSceneIndex = 110;

    /// <summary>Index of the drag development scene ("test:drag").</summary>
    public const int DragTestSceneIndex = 120;

    /// <summary>The options of this run, for game code that reads its own (for example "--autoplay", "--server URL").</summary>
    public static HostOptions Options { get; private set; } = null!;

    public static int Main(string[] args)
    {
        var options = DesktopHost.ParseOrExit(args, out int exitCode);
        if (options == null) return exitCode;
        Options = options;
        RegisterScenes();
        DesktopImaging.Install();
        // Opens the sound device once the window exists; without one the game runs silent after one warning.
        DesktopHost.InitAudio = static () => DesktopAudio.Install();
        WebDataLinks.Connect();
        int code = DesktopHost.Run(options, Kestrany.GameScene.BuildIndex, () =>
        {
            VantorSDK.SdkStartup.Boot();
            // The login scene starts analytics and adverts; until the game opens on it, start them here.
            VantorSDK.SDKManager.InitAnalytics();
            VantorSDK.SDKManager.InitAds(true);
            // The data folder is settled by now, and the log file open, so the server's lines land there too.
            GameServerHost.Start(options.HasFlag(GameServerHost.ServerOption) ? options.GetValue(GameServerHost.ServerOption) ?? "" : null);
            UIFrameWork.OfflineBanner.Install();
            // Development scenes show one piece on its own; only the game itself signs in.
            if (options.SceneName == null) DevelopmentLogin.Start();
            if (options.HasFlag("--autoplay")) Kestrany.BoardAutoplay.Install();
            StartProgress(options.GetValue("--guide-step"));
        });
        DesktopAudio.Shutdown();
        GameServerHost.Stop();
        return code;
    }

    /// <summary>
    /// Reads the player's saved progress before the board lays out; "--guide-step N" then moves the player to step N
    /// and stores it, so later starts without the option keep that step.
    /// </summary>
    internal static void StartProgress(string? guideStep)
    {
        var player = UserData.inst;
        player.RestoreLocalProgress();
        if (guideStep == null) return;
        if (int.TryParse(guideStep, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n <= 5)
        {
            player.GuidanceSteps = n;
            player.SaveUserContent1();
        }
        else Quillane.Engine.Diagnostics.Log.Warning($"--guide-step needs a step from 0 to 5, not \"{guideStep}\"; ignored");
    }

    /// <summary>Registers every scene builder and the development scene names.</summary>
    internal static void RegisterScenes()
    {
        VantorSDK.SdkLinks.Register();
        Quillane.Game.Native.DeviceDevScenes.Register();
        CandyTemplates.Register();
        LoginScene.Register();
        DesktopHost.RegisterDevelopmentScene("login", LoginScene.BuildIndex);
        LoginDevScenes.Register(DesktopHost.RegisterDevelopmentScene);
        Kestrany.GameScene.Register();
        SceneManager.Register(DemoSceneIndex, "Demo", DemoScene.Build);
        DesktopHost.RegisterDevelopmentScene("demo", DemoSceneIndex);
        SceneManager.Register(UiGallerySceneIndex, "UiGallery", UiGalleryScene.Build);
        DesktopHost.RegisterDevelopmentScene("ui-gallery", UiGallerySceneIndex);
        SceneManager.Register(UiGallerySceneIndex + 1, "UiClickTest", UiGalleryScene.BuildClickTest);
        DesktopHost.RegisterDevelopmentScene("test:click", UiGallerySceneIndex + 1);
        UIView.MainViewTemplate.Register();
        SceneManager.Register(MainViewSceneIndex, "MainViewTest", static () => UIView.MainViewDevScene.Build(DemoScene.Build));
        DesktopHost.RegisterDevelopmentScene(UIView.MainViewDevScene.Name, MainViewSceneIndex);
        SceneManager.Register(MainViewSceneIndex + 1, "BoardMainViewTest", static () => UIView.MainViewDevScene.BuildBoard(Kestrany.GameScene.Build));
        DesktopHost.RegisterDevelopmentScene(UIView.MainViewDevScene.BoardName, MainViewSceneIndex + 1);
        SceneManager.Register(DragTestSceneIndex, "DragTest", DragTestScene.Build);
        DesktopHost.RegisterDevelopmentScene(DragTestScene.Name, DragTestSceneIndex);
    }
}
