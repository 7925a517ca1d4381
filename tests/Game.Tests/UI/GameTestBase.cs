using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;

namespace Quillane.Game.Tests.UI;

/// <summary>Tests that share the engine's global state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>A fresh engine with an empty scene, a fake clock and captured log lines for every test.</summary>
[Collection("Engine")]
public abstract class GameTestBase : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly List<(LogLevel level, string text)> Logged = new();
    private readonly Action<LogLevel, string> _sink;

    protected GameTestBase()
    {
        Runtime.ResetForTests();
        Resources.Clear();
        Log.ToConsole = false;
        _sink = (l, m) => { lock (Logged) Logged.Add((l, m)); };
        Log.AddSink(_sink);
        SceneManager.Register(0, "Test", () => { });
        SceneManager.LoadNow(0);
    }

    /// <summary>Steps frames of the given length (seconds).</summary>
    protected static void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(_sink);
        Runtime.ResetForTests();
        Resources.Clear();
    }
}
