using Quillane.Engine.Core;
using Quillane.Game.Native;
using Quillane.Game.Tests;
using VantorSDK;

namespace Game.Tests.Sdk;

/// <summary>A device-side object that records every call and answers from a table.</summary>
public sealed class RecordingTarget : INativeTarget
{
    public readonly List<(string method, object?[] args)> Calls = new();
    public readonly Dictionary<string, Func<object?[], object?>> Answers = new();
    private readonly NativeObject _self;

    public RecordingTarget(string className) => _self = new NativeObject(className, this);

    public object? Invoke(string method, object?[] args)
    {
        if (method == "instance") return _self;
        Calls.Add((method, args));
        return Answers.TryGetValue(method, out var f) ? f(args) : null;
    }

    public int Count(string method) => Calls.Count(c => c.method == method);

    public object?[] Last(string method) => Calls.Last(c => c.method == method).args;
}

/// <summary>An empty scene; tests register the device classes they need, then bring up the SDK manager.</summary>
public abstract class SdkTestBase : SceneTestBase
{
    /// <summary>Registers a recording stand-in for a class.</summary>
    protected static RecordingTarget Fake(string className)
    {
        var t = new RecordingTarget(className);
        NativeBridge.Register(className, t);
        return t;
    }

    /// <summary>Creates the SDK manager's object, which opens whatever classes are registered.</summary>
    protected static SDKManager Manager()
    {
        var m = SDKManager.Create();
        Step();
        return m;
    }
}
