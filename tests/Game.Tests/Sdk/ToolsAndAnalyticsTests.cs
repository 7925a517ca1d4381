/*
 * Checks what the static tools, analytics and attribution facades pass to the device classes. A
 * test registers a recorder under a class name, then calls Manager(), which opens the registered
 * classes and hands them to the facades, so the recorder has to come first. It then calls a facade
 * and compares the recorded methods and arguments. The last test installs the simulated device
 * instead and reads the journal it writes.
 */
using System.Collections;
using VantorSDK;

namespace Game.Tests.Sdk;

public class ToolsAndAnalyticsTests : SdkTestBase
{
    /// <summary>
    /// The switch lies between 998.5 and 999: 998.5 is multiplied by 1000 and gives 998500, while
    /// 999 passes as 999. The 0.7f row guards the rounding, as that float is slightly below 0.7 and
    /// cutting off its exact product would give 699.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 200L)]
    [InlineData(0.7f, 700L)]
    [InlineData(998.5f, 998500L)]
    [InlineData(999f, 999L)]
    [InlineData(1500f, 1500L)]
    public void Vibrator_takes_small_values_as_seconds_and_large_ones_as_milliseconds(float value, long ms)
    {
        var tools = Fake(SDKManager.PACKAGE_NAME_Tools);
        Manager();
        ToolsManager.Vibrator(value);
        var args = tools.Last("vibrator");
        // Arguments are recorded boxed, so the type matters: a boxed int or float could not be
        // unboxed as long.
        Assert.IsType<long>(args[0]);
        Assert.Equal(ms, (long)args[0]!);
    }

    [Fact]
    public void Manifest_values_and_the_debug_flag_read_through_the_tools_class()
    {
        var tools = Fake(SDKManager.PACKAGE_NAME_Tools);
        // A false answer must read as 0, which sets it apart from the 1 given when there is no
        // tools class.
        tools.Answers["readValueFromManifestForDebugModel"] = _ => false;
        Manager();
        Assert.Equal("", ToolsManager.GetChannelName()); // the class answers null
        Assert.Equal("CHANNEL_NAME", tools.Last("readValueFromManifestToString")[0]);
        Assert.Equal(0, ToolsManager.IsDebugOrRelease());
        Assert.Equal("DEBUG_MODEL", tools.Last("readValueFromManifestForDebugModel")[0]);
    }

    [Fact]
    public void Argument_lists_are_sent_as_their_json_or_as_an_empty_text()
    {
        var analytics = Fake(SDKManager.PACKAGE_NAME_Analytics);
        Manager();
        AnalyticsManager.LogTaskEvent("x", null);
        AnalyticsManager.LogTaskEvent("x", new ArrayList());
        AnalyticsManager.LogTaskEvent("y", new ArrayList { 1, "a" });
        // A null list and an empty one both send empty text, not "[]". The whole call list is
        // compared, so bringing up the manager must not itself call the analytics class.
        Assert.Equal(new[] { "x|", "x|", "y|[1,\"a\"]" }, analytics.Calls.Select(c => c.args[0] + "|" + c.args[1]));
        Assert.True(LoggedContaining("LogTaskEvent: action = x,"));
    }

    [Fact]
    public void SetThinkTrackEvent_sends_nothing_without_a_name_and_empties_the_callers_map_after_sending()
    {
        var analytics = Fake(SDKManager.PACKAGE_NAME_Analytics);
        Manager();
        var dict = new Dictionary<string, object> { ["level"] = 3 };
        AnalyticsManager.SetThinkTrackEvent("", dict);
        Assert.Empty(analytics.Calls);
        // A refused event leaves the caller's map as it was; only a sent one empties it.
        Assert.Single(dict);
        AnalyticsManager.SetThinkTrackEvent("AFlogin", null);
        AnalyticsManager.SetThinkTrackEvent("levelup", dict);
        Assert.Equal(new object?[] { "AFlogin", "" }, analytics.Calls[0].args);
        // The map goes out as the single element of a JSON array. It is cleared afterwards, so a
        // caller that sends again has to fill it again.
        Assert.Equal(new object?[] { "levelup", "[{\"level\":3}]" }, analytics.Calls[1].args);
        Assert.Empty(dict);
    }

    [Fact]
    public void The_catalogue_sends_each_event_with_its_exact_names_through_its_call()
    {
        var analytics = Fake(SDKManager.PACKAGE_NAME_Analytics);
        Manager();
        MD.reward_cashtask(12, 3, 7);
        MD.pvbegin_home();
        MD.agreement_click("login_true");
        MD.task_reward_error("Reward", "302", 37);
        MD.withdrawal_account(2, 0.5f);
        // Names are compared character by character, including the space inside "brindlecap_ num".
        // An event without values sends [{}] instead of empty text, agreement_click goes through
        // logClickEvent, and task_reward_error is sent under the name reward_error.
        Assert.Equal(new[]
        {
            "logTaskEvent|reward_cashtask|[{\"compose_num\":12,\"cashtask_id\":3,\"brindlecap_ num\":7}]",
            "logTaskEvent|pvbegin_home|[{}]",
            "logClickEvent|agreement_click|[{\"login_show\":\"login_true\"}]",
            "logTaskEvent|reward_error|[{\"position\":\"Reward\",\"error_code\":\"302\",\"compose_num\":37}]",
            "logTaskEvent|withdrawal_account|[{\"withdrawal_num\":2,\"withdrawal_cash\":0.5}]",
        }, analytics.Calls.Select(c => c.method + "|" + c.args[0] + "|" + c.args[1]));
    }

    [Fact]
    public void An_event_object_is_empty_after_sending_and_can_be_sent_again()
    {
        var analytics = Fake(SDKManager.PACKAGE_NAME_Analytics);
        Manager();
        var e = new MelvixEventObject(MelvixEventObject.MelvixEventType.Show, "all", "shown", "window");
        e.addInt("n", 1);
        e.SentEvent();
        // Sending clears the values, so the second sending carries only n = 2 and nothing left
        // from the first.
        Assert.Equal(0, e.Count);
        e.addInt("n", 2);
        e.SentEvent();
        Assert.Equal(new[] { "[{\"n\":1}]", "[{\"n\":2}]" }, analytics.Calls.Where(c => c.method == "logShowEvent").Select(c => (string)c.args[1]!));
    }

    [Fact]
    public void A_user_property_with_an_upper_case_key_is_reported_and_still_sent()
    {
        var analytics = Fake(SDKManager.PACKAGE_NAME_Analytics);
        Manager();
        var u = new MelvixUserObject(UserLogType.Add);
        u.addInt("Coins", 5);
        u.SentEvent();
        Assert.True(LoggedContaining("Coins"));
        // The upper-case key is logged as an error, yet the property goes out with the key
        // unchanged.
        Assert.Contains(Logged, l => l.level == Quillane.Engine.Diagnostics.LogLevel.Error && l.text.Contains("Coins"));
        Assert.Equal(new object?[] { "{\"Coins\":5}" }, analytics.Last("addUserProperty"));
        Assert.Empty(u.eventDics);
        // The initialiser writes into the map the constructor made, so that map must not be null.
        // The Once type goes through setUserProperty with an extra true, where Add uses
        // addUserProperty with the JSON alone.
        new MelvixUserObject(UserLogType.Once) { eventDics = { ["a"] = 1 } }.SentEvent();
        Assert.Equal(new object?[] { "{\"a\":1}", true }, analytics.Last("setUserProperty"));
    }

    [Fact]
    public void Attribution_events_without_a_name_are_not_sent()
    {
        var attribution = Fake(SDKManager.PACKAGE_NAME_Attribution);
        Manager();
        AttributionManager.LogAppFlyerEvent("");
        AttributionManager.LogAppFlyerEvent("", "v");
        AttributionManager.LogAppFlyerEvent("active");
        // Both calls with an empty name are dropped, even the one with a value, and the form
        // without a value sends one argument, not an empty second one.
        Assert.Equal(new object?[] { "active" }, Assert.Single(attribution.Calls).args);
    }

    [Fact]
    public void A_revenue_milestone_reaches_the_device_journal_without_garbage_of_ours()
    {
        Quillane.Game.Native.NativeDevice.Install(TempDir);
        Manager();
        AttributionManager.LogAppFlyerEvent("active1"); // the journal's first line: its buffer and writer
        PauseLogCapture();
        long before = GC.GetAllocatedBytesForCurrentThread(), library = Quillane.Engine.Diagnostics.LibraryAllocations.Bytes;
        AttributionManager.LogAppFlyerEvent("active4");
        // What the engine counts as library allocation in the same span is subtracted from the
        // thread's total, which leaves the bytes this code allocated itself.
        long ours = GC.GetAllocatedBytesForCurrentThread() - before - (Quillane.Engine.Diagnostics.LibraryAllocations.Bytes - library);
        ResumeLogCapture();
        // Shows that the event was really written; without it, a call that did nothing would also
        // measure zero.
        Assert.Contains(Quillane.Game.Native.AnalyticsJournal.ReadLines(TempDir), l => l.Contains("\"event\":\"active4\"", StringComparison.Ordinal));
        // The call's argument array and the journal line's array of one pair (72 B), from inside an advert's message.
        Assert.Equal(0, ours);
    }
}
