using System.Globalization;
using Quillane.Game.Scenes;

namespace Quillane.Game.Tests.Host;

/// <summary>
/// The real pointer dragging the held candy on the real board, through the X server and the desktop host: the candy
/// follows every step of the drag, falls from the release point, and a frame taken mid-drag shows it under the pointer.
/// </summary>
public sealed class DragWindowTests : IDisposable
{
    // Taller than 9:16, so the game area sits between bars and window pixels have an offset.
    private const int WindowWidth = 540, WindowHeight = 1000;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90), StepTimeout = TimeSpan.FromSeconds(20);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillane-drag-" + Guid.NewGuid().ToString("N"));

    public DragWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [XWindowFact]
    public void The_held_candy_follows_a_real_drag_step_by_step_and_drops_where_the_pointer_is_released()
    {
        string shot = Path.Combine(_dir, "mid-drag.png");
        using var game = LiveWindow.Start("--scene", DragTestScene.Name, "--guide-step", "5", "--width", $"{WindowWidth}",
            "--height", $"{WindowHeight}", "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot);
        var held = Numbers(game.WaitFor(DragTestScene.HeldLog, 1, StartTimeout), DragTestScene.HeldLog);
        int cx = held[0], cy = held[1];
        int y = cy + 250; // on the board, below the spawn point and clear of the screen's controls
        string window = game.Window();
        Xdo.Run("windowfocus", window);

        Xdo.Run("mousemove", "--window", window, $"{cx}", $"{y}");
        Xdo.Run("mousedown", "1");
        int moves = 1;
        game.WaitFor(DragTestScene.MoveLog, moves, StepTimeout);
        foreach (int x in new[] { cx - 60, cx - 120, cx - 170, cx + 40, cx + 150 })
            AssertFollows(game, window, x, y, ++moves);
        Xdo.Run("mouseup", "1");
        var released = Numbers(game.WaitFor(DragTestScene.ReleaseLog, 1, StepTimeout), DragTestScene.ReleaseLog);
        Assert.True(Math.Abs(released[2] - (cx + 150)) <= 1, $"dropped at x {released[2]}, released at {cx + 150}");

        // The next candy: dragged two steps and caught mid-drag by closing the window while the button is held.
        var next = Numbers(game.WaitFor(DragTestScene.HeldLog, 2, StepTimeout), DragTestScene.HeldLog);
        Xdo.Run("mousemove", "--window", window, $"{next[0]}", $"{y}");
        Xdo.Run("mousedown", "1");
        game.WaitFor(DragTestScene.MoveLog, ++moves, StepTimeout);
        AssertFollows(game, window, next[0] - 80, y, ++moves);
        AssertFollows(game, window, next[0] - 140, y, ++moves);
        WindowClose.Press(window);
        Assert.True(game.WaitForExit(StepTimeout), "the window did not close");
        Xdo.Run("mouseup", "1");
        Assert.Equal(0, game.ExitCode);
        Assert.True(File.Exists(shot), "no mid-drag screenshot");
    }

    private static void AssertFollows(LiveWindow game, string window, int x, int y, int nth)
    {
        Xdo.Run("mousemove", "--window", window, $"{x}", $"{y}");
        var m = Numbers(game.WaitFor(DragTestScene.MoveLog, nth, StepTimeout), DragTestScene.MoveLog);
        Assert.True(m[0] == x && m[1] == y, $"pointer seen at {m[0]} {m[1]}, moved to {x} {y}");
        Assert.True(Math.Abs(m[2] - x) <= 1, $"candy at x {m[2]} while the pointer is at {x}");
    }

    /// <summary>The whole numbers after <paramref name="prefix"/> in a log line, words skipped.</summary>
    private static int[] Numbers(string line, string prefix)
    {
        int at = line.IndexOf(prefix, StringComparison.Ordinal);
        var list = new List<int>();
        foreach (var s in line[(at + prefix.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) list.Add(n);
        return list.ToArray();
    }
}
