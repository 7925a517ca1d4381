/*
 * Checks how scenes are found and registered by name and number. Both tests ask SceneManager after
 * the base fixture has reset the process state. The first calls GameSetup.Register again and then
 * looks scenes up. The second never calls it, so "demo" must already be registered when its body
 * starts.
 */
using Kestrany;
using Quillane.Engine.Core;

namespace Quillane.Game.Tests;

public class GameSetupTests : GameFixture
{
    [Fact]
    public void The_composition_root_registers_the_scenes_and_a_second_run_changes_nothing()
    {
        // The fixture ran it once already.
        GameSetup.Register();
        Assert.True(SceneManager.HasScene(GameScene.BuildIndex));
        foreach (var name in new[] { "demo", "ui-gallery", "test:click", "test:mainview", "test:board-mainview" })
            Assert.True(SceneManager.TryResolve(name, out _), name);
        Assert.True(SceneManager.TryResolve("TEST:MAINVIEW", out int index));
        Assert.Equal(GameSetup.MainViewSceneIndex, index);
        Assert.True(SceneManager.TryResolve("1", out index));
        // Digits resolve only when a scene has that number: "1" does, "999" does not.
        Assert.False(SceneManager.TryResolve("999", out _));
    }

    [Theory]
    [InlineData("demo", 150)]                                   // a taken name
    [InlineData("test:new", GameSetup.DemoSceneIndex)]          // a taken number
    [InlineData("test:new", GameScene.BuildIndex)]              // the game scene's number
    public void A_scene_under_a_taken_name_or_number_is_refused_and_the_first_stays(string name, int index)
    {
        SceneManager.TryResolve("demo", out int demo);
        var ex = Assert.Throws<InvalidOperationException>(() => SceneManager.RegisterDevelopment(name, index, static () => { }));
        Assert.Contains("taken", ex.Message);
        Assert.True(SceneManager.TryResolve("demo", out int after));
        Assert.Equal(demo, after);
        // Two of the three cases use this name, so a refused registration must leave no trace of
        // it.
        Assert.False(SceneManager.TryResolve("test:new", out _));
    }
}
