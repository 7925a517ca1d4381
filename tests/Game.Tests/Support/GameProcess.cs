using System.Diagnostics;

namespace Quillane.Game.Tests.Host;

/// <summary>Starts the built game as its own process and collects its output.</summary>
internal static class GameProcess
{
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The game's own build output when it can be found beside the sources, else the copy next to the tests.</summary>
    public static string GameDll()
    {
        var here = AppContext.BaseDirectory;
        // Tests run from tests/Game.Tests/bin/<configuration>/<framework>/.
        var framework = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = framework.Parent?.Name ?? "Debug";
        for (var dir = framework; dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Quillane.sln"))) continue;
            var built = Path.Combine(dir.FullName, "src", "Game", "bin", configuration, framework.Name, "Quillane.dll");
            if (File.Exists(built)) return built;
            break;
        }
        return Path.Combine(here, "Quillane.dll");
    }

    public static (int exitCode, string stdout, string stderr) Run(IEnumerable<string> args, Action<ProcessStartInfo>? tweak = null, int timeoutMs = 180_000)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("QUILLANE_DATA_DIR");
        tweak?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeoutMs / 1000} s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A test that opens a real window: skipped, with the reason shown, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameProcess.HasDisplay) Skip = "No display (DISPLAY is not set); run the tests under xvfb-run -a";
    }
}
