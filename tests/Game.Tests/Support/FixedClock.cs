namespace Quillane.Game.Tests;

/// <summary>A clock that always says <paramref name="now"/>: stamps that must not tick over during a test.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
