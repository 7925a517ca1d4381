/*
 * Feeds the SDK manager the JSON messages a device sends, a name in "m" and data in "d", and
 * checks what comes out at the advert events, the revenue data, the log and the static facades. A
 * test registers the device classes it needs first, then calls Manager(), which opens them and
 * steps one frame, and only then sends messages or reads recorded calls. CommCallback handles a
 * message at once, while the native bridge queues it for a later frame.
 */
using Quillane.Engine.Diagnostics;
using Quillane.Game.Native;
using VantorSDK;

namespace Game.Tests.Sdk;

public class SdkManagerTests : SdkTestBase
{
    /// <summary>Subscribes to every slot the dispatch table can reach and notes which fired with what.</summary>
    private static List<string> Listen(AdsManager ads)
    {
        // Handlers append in firing order under a prefix for their slot, so comparing the whole
        // list shows which slot fired, with what data, how often, and that no other listened slot
        // did.
        var got = new List<string>();
        ads.onRewardLoaded += () => got.Add("onRewardLoaded");
        ads.onImpressionDataCallback += d => got.Add("impression:" + d);
        ads.onReyunAttributionCallback += d => got.Add("reyun:" + d);
        ads.onRewardSecretKeyCallback += d => got.Add("secret:" + d);
        ads.onAttributionObjectCallback += d => got.Add("attribution:" + d);
        ads.onAfUaMessageCallback += d => got.Add("ua:" + d);
        ads.onAfIPMessageCallback += d => got.Add("ip:" + d);
        ads.onTransIdCallback += d => got.Add("trans:" + d);
        ads.onGetAdvertismentID += d => got.Add("id:" + d);
        return got;
    }

    /// <summary>
    /// A null expectation means that none of the listened slots may fire. Those rows cover two
    /// names that reach no listened slot, a name that differs only in case, an unknown name, broken
    /// JSON, and JSON that is an array instead of an object. A message without "d" still fires its
    /// slot, with empty data.
    /// </summary>
    [Theory]
    [InlineData("{\"m\":\"Callback\",\"d\":\"REWARD_LOADED\"}", "onRewardLoaded")]
    [InlineData("{\"m\":\"ImpressionCallback\",\"d\":\"x\"}", "impression:x")]
    [InlineData("{\"m\":\"ReyunAttributionCallback\",\"d\":\"x\"}", "reyun:x")]
    [InlineData("{\"m\":\"RewardSecretKeyCallback\",\"d\":\"k\"}", "secret:k")]
    [InlineData("{\"m\":\"AttributionObject\",\"d\":\"plain\"}", "attribution:plain")]
    [InlineData("{\"m\":\"AfUaMessageCallback\",\"d\":\"x\"}", "ua:x")]
    [InlineData("{\"m\":\"AfIPMessageCallback\",\"d\":\"x\"}", "ip:x")]
    [InlineData("{\"m\":\"TransIdCallback\",\"d\":\"x\"}", "trans:x")]
    [InlineData("{\"m\":\"TransIdCallback\"}", "trans:")]
    [InlineData("{\"m\":\"ReyunIdCallback\",\"d\":\"x\"}", null)]
    [InlineData("{\"m\":\"GetIDCallback\",\"d\":\"x\"}", null)]
    [InlineData("{\"m\":\"callback\",\"d\":\"REWARD_LOADED\"}", null)]
    [InlineData("{\"m\":\"Nope\",\"d\":\"x\"}", null)]
    [InlineData("not json {", null)]
    [InlineData("[1,2]", null)]
    public void The_dispatch_table_routes_each_name_to_its_handler_and_ignores_the_rest(string message, string? expected)
    {
        var sdk = Manager();
        // Available only while a manager's object lives, so it is read after Manager().
        var ads = AdsManager.instance!;
        var got = Listen(ads);
        sdk.CommCallback(message);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, got);
        // Only the REWARD_LOADED row may raise the flag; the row with a lower-case "callback"
        // carries the same data and must leave it false.
        Assert.Equal(expected == "onRewardLoaded", ads.isRewardVideoSucceed);
    }

    // The messages of a video as the device writes them, with the revenue data's handlers listening.
    [Theory]
    [InlineData("{\"m\":\"Callback\",\"d\":\"REWARD_OPEN\"}")]
    [InlineData("{\"m\":\"Callback\",\"d\":\"REWARD_CLOSE\"}")]
    [InlineData("{\"m\":\"ImpressionCallback\",\"d\":\"{\\\"adtype\\\":\\\"reward\\\",\\\"ecpm\\\":\\\"10.50\\\",\\\"instanceID\\\":\\\"sim-reward-1001\\\",\\\"aggregatedId\\\":\\\"sim-group-1\\\",\\\"networkName\\\":\\\"quillane-sim\\\"}\"}")]
    [InlineData("{\"m\":\"TransIdCallback\",\"d\":\"{\\\"ecpm\\\":\\\"10.50\\\",\\\"transId\\\":\\\"sim-0967\\\",\\\"sign\\\":\\\"1ea33b\\\",\\\"networkName\\\":\\\"quillane-sim\\\",\\\"token\\\":\\\"sim-0967\\\"}\"}")]
    [InlineData("{\"m\":\"AttributionObject\",\"d\":\"{\\\"att_network\\\":\\\"organic\\\",\\\"att_campaign\\\":\\\"\\\"}\"}")]
    public void A_device_message_read_again_allocates_nothing_and_its_data_arrives(string message)
    {
        var sdk = Manager();
        var web = WebDataManager.inst;
        Step(); // its start listens to the revenue data
        // Capture stays off through the warm-up and both measurements, so that recording log lines
        // is not counted as allocation.
        PauseLogCapture();
        sdk.CommCallback(message); // the first makes what is kept: the texts the advert claim posts
        // Sent as characters, as the device sends its data messages, it arrives without a string too (the first
        // sendings put the message pump among the frame systems, whose list grows).
        for (int i = 0; i < 2; i++)
        {
            NativeBridge.SendMessage(NativeDevice.CallbackObject, NativeDevice.CallbackMethod, message.AsSpan());
            Step(2);
        }
        // The counter covers this thread alone, and CommCallback does its work before it returns,
        // so the difference is the cost of one message.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sdk.CommCallback(message);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The second measurement takes in the queueing and two whole frames, so frame work on this
        // thread must be free of allocation too.
        before = GC.GetAllocatedBytesForCurrentThread();
        NativeBridge.SendMessage(NativeDevice.CallbackObject, NativeDevice.CallbackMethod, message.AsSpan());
        Step(2);
        long delivered = GC.GetAllocatedBytesForCurrentThread() - before;
        ResumeLogCapture();
        // Both figures are taken before any assertion runs, since the assertions allocate.
        Assert.Equal(0, allocated);
        Assert.Equal(0, delivered);
        // The data is itself JSON inside a string, and its fields are stored under other names:
        // instanceID becomes placId and aggregatedId becomes groupId. The price stays text, so
        // "10.50" keeps its last zero.
        if (message.Contains("Impression", StringComparison.Ordinal))
            Assert.Equal(new object?[] { "10.50", "sim-reward-1001", "sim-group-1" }, new[] { web.ecpmObjData["ecpm"], web.ecpmObjData["placId"], web.ecpmObjData["groupId"] });
        // Here networkName is stored as channelName. The rows with neither name check the
        // allocations alone.
        if (message.Contains("TransId", StringComparison.Ordinal))
            Assert.Equal(new object?[] { "sim-0967", "1ea33b", "quillane-sim" }, new[] { web.ecpmObjData["transId"], web.ecpmObjData["sign"], web.ecpmObjData["channelName"] });
    }

    /// <summary>
    /// The third row mixes Chinese text, markup, quotes, a backslash, line breaks and a control
    /// character, to hold the hand-written text to the serialiser's escaping. Empty name and data
    /// must still give both members: {"m":"","d":""}.
    /// </summary>
    [Theory]
    [InlineData("Callback", "REWARD_OPEN")]
    [InlineData("ImpressionCallback", "{\"adtype\":\"reward\",\"ecpm\":\"3.25\"}")]
    [InlineData("X", "中文 <b>&amp;</b> 'q' \"dq\" back\\slash\nline\ttab \u0001")]
    [InlineData("", "")]
    public void A_message_is_written_as_the_serialiser_writes_its_map_from_a_string_or_from_UTF_8(string name, string data)
    {
        var expected = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["m"] = name, ["d"] = data },
            new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        Assert.Equal(expected, NativeDevice.CallbackText(name, data));
        Manager();
        // The UTF-8 route returns no text to compare, so its result is read from the line the
        // manager logs on receipt. That needs a live manager and a frame for the delivery.
        NativeDevice.SendCallback(name, System.Text.Encoding.UTF8.GetBytes(data));
        Step();
        Assert.True(LoggedContaining("SDK:CommCallback" + expected));
    }

    [Fact]
    public void A_SetLogLevel_message_changes_the_log_filter_only_for_a_real_level()
    {
        var sdk = Manager();
        // Text that is no number, zero, a negative number and empty text must all leave the filter
        // at Info. It is checked after each one, so a wrong change cannot be hidden by the next
        // message.
        foreach (var ignored in new[] { "abc", "0", "-3", "" })
        {
            sdk.CommCallback("{\"m\":\"SetLogLevel\",\"d\":\"" + ignored + "\"}");
            Assert.Equal(LogLevel.Info, Log.MinLevel);
        }
        sdk.CommCallback("{\"m\":\"SetLogLevel\",\"d\":\"2\"}");
        Assert.Equal(LogLevel.Warning, Log.MinLevel);
        sdk.CommCallback("{\"m\":\"SetLogLevel\",\"d\":\"3\"}");
        Assert.Equal(LogLevel.Error, Log.MinLevel);
        Assert.True(LoggedContaining("log level 3"));
    }

    [Fact]
    public void Messages_from_the_device_arrive_on_a_later_frame_in_order_at_the_named_object()
    {
        Manager();
        var got = Listen(AdsManager.instance!);
        NativeDevice.SendCallback("ImpressionCallback", "first");
        NativeDevice.SendCallback("TransIdCallback", "{\"token\":\"t\"}");
        // Addressed to an object that does not exist: it must be logged as dropped and leave the
        // queue, without disturbing the two messages before it.
        NativeBridge.SendMessage("NoSuchObject", "CommCallback", "x");
        // Sending only queues; no handler may run inside the sender's call.
        Assert.Empty(got);
        Step();
        Assert.Equal(new[] { "impression:first", "trans:{\"token\":\"t\"}" }, got);
        Assert.True(LoggedContaining("NoSuchObject.CommCallback dropped"));
        Assert.Equal(0, NativeBridge.PendingMessages);
    }

    [Fact]
    public void GetABTest_asks_again_after_noinit_and_then_keeps_the_first_real_value()
    {
        var control = Fake(SDKManager.PACKAGE_NAME_Control);
        // "noinit" and the empty text are handed to the caller but not kept, so the device is
        // asked again. "B" is kept, so the fourth call never reaches the device: three calls are
        // counted and "C" stays in the queue.
        var answers = new Queue<string>(new[] { "noinit", "", "B", "C" });
        control.Answers["getAB"] = _ => answers.Dequeue();
        Manager();
        Assert.Equal("noinit", SDKManager.GetABTest("color"));
        Assert.Equal("", SDKManager.GetABTest("color"));
        Assert.Equal("B", SDKManager.GetABTest("color"));
        Assert.Equal("B", SDKManager.GetABTest("color"));
        Assert.Equal(3, control.Count("getAB"));
        Assert.Equal("color", control.Last("getAB")[0]);
    }

    [Fact]
    public void Without_the_device_classes_every_call_answers_its_default()
    {
        // No class is registered here, so each facade has to fall back on its own default. The
        // debug flag's default is 1, while a tools class that answers false gives 0.
        Manager();
        Assert.Equal("", SDKManager.GetABTest("x"));
        Assert.Null(SDKManager.GetContext());
        Assert.Equal(1, ToolsManager.IsDebugOrRelease());
        Assert.Equal("", ToolsManager.GetAndroidId());
        Assert.Equal(0, ToolsManager.GetVerCode());
        Assert.False(ToolsManager.CheckClass(FireBaseManager.PACKAGE_NAME_FireBase));
        Assert.Equal("", AnalyticsManager.getThinkDataDistinctId());
        Assert.Equal(AdsManager.NoRewardVideoObject, AdsManager.instance!.ShowRewardVideo("MainScene"));
        Assert.Equal(AdsManager.NoInterstitialObject, AdsManager.instance.ShowInterstitial("MainScene"));
        Assert.Null(FireBaseManager.AJO);
    }

    [Fact]
    public void Opening_the_sdk_hands_the_objects_to_the_facades_and_the_context_is_fetched_once()
    {
        var device = NativeDevice.Install(TempDir);
        // Registered after the device's own classes, so the recorder receives the tools calls
        // while analytics still answers from the installed device.
        var tools = Fake(SDKManager.PACKAGE_NAME_Tools);
        Manager();
        Assert.NotNull(SDKManager.HostActivity);
        Assert.Same(SDKManager.SDK_Tools, ToolsManager.AJO);
        Assert.Same(SDKManager.SDK_Analytics, AnalyticsManager.AJO);
        Assert.Same(SDKManager.SDK_Attribution, AttributionManager.AJO);
        Assert.Equal(1, tools.Count("init"));
        Assert.NotNull(tools.Last("init")[0]);
        Assert.Same(SDKManager.GetContext(), SDKManager.GetContext());
        // No Firebase class on this device, so its facade stays inert.
        Assert.Equal(1, tools.Count("checkClass"));
        // The recorder has no answer for checkClass and returns null, which counts as the class
        // being absent.
        Assert.Null(FireBaseManager.AJO);
        Assert.Equal(device.Identity.DistinctId, AnalyticsManager.GetDistinctId());
    }

    [Fact]
    public void A_new_manager_after_logging_out_keeps_the_listeners_added_once_per_process()
    {
        var first = Manager();
        int loaded = 0;
        AdsManager.instance!.onRewardLoaded += () => loaded++;
        // Destroyed at once instead of at the end of a frame, so the static instance must already
        // be null on the next line.
        Quillane.Engine.Core.EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(AdsManager.instance);
        var second = Manager();
        Assert.NotSame(first, second);
        second.CommCallback("{\"m\":\"Callback\",\"d\":\"REWARD_LOADED\"}");
        // The listener was added to the first advert manager but the message went through the
        // second. A count of 0 would mean it was lost with the old object, and 2 that it was
        // carried over twice.
        Assert.Equal(1, loaded);
        // Code that reaches adverts through this link must see the new instance, not the destroyed
        // one.
        Assert.Same(AdsManager.instance, Kestrany.BoardLinks.Adverts);
    }
}
