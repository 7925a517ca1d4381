using Quillane.Engine.Core;
using Quillane.Engine.Development;
using Quillane.Engine.Net;

namespace Quillane.Game.Tests;

/// <summary>
/// Every development scene written as steps plays to its end headless, on the fake clock, as it does in the window
/// with "--scene NAME". A new screen's scene joins the table.
/// </summary>
public class StepSceneTests : GameFixture
{
    [Theory]
    [InlineData("test:mainview")]
    [InlineData("test:task-reward-v2")]
    [InlineData("test:task-reward")]
    [InlineData("test:new-reward")]
    [InlineData("test:redemption-reward")]
    [InlineData("test:increase-proportion")]
    [InlineData("test:user")]
    [InlineData("test:newbie-guide")]
    [InlineData("test:guide-praise")]
    [InlineData("test:game-over")]
    [InlineData("test:game-over-a")]
    [InlineData("test:cash")]
    [InlineData("test:cash-records")]
    [InlineData("test:red-envelope")]
    [InlineData("test:lucky-envelope")]
    [InlineData("test:withdraw-red")]
    [InlineData("test:withdraw-success")]
    public void The_steps_of_a_development_scene_pass_headless(string name)
    {
        Http.Transport = FakeTransport.Dead();
        Assert.True(SceneManager.TryResolve(name, out int index), $"{name} is not registered");
        SceneManager.LoadNow(index);
        var player = StepPlayer.Current;
        Assert.NotNull(player);
        // A minute of game time is far more than any scene's steps need; a stuck step fails by its own time-out first.
        for (int frame = 0; frame < 3600 && !player!.IsDone; frame++) Step();
        Assert.True(player!.IsDone, $"{name} stopped after step {player.Completed}");
        Assert.Null(player.Failure);
        Assert.True(LoggedContaining($"steps of {name} passed"));
    }

    [Fact]
    public void A_failing_step_stops_the_play_and_says_which_one_and_why()
    {
        var scene = new Script(s => s
            .Step("set up", static () => { })
            .Until("never", static () => false, timeoutSeconds: 0.5f)
            .Step("not reached", static () => throw new InvalidOperationException("ran")));
        scene.Register(900);
        SceneManager.LoadNow(900);
        for (int frame = 0; frame < 120 && !StepPlayer.Current!.IsDone; frame++) Step();
        var player = StepPlayer.Current!;
        Assert.True(player.IsDone);
        Assert.Equal(1, player.Completed);
        Assert.Equal("step 2 (never): not true within 0.5 s", player.Failure);
        Assert.True(LoggedContaining("step 2 of test:script failed: never"));

        // A throwing step fails with the exception's message, and an assertion with its name.
        foreach (var (write, failure) in new (Action<SceneSteps>, string)[]
        {
            (s => s.Step("boom", static () => throw new InvalidOperationException("no view")), "step 1 (boom): InvalidOperationException: no view"),
            (s => s.Wait("a moment", 0.1f).Assert("false", static () => false), "step 2 (false): the assertion does not hold"),
        })
        {
            Runtime.ResetForTests();
            new Script(write).Register(900);
            SceneManager.LoadNow(900);
            for (int frame = 0; frame < 120 && !StepPlayer.Current!.IsDone; frame++) Step();
            Assert.Equal(failure, StepPlayer.Current!.Failure);
        }
    }

    private sealed class Script(Action<SceneSteps> write) : StepScene
    {
        public override string Name => "test:script";
        protected override void Build() { }
        protected override void WriteSteps(SceneSteps steps) => write(steps);
    }
}
