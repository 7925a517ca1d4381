using System.Runtime.InteropServices;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Time;
using Quillane.Engine.Storage;

namespace Quillane.Engine.Desktop;

/// <summary>
/// Runs the engine in a desktop window: the only place that knows MonoGame. The game's entry point parses
/// <see cref="HostOptions"/>, registers its scenes (development scenes by name with
/// <see cref="SceneManager.RegisterDevelopment"/>) and calls <see cref="Run"/>, which opens the window, loads the scene and
/// steps and draws frames until the window closes or the frame budget of "--frames" is spent.
/// </summary>
public static class DesktopHost
{
    /// <summary>Exit code when the host cannot start: a bad option, no display, no graphics device.</summary>
    public const int ExitCannotStart = 2;

    /// <summary>Exit code when the game failed while running.</summary>
    public const int ExitFailed = 1;

    /// <summary>File name of the log in the data folder.</summary>
    public const string LogFileName = "quillane.log";

    /// <summary>Held while a window runs on the data folder, so a second one on the same folder refuses to start.</summary>
    public const string LockFileName = "game.lock";

    /// <summary>
    /// Starts the audio backend; set by the game before <see cref="Run"/>, called once after the window opened.
    /// It must not throw for a missing device (it goes silent); a throw is logged and the game runs silent.
    /// </summary>
    public static Action? InitAudio { get; set; }

    /// <summary>Font files in fallback order; by default DejaVuSans then the CJK fallback from resources/fonts.</summary>
    public static IReadOnlyList<string> FontFiles { get; set; } = new[]
    {
        Path.Combine(AppContext.BaseDirectory, "resources", "fonts", "DejaVuSans.ttf"),
        Path.Combine(AppContext.BaseDirectory, "resources", "fonts", "DroidSansFallbackFull.ttf"),
    };

    /// <summary>Usage lines of the game's own options, printed after the host's by "--help" and after a bad option.</summary>
    public static string GameUsage { get; set; } = "";

    /// <summary>The whole usage text: the host's options, the game's, then the development scenes registered so far.</summary>
    public static string Usage
    {
        get
        {
            var text = GameUsage.Length == 0 ? HostOptions.Usage : HostOptions.Usage + "\n" + GameUsage.TrimEnd('\n');
            var scenes = string.Join(", ", SceneManager.DevelopmentSceneNames.Order(StringComparer.Ordinal));
            return scenes.Length == 0 ? text : text + "\nDevelopment scenes for --scene: " + scenes;
        }
    }

    /// <summary>Window title.</summary>
    public static string Title { get; set; } = "Quillane";


    /// <summary>
    /// Parses options, printing usage for "--help" and a one-line reason for a bad option.
    /// Answers null when the program should exit with <paramref name="exitCode"/>.
    /// </summary>
    public static HostOptions? ParseOrExit(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"quillane: {error}");
            Console.Error.WriteLine(Usage);
            exitCode = ExitCannotStart;
            return null;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(Usage);
            return null;
        }
        return options;
    }

    /// <summary>
    /// Sets the data folder and the log from the options, then runs the window until it closes. The scene named by
    /// "--scene", or <paramref name="defaultScene"/>, is loaded once the window and fonts are ready;
    /// <paramref name="onStarted"/> runs just before that. Answers the process exit code.
    /// </summary>
    public static int Run(HostOptions options, int defaultScene, Action? onStarted = null)
    {
        if (options.DataDir != null) DataFolder.Path = options.DataDir;
        FileStream folderLock;
        try
        {
            DataFolder.Ensure();
            // Two windows on one folder overwrite each other's saves: the last to write wins and the other's merges are lost.
            try { folderLock = new FileStream(Path.Combine(DataFolder.Path, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException)
            {
                Console.Error.WriteLine($"quillane: another window is using the data folder {DataFolder.Path}; close it first, or give this one its own with --data-dir");
                return ExitCannotStart;
            }
            Log.OpenFile(Path.Combine(DataFolder.Path, LogFileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"quillane: data folder {DataFolder.Path} cannot be used: {ex.Message}");
            return ExitCannotStart;
        }
        using var heldFolder = folderLock;

        int scene = defaultScene;
        if (options.SceneName != null && !SceneManager.TryResolve(options.SceneName, out scene))
        {
            var known = string.Join(", ", SceneManager.DevelopmentSceneNames.Order(StringComparer.Ordinal));
            Console.Error.WriteLine($"quillane: unknown scene \"{options.SceneName}\" (known: {(known.Length > 0 ? known : "none")})");
            return ExitCannotStart;
        }
        if (!SceneManager.HasScene(scene))
        {
            Console.Error.WriteLine($"quillane: no scene with index {scene} is registered");
            return ExitCannotStart;
        }

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("quillane: no display (DISPLAY is not set); run it in a desktop session or under xvfb-run");
            return ExitCannotStart;
        }

        SeedRun(options);
        QuillaneGame game;
        try
        {
            game = new QuillaneGame(options, scene, onStarted);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"quillane: cannot open a window: {OneLine(ex)}");
            return ExitCannotStart;
        }

        using (game)
        {
            var signals = QuitOnSignals(game);
            try
            {
                game.Run();
            }
            catch (Exception ex) when (!game.Started)
            {
                Log.ToConsole = false;
                Log.Error($"Window start-up failed: {ex}");
                Console.Error.WriteLine($"quillane: cannot open a window: {OneLine(ex)}");
                return ExitCannotStart;
            }
            catch (Exception ex)
            {
                Log.Error($"The game stopped: {ex}");
                Runtime.ReportException(ex, "frame loop");
                return ExitFailed;
            }
            finally
            {
                foreach (var s in signals) s.Dispose();
            }
            if (game.Failure != null) return game.FailureCode;
        }
        if (game.AllocationReport() is { } report) Log.Info($"{report}");
        Log.Info(ExitLine(game.FrameCount, game.Stats, game.Allocations));
        Log.CloseFile();
        return 0;
    }

    /// <summary>
    /// A polite stop from outside (Ctrl+C in a terminal, the session ending, a plain kill) closes the window as its
    /// close button does, so the game saves on the way out; otherwise the process ended with the last merges unsaved.
    /// A second one ends the process at once.
    /// </summary>
    private static PosixSignalRegistration[] QuitOnSignals(QuillaneGame game)
    {
        var registrations = new List<PosixSignalRegistration>(3);
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, c => c.Cancel = game.AskToQuit(name))); }
            catch (PlatformNotSupportedException) { }
        }
        return registrations.ToArray();
    }

    /// <summary>
    /// Seeds the game's random source and picks its calendar clock: "--seed N" or, under "--frames", the fixed default
    /// seed and a fixed clock, so such runs repeat exactly; otherwise a fresh seed, logged so the run can be replayed.
    /// </summary>
    internal static void SeedRun(HostOptions options)
    {
        int seed = options.Seed ?? (options.Deterministic
            ? GameRandom.DefaultSeed
            : System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));
        GameRandom.Reseed(seed);
        if (options.Deterministic) WallClock.StartFixed(WallClock.DefaultStart);
        else WallClock.UseSystemClock();
        Log.Info($"Random seed {seed} (replay with --seed {seed})");
    }

    /// <summary>
    /// The line logged when the window closed: frames, draw calls per frame, what start-up allocated and the garbage
    /// per frame during play split into ours and the libraries'.
    /// </summary>
    internal static string ExitLine(int frames, FrameStats drawCalls, PlayAllocations allocations)
        => $"Quillane closed after {frames} frames; draw calls per frame: median {drawCalls.Median}, largest {drawCalls.Largest}; {allocations.Summary()}";

    /// <summary>Seconds since the operating system started this process (so the build before a "dotnet run" is not counted).</summary>
    internal static double SecondsSinceProcessStart()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalSeconds;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return Environment.TickCount64 / 1000.0 - s_hostLoaded;
        }
    }

    private static readonly double s_hostLoaded = Environment.TickCount64 / 1000.0;

    internal static string OneLine(Exception ex)
    {
        var m = ex.Message.ReplaceLineEndings(" ").Trim();
        return m.Length > 0 ? m : ex.GetType().Name;
    }
}
