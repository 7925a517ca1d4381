using Quillane.Engine.Core;
using Quillane.Game.Tests;

namespace Game.Tests.Board;

/// <summary>
/// A fresh engine with an empty scene and a fake clock, a temporary data folder and preference store, a fresh player
/// record (tutorial over) and empty board links.
/// </summary>
public abstract class BoardTestBase : GameFixture
{
    protected BoardTestBase()
    {
        UserData.inst = new UserData { GuidanceSteps = 10 };
        LoadEmptyScene();
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    protected static void StepSeconds(float seconds, float dt = Frame) => Step((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);
}
