/*
 * Covers the desktop host's command line, the placing of the game area and the help text. The
 * option and letterbox tests call HostOptions.TryParse and Letterbox.Fit directly and need no
 * fixture. The help test starts the real program and compares what it prints with the option names
 * found in the source tree, so it must run from a build folder somewhere below the solution.
 */
using Quillane.Engine.Desktop;

namespace Quillane.Game.Tests.Host;

public class HostOptionsTests
{
    [Fact]
    public void Host_options_are_read_and_the_rest_passes_through_in_order()
    {
        // Mixes "--name value" with "--name=value", and gives "--seed" a value that starts with a
        // single dash, which must be read as a number and not as an option.
        Assert.True(HostOptions.TryParse(new[] { "--autoplay", "--frames", "120", "--screenshot=out/s.png", "--server", "http://127.0.0.1:5000",
            "--data-dir", "d", "--scene", "demo", "--width", "720", "--height=1280", "--seed", "-42", "--verbose" }, out var o, out var error), error);
        Assert.Equal(120, o.Frames);
        Assert.True(o.Deterministic);
        Assert.Equal(Path.GetFullPath("out/s.png"), o.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.Equal("demo", o.SceneName);
        Assert.Equal(-42, o.Seed);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal(new[] { "--autoplay", "--server", "http://127.0.0.1:5000", "--verbose" }, o.GameArgs);
        Assert.True(o.HasFlag("--autoplay"));
        Assert.False(o.HasFlag("--auto"));
        Assert.Equal("http://127.0.0.1:5000", o.GetValue("--server"));
        // "--server" follows "--autoplay" in GameArgs, and an option's name must not be returned
        // as the value of the flag before it.
        Assert.Null(o.GetValue("--autoplay"));
    }

    [Fact]
    public void Defaults_are_a_portrait_window_running_in_real_time()
    {
        Assert.True(HostOptions.TryParse(Array.Empty<string>(), out var o, out _));
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.False(o.Deterministic);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.Seed);
        Assert.Empty(o.GameArgs);
    }

    /// <summary>
    /// Beyond plain bad numbers, "--frames" after "--screenshot" is refused as a path because it
    /// looks like an option, and 99999999999 does not fit a 32-bit seed.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--width", "20")]
    [InlineData("--height", "99999")]
    [InlineData("--screenshot", "--frames")]
    [InlineData("--data-dir", "")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "99999999999")]
    public void Malformed_host_options_are_refused_with_a_reason(string name, string value)
    {
        Assert.False(HostOptions.TryParse(new[] { name, value }, out _, out var error));
        Assert.StartsWith(name, error);
    }

    /// <summary>
    /// The window size, then the expected x, y, width and height. For 1281 x 720 the height limits:
    /// 720 * 9 / 16 = 405 wide, and (1281 - 405) / 2 = 438 on the left. For 540 x 1200 the width
    /// limits: 540 * 16 / 9 = 960 high, with 120 above.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 960, 270, 0, 540, 960)]   // wide window: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // tall window: bars top and bottom
    [InlineData(1281, 720, 438, 0, 405, 720)]
    public void The_game_area_keeps_9_by_16_centred_in_the_window(int w, int h, int x, int y, int aw, int ah)
        => Assert.Equal((x, y, aw, ah), Letterbox.Fit(w, h));
}

/// <summary>"--help" of the real program, which runs without a display.</summary>
public class HelpTextTests
{
    [Fact]
    public void Help_lists_every_option_the_host_and_the_game_read_and_the_development_scenes()
    {
        var (code, stdout, _) = GameProcess.Run(new[] { "--help" });
        Assert.Equal(0, code);
        // Every option named in the sources of the host and the game, so a new one cannot be left out.
        var root = SourceRoot();
        var named = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var dir in new[] { Path.Combine(root, "src", "Game"), Path.Combine(root, "src", "Engine.Desktop") })
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                // Build output under obj is skipped, so only written sources count.
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
                foreach (var line in File.ReadLines(file))
                {
                    if (line.TrimStart().StartsWith("//", StringComparison.Ordinal)) continue; // comments name examples
                    // Takes a name that directly follows an opening quote and ends at a quote, a
                    // space or an equals sign, so "--width=" in a string yields --width.
                    foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(line, "\"(--[a-z][a-z-]+)[\" =]"))
                        named.Add(m.Groups[1].Value);
                }
            }
        // Two known names guard the loop below, which would pass without checking anything if the
        // scan found no options.
        Assert.Contains("--frames", named);
        Assert.Contains("--autoplay", named);
        foreach (var option in named) Assert.Contains("  " + option, stdout);
        foreach (var scene in new[] { "demo", "test:click", "test:board-mainview", "test:drag" }) Assert.Contains(scene, stdout);
    }

    /// <summary>
    /// Walks up from the test binaries to the first folder that holds the solution file.
    /// </summary>
    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillane.sln"))) return dir.FullName;
        throw new InvalidOperationException("the sources are not beside the tests");
    }
}
