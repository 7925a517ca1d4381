/*
 * Runs the demo scene headless, frame by frame, through the engine's own input, physics and render
 * pipeline. The constructor loads the scene on top of the fixture's fresh state and steps three
 * frames, so the tests find its button and bodies in place. One test drives the pointer and counts
 * clicks and balls; the other lets the balls come to rest and then measures allocations while
 * drawing into a context that only counts.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Input;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Physics;
using Quillane.Engine.Rendering;
using Quillane.Game.Scenes;

namespace Quillane.Game.Tests.Host;

public sealed class DemoSceneTests : GameFixture
{
    public DemoSceneTests()
    {
        SceneManager.LoadNow(GameSetup.DemoSceneIndex);
        Step(3);
    }

    /// <summary>
    /// Steps a frame after the report, so a press and its release land in different frames and the
    /// scene sees both.
    /// </summary>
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
        Assert.Equal(1, CountLogged("button clicked"));
        Assert.Equal(balls + 1, bodies.BallCount);

        // Pressed outside and released inside, or pressed inside and dragged out: no click.
        Pointer(outside, true);
        // The button must see both ends of the click: this release had its press outside, so the
        // count stays at 1.
        Pointer(inside, false);
        Pointer(inside, true);
        Pointer(outside, true);
        Pointer(outside, false);
        Assert.Equal(1, CountLogged("button clicked"));
        Assert.Equal(1, button.Clicks);
    }

    [Fact]
    public void Balls_settle_in_the_container_and_settled_frames_allocate_nothing()
    {
        // The solver's continuous collision allocates in its own steps; everything else must not.
        Physics2D.continuousCollision = false;
        var bodies = GameObject.FindObjectOfType<DemoScene.DemoBodies>()!;
        // 720 frames of 1/60 s, which is 12 seconds of simulated time for the balls to come to
        // rest.
        Step(60 * 12);
        Assert.Equal(9, bodies.BallCount);
        foreach (var body in GameObject.FindObjectsOfType<Rigidbody2D>())
        {
            var p = body.position;
            Assert.True(p.Y > -3.4f && p.Y < 0 && MathF.Abs(p.X) < 2.4f, $"{body.gameObject.name} escaped to {p}");
        }

        var ctx = new NullDrawContext();
        // Ten unmeasured frames come first, so one-time allocations such as buffers growing to
        // size are not counted below.
        for (int i = 0; i < 10; i++) { Step(1); RenderPipeline.Render(ctx); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) { Step(1); RenderPipeline.Render(ctx); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Draws also holds the ten warm-up frames, so the bound of 7200 over 130 renders means
        // about 55 draws a frame. It proves the zero above was not reached by drawing nothing.
        Assert.True(ctx.Draws > 120 * 60, $"only {ctx.Draws} draws");
    }

    /// <summary>
    /// Allocates nothing itself, so bytes measured in the loop come from stepping and rendering.
    /// </summary>
    private sealed class NullDrawContext : IDrawContext
    {
        public int Draws;
        public void BeginPass(in Matrix4x4 viewProjection) { }
        public void SetClip(Rect? screenRect) { }
        public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colors, ReadOnlySpan<int> indices, in Matrix4x4 world) => Draws++;
        public void DrawQuad(Texture2D? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Rect uv, Color32 color) => Draws++;
        public void DrawText(ReadOnlySpan<char> text, Vector2 origin, float size, Color32 color) => Draws++;
    }
}
