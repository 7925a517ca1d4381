using Quillane.Engine.Desktop;
using Quillane.Engine.Desktop.Audio;
using Quillane.Engine.Desktop.Imaging;

namespace Quillane.Game;

/// <summary>Entry point: host options, the composition root (<see cref="GameSetup.Register"/>), then the window.</summary>
public static class Program
{
    /// <summary>The options of this run, for game code that reads its own (for example "--autoplay", "--server URL").</summary>
    public static HostOptions Options { get; private set; } = null!;

    /// <summary>The game's own options, as "--help" lists them after the host's.</summary>
    public const string GameUsage =
        "Game options:\n" +
        "  --autoplay          a bot logs in, aims and drops, takes pop-ups, watches videos, visits the cash screens; presses play again after a game over\n" +
        "  --guide-shortcut    two seconds after a new player's first drop, two second-largest candies land (the guide's step 3 at once); F2 ends the game\n" +
        "  --guide-step N      move the player to newbie-guide step N (0-5) and keep it (0, 1, 4: tutorial boards)\n" +
        "  --server URL        use this game server instead of the embedded one\n" +
        "  --time-scale X      game time runs X times as fast as real time (0.1 to 8; soak runs)\n" +
        "  --ui-probe          log where each button can be pressed, in window pixels (tests that drive the real pointer)\n" +
        "  --real-pointer      with --scene test:click: wait for the real pointer instead of a script";

    public static int Main(string[] args)
    {
        DesktopHost.GameUsage = GameUsage;
        // Registered before the options are read, so that "--help" can name the development scenes.
        try { GameSetup.Register(); }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"quillane: {ex.Message}");
            return DesktopHost.ExitCannotStart;
        }
        var options = DesktopHost.ParseOrExit(args, out int exitCode);
        if (options == null) return exitCode;
        Options = options;
        if (!TryTimeScale(options.GetValue(TimeScaleOption), options.HasFlag(TimeScaleOption), out float timeScale, out var scaleError))
        {
            Console.Error.WriteLine($"quillane: {scaleError}");
            return DesktopHost.ExitCannotStart;
        }
        try { GameSetup.ConnectServices(); }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"quillane: {ex.Message}");
            return DesktopHost.ExitCannotStart;
        }
        DesktopImaging.Install();
        // Opens the sound device once the window exists; without one the game runs silent after one warning.
        DesktopHost.InitAudio = static () => DesktopAudio.Install();
        // The game opens on the login scene and reaches the board only through it.
        int code = DesktopHost.Run(options, LoginScene.BuildIndex, () =>
        {
            string? serverUrl = options.HasFlag(GameServerHost.ServerOption) ? options.GetValue(GameServerHost.ServerOption) ?? "" : null;
            // A run faster or slower than real time: the hosted server paces rewards by the game's clock, or most
            // claims of an accelerated soak would be refused as too early. Before the device, which dates its codes by it.
            if (options.Frames.HasValue || options.HasFlag(TimeScaleOption)) GameServerHost.FollowGameTime(serverUrl);
            // The SDK manager lives from the first scene on; the login scene starts analytics and adverts.
            VantorSDK.SdkStartup.Boot();
            Quillane.Engine.Time.Time.timeScale = timeScale;
            // The data folder is settled by now, and the log file open, so the server's lines land there too.
            GameServerHost.StartInBackground(serverUrl);
            UIFrameWork.OfflineBanner.Install();
            // The pop-ups are built while the login runs, so that opening one in play builds nothing.
            UIFrameWork.ViewPrewarm.Install();
            // The device's messages of a first rewarded video: their records' reading made ahead, off the main thread.
            JsonLenient.PrepareInBackground(typeof(VantorSDK.SDKManager.CallBackData), typeof(VantorSDK.AttributionData), typeof(transID), typeof(useAdGetData));
            if (options.HasFlag(UIFrameWork.UiProbe.Option)) UIFrameWork.UiProbe.Install();
            if (options.HasFlag(UIView.GuideJourneyScene.Option)) UIView.GuideJourneyScene.Install();
            if (options.HasFlag("--autoplay"))
            {
                LoginAutoplay.Install();
                var board = Kestrany.BoardAutoplay.Install();
                var economy = UIView.EconomyAutoplay.Install();
                // A run of half a minute or more stops playing for its last 20 s of game time, so that the claims and
                // rewards in flight are answered and its closing balances settle.
                if (options.Frames is int frames && frames >= 1800)
                    board.StopAtFrame = economy.StopAtFrame = frames - Math.Min(frames / 4, (int)(20 * 60 / timeScale));
            }
            StartProgress(options.GetValue("--guide-step"));
        });
        DesktopAudio.Shutdown();
        GameServerHost.Stop();
        return code;
    }

    public const string TimeScaleOption = "--time-scale";

    /// <summary>Above 8 the physics' 8 steps a frame cannot keep up at 60 frames a second, and game time would be dropped.</summary>
    public const float MaxTimeScale = 8f;

    /// <summary>"--time-scale X": game seconds per real second; 1 without the option.</summary>
    internal static bool TryTimeScale(string? value, bool given, out float scale, out string error)
    {
        scale = 1f;
        error = "";
        if (!given) return true;
        if (float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out scale)
            && scale >= 0.1f && scale <= MaxTimeScale) return true;
        error = $"{TimeScaleOption} needs a number from 0.1 to {MaxTimeScale:0}, not \"{value}\"";
        scale = 1f;
        return false;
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
}
