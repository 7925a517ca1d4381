using Microsoft.Extensions.Logging.Abstractions;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Time;
using Quillane.Server.Storage.Sqlite;

namespace Quillane.Game.Tests.Net;

/// <summary>
/// Where the embedded server's clock starts in an accelerated run: the run's calendar, the reading an earlier run left,
/// or the newest time the server's database recorded, whichever is latest; a reading that is not a time is said.
/// </summary>
public sealed class GameClockStartTests : GameFixture
{
    private static readonly DateTimeOffset Calendar = new(WallClock.DefaultStart.ToUniversalTime(), TimeSpan.Zero);

    public GameClockStartTests() => WallClock.StartFixed(WallClock.DefaultStart);

    private string GameTimePath => Path.Combine(TempDir, GameServerHost.GameTimeFile);

    private static DateTimeOffset Start()
    {
        GameServerHost.FollowGameTime(null);
        return GameServerHost.GameTime!.Start;
    }

    private List<string> Said(string text) => Logged.Where(l => l.text.Contains(text, StringComparison.Ordinal)).Select(l => l.text).ToList();

    /// <summary>The file's text, and how many days after the run's calendar the clock starts (null: the calendar).</summary>
    public static TheoryData<string?, int?> Readings => new()
    {
        { null, null },
        { Calendar.AddDays(3).ToString("O"), 3 },
        { Calendar.AddDays(-3).ToString("O"), null },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void The_clock_goes_on_from_a_later_reading_of_an_earlier_run(string? reading, int? days)
    {
        if (reading != null) File.WriteAllText(GameTimePath, reading);
        Assert.Equal(days is { } d ? Calendar.AddDays(d) : Calendar, Start());
        Assert.Empty(Said(GameServerHost.GameTimeUnreadableLog));
    }

    [Theory]
    [InlineData("half a time")]
    [InlineData("")]
    [InlineData("2026-13-45T99:00:00Z\nmore")]
    public void A_reading_that_is_not_a_time_is_ignored_with_a_line_naming_the_file(string garbage)
    {
        File.WriteAllText(GameTimePath, garbage);
        Assert.Equal(Calendar, Start());
        var line = Assert.Single(Said(GameServerHost.GameTimeUnreadableLog));
        Assert.Contains(GameTimePath, line);
        Assert.Contains("ignored", line);
        Assert.Contains("the run's fixed calendar", line);
        Assert.DoesNotContain('\n', line);
        Assert.Equal(LogLevel.Warning, Logged.Single(l => l.text == line).level);
    }

    [Fact]
    public async Task A_folder_played_in_real_time_starts_the_clock_no_earlier_than_the_servers_newest_record()
    {
        // Played in real time, a week after the run's calendar and with no accelerated run since: the server recorded
        // a player and a paid merge claim then.
        var played = Calendar.AddDays(7);
        using (var store = SqliteGameStore.Open(TempDir, false, NullLogger.Instance))
        {
            var user = await store.WriteAsync(w => w.CreateUserAsync("o-real-time", "device-1", "糖果", played.AddMinutes(-5)));
            await store.WriteAsync(async w => { await w.RecordPaidClaimAsync(user.Id, "claim-0001", 5000, played, 100); return 0; });
        }
        File.WriteAllText(GameTimePath, Calendar.AddDays(2).ToString("O"));

        Assert.Equal(played, Start());
        Assert.Contains(Said("The game server keeps the game's time"), l => l.Contains("the newest time the game server's database has recorded", StringComparison.Ordinal));
        // The embedded server then runs on it.
        GameServerHost.Start(null);
        try { Assert.True(GameServerHost.GameTime!.GetUtcNow() >= played); }
        finally { GameServerHost.Stop(); }
    }

    [Fact]
    public void A_database_that_cannot_be_read_leaves_the_clock_to_the_other_sources()
    {
        File.WriteAllText(Path.Combine(TempDir, SqliteGameStore.FileName), "{\"half a file");
        Assert.Null(SqliteGameStore.NewestRecord(TempDir));
        Assert.Equal(Calendar, Start());
    }
}
