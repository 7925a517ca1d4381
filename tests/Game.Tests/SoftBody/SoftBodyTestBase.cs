using Quillane.Engine.Core;

namespace Quillane.Game.Tests.SoftBody;

/// <summary>A fresh engine with an empty scene and a fake clock for every soft-body test.</summary>
[Collection(Collection)]
public abstract class SoftBodyTestBase : GameFixture
{
    /// <summary>Soft-body tests share the engine's static state, so they run one at a time.</summary>
    public const string Collection = "Engine state";

    protected SoftBodyTestBase()
    {
        LoadEmptyScene();
    }
}
