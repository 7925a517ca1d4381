namespace Quillane.Game.Tests;

/// <summary>
/// The base of most in-process tests: the fixture's fresh state (one engine reset, the composition root, a data
/// folder of the test's own, captured log lines) and an empty scene loaded, on the fake clock.
/// </summary>
public abstract class SceneTestBase : GameFixture
{
    protected SceneTestBase() => LoadEmptyScene();
}
