using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quillane.Engine.Tests;

/// <summary>Every engine test starts from an empty engine with a fresh scene and a fake clock.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly List<(LogLevel level, string text)> Logged = new();
    private readonly Action<LogLevel, string> _sink;

    protected EngineTestBase()
    {
        Runtime.ResetForTests();
        Log.ToConsole = false;
        _sink = (l, m) => { lock (Logged) Logged.Add((l, m)); };
        Log.AddSink(_sink);
        SceneManager.Register(0, "Test", () => { });
        SceneManager.LoadNow(0);
    }

    /// <summary>Stops keeping log lines as strings, for a measurement of the garbage a piece of work makes.</summary>
    protected void RemoveFixtureSink() => Log.RemoveSink(_sink);

    /// <summary>Steps frames of the given real length.</summary>
    protected static void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(_sink);
        Runtime.ResetForTests();
    }
}
