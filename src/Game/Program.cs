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
            // The data folder is settled by now, and the log file open, so the server's lines land there too.
            GameServerHost.Start(options.HasFlag(GameServerHost.ServerOption) ? options.GetValue(GameServerHost.ServerOption) ?? "" : null);
            UIFrameWork.OfflineBanner.Install();
            // Development scenes show one piece on its own; only the game itself signs in.
            if (options.SceneName == null) DevelopmentLogin.Start();
            if (options.HasFlag("--autoplay")) Kestrany.BoardAutoplay.Install();
            // Until progress is restored at start, soak runs choose the guide step (and with it the board's source).
            if (options.GetValue("--guide-step") is { } step)
            {
                if (int.TryParse(step, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) UserData.inst.GuidanceSteps = n;
                else Quillane.Engine.Diagnostics.Log.Warning($"--guide-step needs a whole number, not \"{step}\"; ignored");
            }
        });
        DesktopAudio.Shutdown();
        GameServerHost.Stop();
        return code;
    }

    /// <summary>Registers every scene builder and the development scene names.</summary>
    internal static void RegisterScenes()
    {
        CandyTemplates.Register();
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
    }
}
