using Quillane.Engine.Core;

namespace Quillane.Game.Tests.UI;

/// <summary>Tests that share the engine's global state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>A fresh engine with an empty scene, a fake clock and captured log lines for every test.</summary>
[Collection("Engine")]
public abstract class GameTestBase : GameFixture
{
    protected GameTestBase()
    {
        LoadEmptyScene();
    }
}
