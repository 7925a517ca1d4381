using Quillane.Engine.Core;
using Quillane.Engine.Time;

/// <summary>
/// The clock the game stamps what it sends its server with: request times and the simulated device's login codes.
/// The system clock, except in a run that hosts its own server on a clock of the run's: the fixed calendar clock of a
/// frame-counted run (<see cref="WallClock"/>) or the game's own time of a run faster or slower than real time. The
/// stamps follow that clock, so the server paces rewards by the run's time and the run repeats whatever the machine's pace.
/// </summary>
public sealed class RequestClock : TimeProvider
{
    /// <summary>The one instance.</summary>
    public static RequestClock Instance { get; } = new();

    private static volatile bool s_followsRun;
    private static volatile TimeProvider s_run = WallClock.Provider;

    // An engine reset goes back to the system clock.
    static RequestClock() => Runtime.ResetHooks += static () =>
    {
        s_followsRun = false;
        s_run = WallClock.Provider;
    };

    /// <summary>The run's clock the stamps follow while <see cref="FollowsRun"/>: the fixed calendar, or the game's own time in a run faster or slower than real time.</summary>
    public static TimeProvider RunClock
    {
        get => s_run;
        set => s_run = value;
    }

    /// <summary>True while the stamps follow the run's calendar clock (set by the host of the in-process server).</summary>
    public static bool FollowsRun
    {
        get => s_followsRun;
        set => s_followsRun = value;
    }

    /// <inheritdoc/>
    public override DateTimeOffset GetUtcNow() => s_followsRun ? s_run.GetUtcNow() : base.GetUtcNow();
}
