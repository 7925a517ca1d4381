/// <summary>
/// The time as the game lives it: a start, then as many seconds on as the game has played. A run with "--frames" or
/// "--time-scale" plays faster (or slower) than real time; the embedded server, the request timestamps and the
/// device then all read this clock, so the server paces rewards by the time the player played, not by the wall's.
/// </summary>
public sealed class GameTimeClock(DateTimeOffset start, Func<double>? played = null) : TimeProvider
{
    // Game seconds since start-up; a float written by the frame loop, read whole from the server's threads.
    private readonly Func<double> _played = played ?? (static () => Quillane.Engine.Time.Time.frameTime);

    public DateTimeOffset Start => start;

    public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(_played());
}
