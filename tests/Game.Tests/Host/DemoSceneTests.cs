using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Input;
using Quillane.Game.Scenes;

namespace Quillane.Game.Tests.Host;

public sealed class DemoSceneTests : IDisposable
{
    private readonly List<string> _logged = new();
    private readonly Action<LogLevel, string> _sink;

    public DemoSceneTests()
    {
        Runtime.ResetForTests();
        Log.ToConsole = false;
        _sink = (_, m) => { lock (_logged) _logged.Add(m); };
        Log.AddSink(_sink);
        Screen.SetSize(540, 960);
        Program.RegisterScenes();
        SceneManager.LoadNow(Program.DemoSceneIndex);
        Step(3);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Runtime.ResetForTests();
    }

    private static void Step(int frames) { for (int i = 0; i < frames; i++) Runtime.Step(1f / 60f); }

    private static void Pointer(Vector2 at, bool down) { Input.ReportPointer(at, down); Step(1); }

    [Fact]
    public void A_press_and_release_over_the_button_is_one_click_and_drops_a_ball()
    {
        var button = GameObject.FindObjectOfType<DemoScene.DemoButton>()!;
        var bodies = GameObject.FindObjectOfType<DemoScene.DemoBodies>()!;
        var rect = button.ScreenRect;
        Assert.True(rect.width > 50 && rect.height > 20 && rect.yMax < 480, $"button rectangle {rect}");
        var inside = rect.center;
        var outside = new Vector2(rect.center.X, rect.yMax + 100);
        int balls = bodies.BallCount;

        Pointer(inside, true);
        Pointer(inside, false);
        Assert.Equal(1, _logged.Count(l => l == "button clicked"));
        Assert.Equal(balls + 1, bodies.BallCount);

        // Pressed outside and released inside, or pressed inside and dragged out: no click.
        Pointer(outside, true);
        Pointer(inside, false);
        Pointer(inside, true);
        Pointer(outside, true);
        Pointer(outside, false);
        Assert.Equal(1, _logged.Count(l => l == "button clicked"));
        Assert.Equal(1, button.Clicks);
    }
}
