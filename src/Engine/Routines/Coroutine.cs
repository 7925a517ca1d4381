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
    // Room for the deepest nesting of play (a counted request, its routine, the server call inside it, one more): a
    // routine reused in play does not grow it.
    internal readonly Stack<IEnumerator> stack = new(4);
    internal object? waitingOn;
    internal float resumeAt;
    internal bool realTime;
    // Started without a handle (Behaviour.RunCoroutine): nobody holds it, so it is reused once it has ended.
    internal bool recycle;

    /// <summary>True once the routine has ended, by finishing or by being stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour? Host => host;

    bool IYieldInstruction.KeepWaiting => !IsDone;
}

/// <summary>Something a routine can wait on; it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldInstruction
{
    /// <summary>True while the routine must stay suspended; asked once a frame.</summary>
    bool KeepWaiting { get; }
}

/// <summary>Waits seconds of game time; the instance holds no state and may be reused.</summary>
public sealed class WaitForSeconds
{
    /// <summary>Waits <paramref name="seconds"/> of scaled game time.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;
    /// <summary>Game seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Waits real seconds, unaffected by the time scale; the instance holds no state and may be reused.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Waits <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    /// <summary>Real seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Suspends a routine until a condition holds, asked once a frame.</summary>
public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> _predicate;
    /// <summary>Waits until <paramref name="predicate"/> answers true.</summary>
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    /// <summary>True while the condition does not hold.</summary>
    public bool KeepWaiting => !_predicate();
}

/// <summary>Suspends a routine while a condition holds, asked once a frame.</summary>
public sealed class WaitWhile : IYieldInstruction
{
    private readonly Func<bool> _predicate;
    /// <summary>Waits while <paramref name="predicate"/> answers true.</summary>
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    /// <summary>True while the condition holds.</summary>
    public bool KeepWaiting => _predicate();
}

/// <summary>Resumes after the late updates of the current frame's routines pass (the next routine step).</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>The shared instance; it keeps no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
