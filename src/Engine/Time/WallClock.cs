using Quillane.Engine.Core;

namespace Quillane.Engine.Time;

/// <summary>
/// The calendar date and time the game reads (a date on a screen, a record id, a server-time estimate). Normally the
/// system clock; a run that must repeat exactly ("--frames") starts it at a fixed instant and advances it with the
/// frame loop's real time, so nothing the game shows depends on when the run happened. An engine reset puts it back on
/// the system clock.
/// </summary>
public static class WallClock
{
    private static DateTime? s_start;

    static WallClock() => Runtime.ResetHooks += UseSystemClock;

    /// <summary>The start of a fixed clock: noon, local time, on the first day of 2026.</summary>
    public static readonly DateTime DefaultStart = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>True while the clock runs from a fixed start instead of the system clock.</summary>
    public static bool IsFixed => s_start.HasValue;

    /// <summary>Local date and time.</summary>
    public static DateTime Now => s_start is { } start ? start.AddSeconds(Time.unscaledTime) : DateTime.Now;

    /// <summary>Coordinated universal time.</summary>
    public static DateTime UtcNow => s_start is { } start ? start.ToUniversalTime().AddSeconds(Time.unscaledTime) : DateTime.UtcNow;

    /// <summary>
    /// The same clock for code that takes a <see cref="TimeProvider"/>: its <see cref="TimeProvider.GetUtcNow"/> is
    /// <see cref="UtcNow"/>, so it follows a fixed start when there is one. Readable from any thread.
    /// </summary>
    public static TimeProvider Provider { get; } = new CalendarProvider();

    private sealed class CalendarProvider : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => s_start.HasValue ? new DateTimeOffset(UtcNow, TimeSpan.Zero) : base.GetUtcNow();
    }

    /// <summary>Runs the clock from <paramref name="start"/> plus the real time the frame loop has stepped.</summary>
    public static void StartFixed(DateTime start) => s_start = start;

    /// <summary>Reads the system clock again.</summary>
    public static void UseSystemClock() => s_start = null;
}
