/*
 * Compares two ways of writing an analytics event to the journal: the general Write with named
 * values, and WriteEvent, which takes the properties as UTF-8 bytes. The first test demands
 * identical lines for the same input. The second sends the merge event through the catalogue and
 * demands no allocation of the game's own once the path is warm.
 */
using System.Text;
using Quillane.Engine.Diagnostics;
using Quillane.Game.Native;
using Quillane.Game.Tests;
using VantorSDK;

namespace Game.Tests.Sdk;

/// <summary>The event of every merge reaches the journal as the very line a general call writes, and makes no garbage.</summary>
public class JournalLineTests : SdkTestBase
{
    /// <summary>
    /// The cases cover escapes, non-ASCII text, exponents, odd spacing, empty text and broken JSON.
    /// Whatever the general call makes of them is the expected result.
    /// </summary>
    [Theory]
    [InlineData("[{\"compose_num\":12}]")]
    [InlineData("[{}]")]
    [InlineData("[{\"withdrawal_num\":2,\"withdrawal_cash\":0.5,\"position\":\"再赚 \\\"q\\\" 😀\\n\"}]")]
    [InlineData("[{\"brindlecap_ num\":-3,\"e\":1E-07,\"n\":null,\"b\":true,\"u\":\"\\u0041\\uD83D\\uDE00\"}]")]
    [InlineData(" { \"spaced\" : [ 1 , 2.50 ] } ")]
    [InlineData("")]
    [InlineData("[not json")]
    public void An_event_from_bytes_writes_the_line_of_the_general_call(string properties)
    {
        // A fixed clock gives both journals the same time; its 89 milliseconds check the padding
        // to ".089".
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 24, 5, 6, 7, 89, TimeSpan.Zero));
        var general = new AnalyticsJournal(Path.Combine(TempDir, "a"), "did-1", clock);
        var fromBytes = new AnalyticsJournal(Path.Combine(TempDir, "b"), "did-1", clock);
        Directory.CreateDirectory(Path.Combine(TempDir, "a"));
        Directory.CreateDirectory(Path.Combine(TempDir, "b"));
        general.Write("analytics", "logTaskEvent", ("event", "compose_account"), ("properties", properties));
        fromBytes.WriteEvent("analytics", "logTaskEvent", "compose_account", Encoding.UTF8.GetBytes(properties));
        // The second write shows that nothing left over from the first gets into the next line.
        fromBytes.WriteEvent("analytics", "logTaskEvent", "compose_account", Encoding.UTF8.GetBytes(properties));
        var expected = AnalyticsJournal.ReadLines(Path.Combine(TempDir, "a")).Single();
        Assert.Equal(new[] { expected, expected }, AnalyticsJournal.ReadLines(Path.Combine(TempDir, "b")));
        Assert.Contains("\"time\":\"2026-12-24T05:06:07.089Z\"", expected);
    }

    [Fact]
    public void The_merge_event_goes_from_the_catalogue_to_the_journal_without_garbage_once_warm()
    {
        var device = NativeDevice.Install(TempDir);
        Manager();
        SDKManager.InitAnalytics();
        MD.compose_account(1);
        var line = AnalyticsJournal.ReadLines(TempDir).Last();
        Assert.Contains("\"call\":\"logTaskEvent\",\"event\":\"compose_account\",\"properties\":[{\"compose_num\":1}]}", line);
        // The debug lines are the logger's work; without them the event itself is measured.
        Log.MinLevel = LogLevel.Warning;
        for (int round = 0; round < 3; round++)
        {
            // The library's own allocations over the same span are subtracted, so the remainder
            // belongs to the game's code.
            long before = GC.GetAllocatedBytesForCurrentThread(), library = LibraryAllocations.Bytes;
            for (int i = 0; i < 20; i++) MD.compose_account(100 + i);
            long ours = GC.GetAllocatedBytesForCurrentThread() - before - (LibraryAllocations.Bytes - library);
            // The first two rounds only warm the path up; the third must be free of garbage.
            if (round == 2) Assert.Equal(0, ours);
        }
        // One warming call and three rounds of 20 make 61 lines, so none was dropped to save
        // memory.
        Assert.Equal(61, AnalyticsJournal.ReadLines(TempDir).Count(l => l.Contains("compose_account")));
        Assert.Equal(device.Identity.DistinctId, System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("distinct_id").GetString());
    }
}
