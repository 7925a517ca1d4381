using System.Diagnostics;
using System.Globalization;
using Quillane.Game.Scenes;
using Quillane.Game.Tests.Host;

namespace Quillane.Game.Tests.UI;

/// <summary>
/// The real mouse, through the X server and the desktop host's input polling, on the gallery's red button: a press and
/// release on it clicks once, a press on it released elsewhere does not.
/// </summary>
public sealed class RealPointerClickTests : IDisposable
{
    // Window taller than 9:16, so the game area sits between bars at the top and bottom and the y conversion has an offset.
    private const int WindowWidth = 540, WindowHeight = 1000;

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90), StepTimeout = TimeSpan.FromSeconds(20);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillane-realclick-" + Guid.NewGuid().ToString("N"));

    public RealPointerClickTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [RealPointerFact]
    public void A_real_click_on_the_button_runs_its_handler_once_and_a_press_released_elsewhere_does_not()
    {
        // The frame budget only ends a game left behind; the test closes it once it has seen what it needs.
        using var game = LiveGame.Start("--scene", "test:click", UiGalleryScene.RealPointerOption, "--frames", "60000",
            "--width", $"{WindowWidth}", "--height", $"{WindowHeight}", "--data-dir", Path.Combine(_dir, "data"));

        var rectLine = game.WaitFor(UiGalleryScene.RealButtonLog, 1, StartTimeout);
        var r = Numbers(rectLine, UiGalleryScene.RealButtonLog);
        var (left, top, width, height) = (r[0], r[1], r[2], r[3]);
        // Letterboxed: the button sits in the game area, 20 px below the top bar.
        Assert.True(width > 20 && height > 20 && left >= 0 && left + width <= WindowWidth && top >= 20 && top + height <= WindowHeight - 20,
            $"button rectangle {left} {top} {width} {height}");
        int cx = left + width / 2, cy = top + height / 2;
        int awayX = cx, awayY = top - 150;
        Assert.True(awayY > 20, $"no room above the button: top {top}");

        string window = game.Window();
        Xdo.Run("windowfocus", window);

        // One click: press and hold until the host has reported the press, then release.
        Xdo.Run("mousemove", "--window", window, $"{cx}", $"{cy}");
        Xdo.Run("mousedown", "1");
        AssertInside(game.WaitFor(UiGalleryScene.RealDownLog, 1, StepTimeout), UiGalleryScene.RealDownLog, left, top, width, height, true);
        Xdo.Run("mouseup", "1");
        AssertInside(game.WaitFor(UiGalleryScene.RealUpLog, 1, StepTimeout), UiGalleryScene.RealUpLog, left, top, width, height, true);
        AssertClicks(game.WaitFor(UiGalleryScene.RealSettledLog, 1, StepTimeout), 1);

        // Press on the button, slide off while held, release there: no click.
        Xdo.Run("mousemove", "--window", window, $"{cx}", $"{cy}");
        Xdo.Run("mousedown", "1");
        AssertInside(game.WaitFor(UiGalleryScene.RealDownLog, 2, StepTimeout), UiGalleryScene.RealDownLog, left, top, width, height, true);
        Xdo.Run("mousemove", "--window", window, $"{awayX}", $"{awayY}");
        Xdo.Run("mouseup", "1");
        AssertInside(game.WaitFor(UiGalleryScene.RealUpLog, 2, StepTimeout), UiGalleryScene.RealUpLog, left, top, width, height, false);
        AssertClicks(game.WaitFor(UiGalleryScene.RealSettledLog, 2, StepTimeout), 1);

        var lines = game.Lines();
        Assert.Equal(1, lines.Count(l => l.Contains(UiGalleryScene.RealClickLog)));
        Assert.Equal(1, lines.Count(l => l.Contains(UiGalleryScene.ClickLog)));
        // A machine without a sound device warns once; nothing else may.
        Assert.DoesNotContain(lines, l => (l.Contains(" ERROR ") || l.Contains(" WARN ")) && !l.Contains("audio: no device"));
    }

    private static void AssertClicks(string settledLine, int expected)
    {
        int clicks = Numbers(settledLine, UiGalleryScene.RealSettledLog)[0];
        Assert.True(clicks == expected, $"{settledLine}: expected {expected} click(s) so far, the button saw {clicks}");
    }

    private static void AssertInside(string line, string prefix, int left, int top, int width, int height, bool inside)
    {
        var p = Numbers(line, prefix);
        bool within = p[0] >= left && p[0] < left + width && p[1] >= top && p[1] < top + height;
        Assert.True(within == inside, $"{line}: expected {(inside ? "inside" : "outside")} the button at {left} {top} {width} {height}");
    }

    /// <summary>The whole numbers after <paramref name="prefix"/> in a log line.</summary>
    private static int[] Numbers(string line, string prefix)
    {
        int at = line.IndexOf(prefix, StringComparison.Ordinal);
        return line[(at + prefix.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>The game running as its own process, its log lines collected as they come.</summary>
    private sealed class LiveGame : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();

        private LiveGame(Process process) => _process = process;

        public static LiveGame Start(params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(GameProcess.GameDll());
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment.Remove("QUILLANE_DATA_DIR");
            var p = new Process { StartInfo = psi };
            var game = new LiveGame(p);
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (game._lines) game._lines.Add(e.Data); };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (game._lines) game._lines.Add(e.Data); };
            p.Start();
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            return game;
        }

        public List<string> Lines() { lock (_lines) return new List<string>(_lines); }

        /// <summary>The <paramref name="nth"/> line (from 1) containing <paramref name="text"/>, waiting for it at most <paramref name="timeout"/>.</summary>
        public string WaitFor(string text, int nth, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                int seen = 0;
                foreach (var l in Lines())
                    if (l.Contains(text, StringComparison.Ordinal) && ++seen == nth) return l;
                if (_process.HasExited)
                    throw new Xunit.Sdk.XunitException($"the game exited ({_process.ExitCode}) before logging \"{text}\" #{nth}:\n{string.Join("\n", Lines())}");
                if (clock.Elapsed > timeout)
                    throw new TimeoutException($"no \"{text}\" #{nth} within {timeout.TotalSeconds} s:\n{string.Join("\n", Lines())}");
                Thread.Sleep(20);
            }
        }

        /// <summary>The game's window id, found through the process id the window carries.</summary>
        public string Window()
        {
            var ids = Xdo.Run("search", "--sync", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(ids.Length == 1, $"expected one window of the game, found: {string.Join(", ", ids)}");
            return ids[0];
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }

    /// <summary>Needs an X display and xdotool: skipped, with the reason shown, when either is missing.</summary>
    internal sealed class RealPointerFactAttribute : FactAttribute
    {
        public RealPointerFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                Skip = "No X display (DISPLAY is not set); run the tests under xvfb-run -a";
            else if (!Xdo.Installed)
                Skip = "xdotool is not installed (Debian package \"xdotool\"); it moves and clicks the real pointer";
        }
    }
}
