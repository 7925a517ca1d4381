using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quillane.Game.Tests.MainView;

/// <summary>A fresh engine with an empty scene and a fake clock for every main-screen test.</summary>
public abstract class MainViewTestBase : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly List<(LogLevel level, string text)> Logged = new();
    private readonly Action<LogLevel, string> _sink;

    protected MainViewTestBase()
    {
        Runtime.ResetForTests();
        Log.ToConsole = false;
        _sink = (l, m) => { lock (Logged) Logged.Add((l, m)); };
        Log.AddSink(_sink);
        SceneManager.Register(0, "Test", () => { });
        SceneManager.LoadNow(0);
    }

    protected static void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    protected static void StepSeconds(float seconds, float dt = Frame) => Step((int)Math.Ceiling(seconds / dt - 1e-4), dt);

    public virtual void Dispose()
    {
        Log.RemoveSink(_sink);
        Runtime.ResetForTests();
    }
}
