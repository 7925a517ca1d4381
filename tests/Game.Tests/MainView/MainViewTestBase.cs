using Quillane.Engine.Core;

namespace Quillane.Game.Tests.MainView;

/// <summary>
/// A fresh engine with an empty scene and a fake clock, a temporary preference store and a fresh player record for
/// every main-screen test.
/// </summary>
public abstract class MainViewTestBase : GameFixture
{
    protected MainViewTestBase()
    {
        LoadEmptyScene();
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    protected static void StepSeconds(float seconds, float dt = Frame) => Step((int)Math.Ceiling(seconds / dt - 1e-4), dt);
}
