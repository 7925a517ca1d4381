/*
 * Runs the built game as a separate process and judges it by what it leaves behind: exit code, log
 * file and screenshot. GameProcess.Run returns only after the game has ended, so the files are
 * complete when read. They lie in a folder made anew for each test and deleted in Dispose.
 */
using Quillane.Game.Scenes;
using Quillane.Game.Tests.Host;

namespace Quillane.Game.Tests.UI;

/// <summary>The UI gallery in a real window: it draws, and a scripted pointer clicks its button exactly once.</summary>
public sealed class GalleryWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillane-gallery-" + Guid.NewGuid().ToString("N"));

    public GalleryWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void Press_and_release_on_the_button_clicks_once_and_sliding_off_does_not()
    {
        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "click.png");
        var (code, _, stderr) = GameProcess.Run(new[] { "--scene", "test:click", "--frames", "30", "--screenshot", shot, "--data-dir", data });
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        var log = File.ReadAllText(Path.Combine(data, "quillane.log"));
        // Shows that the script reached its end, so the count below is not taken from a run cut
        // short.
        Assert.Contains("gallery: script done", log);
        // Exactly one, so a missed click fails as surely as a second one caused by sliding off.
        Assert.Equal(1, log.Split('\n').Count(l => l.Contains(UiGalleryScene.ClickLog)));
        Assert.DoesNotContain("ERROR", log);
    }

    [WindowFact]
    public void Gallery_draws_at_both_sizes()
    {
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
        {
            var shot = Path.Combine(_dir, $"g{w}.png");
            var (code, _, stderr) = GameProcess.Run(new[] { "--scene", "ui-gallery", "--frames", "20", "--width", $"{w}", "--height", $"{h}", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") });
            Assert.True(code == 0, $"exit code {code}: {stderr}");
            var png = PngImage.Read(shot);
            Assert.Equal((w, h), (png.Width, png.Height));
            var (colours, sd) = png.Stats(0, h);
            // A window of one plain colour would give 1 colour and a deviation of 0; both limits
            // must be passed, over all rows.
            Assert.True(colours > 200 && sd > 12, $"{w} x {h} looks flat: {colours} colours, sd {sd:F1}");
        }
    }
}
