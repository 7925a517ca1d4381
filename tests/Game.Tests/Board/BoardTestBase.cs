using Quillane.Engine.Core;
using Quillane.Game.Tests;

namespace Game.Tests.Board;

/// <summary>
/// A fresh engine with an empty scene and a fake clock, a temporary data folder and preference store, a fresh player
/// record (tutorial over) and empty board links.
/// </summary>
public abstract class BoardTestBase : SceneTestBase
{
    protected BoardTestBase()
    {
        UserData.inst = new UserData { GuidanceSteps = 10 };
    }
}
