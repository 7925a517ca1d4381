using Quillane.Engine.Core;
using Quillane.Engine.Time;

/// <summary>
/// The clock the game stamps what it sends its server with: request times and the simulated device's login codes.
/// The system clock, except in a frame-counted run that hosts its own server: that server runs on the run's fixed
/// calendar clock (<see cref="WallClock"/>), and the stamps follow it, so the server paces rewards by the run's time
/// and the run repeats whatever the machine's pace.
/// </summary>
public sealed class RequestClock : TimeProvider
{
    /// <summary>The one instance.</summary>
    public static RequestClock Instance { get; } = new();

    private static volatile bool s_followsRun;

    // An engine reset goes back to the system clock.
    static RequestClock() => Runtime.ResetHooks += static () => s_followsRun = false;

    /// <summary>True while the stamps follow the run's calendar clock (set by the host of the in-process server).</summary>
    public static bool FollowsRun
    {
        get => s_followsRun;
        set => s_followsRun = value;
    }

    /// <inheritdoc/>
    public override DateTimeOffset GetUtcNow() => s_followsRun ? WallClock.Provider.GetUtcNow() : base.GetUtcNow();
}
