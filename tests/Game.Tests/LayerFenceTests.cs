namespace Quillane.Game.Tests;

/// <summary>
/// The layers stay apart: the game's code names no MonoGame, physics, font or image-library type (their compile
/// assets do not reach it), and the engine names no MonoGame type. A compiled assembly references only the
/// assemblies whose types its code uses, so the references tell.
/// </summary>
public class LayerFenceTests
{
    private static readonly string[] s_hostLibraries = { "MonoGame.Framework", "FontStashSharp", "StbImageSharp" };

    [Fact]
    public void The_game_uses_no_host_or_physics_library_and_the_engine_no_host_library()
    {
        var game = typeof(GameSetup).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        foreach (var banned in s_hostLibraries.Append("Aether.Physics2D"))
            Assert.DoesNotContain(game, n => n.StartsWith(banned, StringComparison.Ordinal));
        Assert.Contains("Quillane.Engine", game);

        var engine = typeof(Quillane.Engine.Core.Runtime).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        foreach (var banned in s_hostLibraries)
            Assert.DoesNotContain(engine, n => n.StartsWith(banned, StringComparison.Ordinal));
    }
}
