using Quillane.Engine.Desktop;

namespace Quillane.Game.Tests.Host;

public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillane-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_game_runs_its_frames_and_writes_a_screenshot_that_shows_the_scene()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var data = Path.Combine(_dir, "data");
        var (code, _, stderr) = GameProcess.Run(new[] { "--scene", "demo", "--frames", "120", "--screenshot", shot, "--data-dir", data });

        Assert.True(code == 0, $"exit code {code}: {stderr}");
        var png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // Top third: title, the mixed-script line, cards and the mesh. Bottom third: balls in the container, the button.
        foreach (var (from, to) in new[] { (0, 320), (640, 960) })
        {
            var (colours, sd) = png.Stats(from, to);
            Assert.True(colours > 200 && sd > 12, $"rows {from}-{to} look flat: {colours} colours, luminance sd {sd:F1}");
        }
        var log = File.ReadAllText(Path.Combine(data, "quillane.log"));
        Assert.Contains("Screenshot written", log);
        Assert.DoesNotContain("ERROR", log);
        // Batching: the demo's ~130 sprites, particles and glyphs share a handful of textures.
        var calls = System.Text.RegularExpressions.Regex.Match(log, @"draw calls per frame: median \d+, largest (\d+)");
        Assert.True(calls.Success, "no draw-call count in the log");
        Assert.InRange(int.Parse(calls.Groups[1].Value), 1, 40);
        Assert.False(File.Exists(shot + ".tmp"));
    }

    [WindowFact]
    public void Two_frame_runs_with_fresh_data_folders_write_the_same_screenshot_and_another_seed_plays_another_game()
    {
        // The bot drops candies, so the picture depends on every draw: the held candies, the bot's aim, the sounds.
        byte[] Shot(string name, params string[] extra)
        {
            var shot = Path.Combine(_dir, name + ".png");
            var args = new[] { "--frames", "300", "--autoplay", "--screenshot", shot, "--data-dir", Path.Combine(_dir, name) }.Concat(extra);
            var (code, _, stderr) = GameProcess.Run(args);
            Assert.True(code == 0, $"exit code {code}: {stderr}");
            return File.ReadAllBytes(shot);
        }

        var first = Shot("first");
        Assert.Equal(first, Shot("second"));
        Assert.NotEqual(first, Shot("reseeded", "--seed", "5"));
        Assert.Contains("Random seed 5 (replay with --seed 5)", File.ReadAllText(Path.Combine(_dir, "reseeded", "quillane.log")));
    }

    [WindowFact]
    public void A_long_frame_run_whose_bot_claims_rewards_from_the_server_repeats_exactly()
    {
        // Half a minute of play: the server paces the claims and names the player, by the run's clock and seed, so
        // neither the machine's pace nor the hour the run starts at shows in the picture.
        (byte[] png, string player) Run(string name)
        {
            var shot = Path.Combine(_dir, name + ".png");
            var data = Path.Combine(_dir, name);
            var (code, _, stderr) = GameProcess.Run(new[] { "--frames", "1800", "--autoplay", "--seed", "5", "--screenshot", shot, "--data-dir", data });
            Assert.True(code == 0, $"exit code {code}: {stderr}");
            var log = File.ReadAllText(Path.Combine(data, "quillane.log"));
            Assert.Contains("/scene/reward?", log);
            return (File.ReadAllBytes(shot), System.Text.RegularExpressions.Regex.Match(log, "玩家[0-9]{6}").Value);
        }

        var first = Run("long1");
        var second = Run("long2");
        Assert.NotEqual("", first.player);
        Assert.Equal(first.player, second.player);
        Assert.True(first.png.AsSpan().SequenceEqual(second.png), "the two screenshots differ");
    }

    [WindowFact]
    public void A_step_scene_plays_its_steps_in_the_window_and_shows_where_they_end()
    {
        var shot = Path.Combine(_dir, "steps.png");
        var data = Path.Combine(_dir, "steps");
        var (code, _, stderr) = GameProcess.Run(new[] { "--scene", "test:mainview", "--frames", "150", "--screenshot", shot, "--data-dir", data });
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        var log = File.ReadAllText(Path.Combine(data, "quillane.log"));
        Assert.Contains("steps of test:mainview passed", log);
        // The last step leaves the explanation open: a cream card in the middle of the screen.
        var png = PngImage.Read(shot);
        var (colours, sd) = png.Stats(300, 600);
        Assert.True(colours > 50 && sd > 5, $"the middle rows look flat: {colours} colours, luminance sd {sd:F1}");
    }

    [WindowFact]
    public void The_board_with_the_main_screen_draws_in_at_most_ten_calls_a_frame_and_reports_its_first_frame()
    {
        var data = Path.Combine(_dir, "board");
        var (code, _, stderr) = GameProcess.Run(new[] { "--autoplay", "--frames", "400", "--data-dir", data });
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        var log = File.ReadAllText(Path.Combine(data, "quillane.log"));
        // Candies, board, main screen and text come from shared atlases and batch where they do not cover each other.
        var calls = System.Text.RegularExpressions.Regex.Match(log, @"draw calls per frame: median (\d+), largest (\d+)");
        Assert.True(calls.Success, "no draw-call count in the log");
        Assert.InRange(int.Parse(calls.Groups[2].Value), 1, 10);
        // The bot reaches the board well within the run, so play is measured apart from start-up.
        Assert.Matches(@"start-up allocated \d+\.\d MB in \d+ frames; allocated per frame during play: \d+ B ours, \d+ B the libraries'", log);
        Assert.Matches(@"First frame drawn \d+\.\d\d s after the process started", log);
    }

    [WindowFact]
    public void A_pop_up_over_the_main_screen_draws_its_labels_with_its_pictures()
    {
        // The red envelope over the main screen: cards, buttons, labels and the screen behind. The glyphs are drawn
        // into the shared atlas page, so labels join the pictures' batches (a texture of their own made 8 calls).
        var data = Path.Combine(_dir, "envelope");
        var (code, _, stderr) = GameProcess.Run(new[] { "--scene", "test:red-envelope", "--frames", "120", "--data-dir", data });
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        var log = File.ReadAllText(Path.Combine(data, "quillane.log"));
        Assert.Contains("Glyphs share atlas page", log);
        var calls = System.Text.RegularExpressions.Regex.Match(log, @"draw calls per frame: median (\d+), largest (\d+)");
        Assert.True(calls.Success, "no draw-call count in the log");
        Assert.InRange(int.Parse(calls.Groups[2].Value), 1, 4);
    }

    [Fact]
    public void Without_a_display_the_game_exits_with_code_2_and_one_line()
    {
        var (code, _, stderr) = GameProcess.Run(new[] { "--frames", "1", "--data-dir", Path.Combine(_dir, "data") }, psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(2, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
    }

    [WindowFact]
    public void A_second_game_on_a_data_folder_in_use_exits_with_code_2_and_leaves_its_files_alone()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // held the way a running game holds it
        using (new FileStream(Path.Combine(data, DesktopHost.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var (code, _, stderr) = GameProcess.Run(new[] { "--frames", "1", "--data-dir", data });
            Assert.Equal(2, code);
            Assert.Contains("another window is using the data folder", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.False(File.Exists(Path.Combine(data, DesktopHost.LogFileName)));
        }
        var (again, _, _) = GameProcess.Run(new[] { "--frames", "1", "--data-dir", data });
        Assert.Equal(0, again);
    }

    [Fact]
    public void A_bad_option_or_an_unknown_scene_exits_with_code_2_before_opening_a_window()
    {
        foreach (var args in new[] { new[] { "--frames", "abc" }, new[] { "--scene", "nowhere" } })
        {
            var (code, _, stderr) = GameProcess.Run(args.Append("--data-dir").Append(Path.Combine(_dir, "data")));
            Assert.Equal(2, code);
            Assert.StartsWith("quillane: ", stderr);
            Assert.DoesNotContain("   at ", stderr);
        }
    }
}
