using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;

namespace Quillane.Game.Tests.SoftBody;

/// <summary>A fresh engine with an empty scene and a fake clock for every soft-body test.</summary>
[Collection(Collection)]
public abstract class SoftBodyTestBase : IDisposable
{
    /// <summary>Soft-body tests share the engine's static state, so they run one at a time.</summary>
    public const string Collection = "Engine state";

    protected const float Frame = 1f / 60f;
    protected readonly List<(LogLevel level, string text)> Logged = new();
    private readonly Action<LogLevel, string> _sink;

    protected SoftBodyTestBase()
    {
        Runtime.ResetForTests();
        Log.ToConsole = false;
        _sink = (l, m) => { lock (Logged) Logged.Add((l, m)); };
        Log.AddSink(_sink);
        SceneManager.Register(0, "SoftBodyTest", () => { });
        SceneManager.LoadNow(0);
    }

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
