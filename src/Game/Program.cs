using Quillane.Engine.Desktop;
using Quillane.Engine.Desktop.Audio;
using Quillane.Engine.Desktop.Imaging;

namespace Quillane.Game;

/// <summary>Entry point: host options, the composition root (<see cref="GameSetup.Register"/>), then the window.</summary>
public static class Program
{
    /// <summary>The options of this run, for game code that reads its own (for example "--autoplay", "--server URL").</summary>
    public static HostOptions Options { get; private set; } = null!;

    public static int Main(string[] args)
    {
        var options = DesktopHost.ParseOrExit(args, out int exitCode);
        if (options == null) return exitCode;
        Options = options;
        try { GameSetup.Register(); }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"quillane: {ex.Message}");
            return DesktopHost.ExitCannotStart;
        }
        DesktopImaging.Install();
        // Opens the sound device once the window exists; without one the game runs silent after one warning.
        DesktopHost.InitAudio = static () => DesktopAudio.Install();
        int code = DesktopHost.Run(options, Kestrany.GameScene.BuildIndex, () =>
        {
            if (options.HasFlag("--autoplay")) Kestrany.BoardAutoplay.Install();
            // Until progress is restored at start, soak runs choose the guide step (and with it the board's source).
            if (options.GetValue("--guide-step") is { } step)
            {
                if (int.TryParse(step, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) UserData.inst.GuidanceSteps = n;
                else Quillane.Engine.Diagnostics.Log.Warning($"--guide-step needs a whole number, not \"{step}\"; ignored");
            }
        });
        DesktopAudio.Shutdown();
        return code;
    }
}
