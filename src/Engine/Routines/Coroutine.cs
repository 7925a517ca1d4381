using System.Collections;
using Quillane.Engine.Core;

namespace Quillane.Engine.Routines;

/// <summary>
/// A running routine: an iterator stepped once per frame after updates. What it yields decides when it resumes:
/// null (next frame), <see cref="WaitForSeconds"/> (game time), <see cref="WaitForSecondsRealtime"/> (real time),
/// <see cref="WaitUntil"/> / <see cref="WaitWhile"/>, another <see cref="Coroutine"/> or iterator (runs to its end first),
/// or any <see cref="IYieldInstruction"/> (an HTTP request, for example).
/// </summary>
public sealed class Coroutine : IYieldInstruction
{
    internal Behaviour? host;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal object? waitingOn;
    internal float resumeAt;
    internal bool realTime;

    /// <summary>True once the routine has ended, by finishing or by being stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour? Host => host;

    bool IYieldInstruction.KeepWaiting => !IsDone;
}

/// <summary>Something a routine can wait on; it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits seconds of game time; the instance holds no state and may be reused.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits real seconds, unaffected by the time scale; the instance holds no state and may be reused.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public bool KeepWaiting => !_predicate();
}

public sealed class WaitWhile : IYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public bool KeepWaiting => _predicate();
}

/// <summary>Resumes after the late updates of the current frame's routines pass (the next routine step).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
