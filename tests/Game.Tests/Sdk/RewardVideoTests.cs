/*
 * Runs simulated rewarded videos on the real board, from the button's handler to the callbacks,
 * the journal and the log. The constructor installs a device with fixed timings, records the
 * advertising manager's events, and then lets the board subscribe. A test starts adverts with
 * InitAds, steps past the load time, asks for a video and closes its overlay, after which the next
 * load begins by itself. Further tests cover the reuse of the overlay, the waiting panel, failed
 * loads and repeated subscription.
 */
using System.Text.Json;
using Game.Tests.Board;
using Kestrany;
using Quillane.Engine.Content;
using Quillane.Engine.Storage;
using Quillane.Game.Native;
using Quillane.Server.Endpoints;
using UIFrameWork;
using VantorSDK;

namespace Game.Tests.Sdk;

/// <summary>The simulated adverts on the real board, through the game's own entry.</summary>
public class RewardVideoTests : BoardFixture
{
    private readonly NativeDevice _device;
    private readonly List<string> _events = new();
    /// <summary>
    /// Holds only the impression and transaction payloads, so after the first video index 0 is the
    /// impression and index 1 the transaction.
    /// </summary>
    private readonly List<string> _data = new();

    public RewardVideoTests()
    {
        _device = NativeDevice.Install(TempDir, random: new Random(5));
        // Equal minimum and maximum make each load take 1 second, and a fail rate of 0 makes it
        // succeed. The step lengths in the tests are built on these values and on the 5-second
        // video.
        _device.Ads.Config = new AdSimulationConfig { MinLoadSeconds = 1f, MaxLoadSeconds = 1f, LoadFailRate = 0, VideoSeconds = 5 };
        SdkLinks.Register();
        SDKManager.Create();
        Step();
        var ads = AdsManager.instance!;
        ads.onRewardLoaded += () => _events.Add("REWARD_LOADED");
        ads.onRewardLoadFialed += () => _events.Add("REWARD_FAILED");
        ads.onRewardOpen += () => _events.Add("REWARD_OPEN");
        ads.onRewardComplete += () => _events.Add("REWARD_COMPLETE");
        ads.onRewardInterrupt += () => _events.Add("REWARD_CLOSE");
        ads.onImpressionDataCallback += d => { _events.Add("Impression"); _data.Add(d); };
        ads.onTransIdCallback += d => { _events.Add("TransId"); _data.Add(d); };
        // A fresh board load, so that its controller subscribes to this manager.
        GameManager.callbacksAdded = false;
        Gm.PreparePlayAd();
    }

    /// <summary>
    /// Reads the file anew at each enumeration, so a later call also sees lines written since.
    /// </summary>
    private IEnumerable<JsonElement> Journal(string call) => AnalyticsJournal.ReadLines(TempDir)
        .Select(l => JsonDocument.Parse(l).RootElement)
        .Where(e => e.GetProperty("call").GetString() == call);

    private IEnumerable<string> EventsSent() => Journal("logTaskEvent").Select(e => e.GetProperty("event").GetString()!);

    [Fact]
    public void The_next_video_plays_in_the_same_overlay_started_afresh_and_a_closed_overlay_is_not_found()
    {
        SDKManager.InitAds(true);
        StepSeconds(1.2f);
        Gm.OnClickShowRewardVideoBtn();
        var first = DeviceOverlay.Find<RewardVideoOverlay>()!;
        StepSeconds(5.1f);
        // 5.1 seconds exceed the video's 5, and the countdown stops at 0 instead of going
        // negative.
        Assert.Equal(0, first.SecondsLeft);
        first.CornerButton!.onClick.Invoke();
        Step();
        // Find passes over a closed overlay, though the object lives on and is used for the next
        // video.
        Assert.Null(DeviceOverlay.Find<RewardVideoOverlay>());
        Assert.True(first.IsClosed);

        // Closing the first video has started the next load, so 1.2 seconds suffice without
        // another InitAds.
        StepSeconds(1.2f);
        Assert.True(AdsManager.instance!.isRewardVideoSucceed);
        Gm.OnClickShowRewardVideoBtn();
        var second = DeviceOverlay.Find<RewardVideoOverlay>()!;
        Assert.Same(first, second);
        Assert.False(second.IsClosed);
        Assert.Equal(5, second.SecondsLeft);
        var texts = second.GetComponentsInChildren<Quillane.Engine.UI.Text>().Select(t => t.text).ToList();
        Assert.Contains("5 秒后可领取奖励", texts);
        Assert.Contains("跳过", texts);
        // One of each part: the showing built nothing more.
        Assert.Single(second.GetComponentsInChildren<Quillane.Engine.UI.Button>(), b => b.name == "Corner");
        // 3.05 of 5 seconds leave about 1.95, which the label rounds up to 2.
        StepSeconds(3.05f);
        Assert.Contains("2 秒后可领取奖励", second.GetComponentsInChildren<Quillane.Engine.UI.Text>().Select(t => t.text));
        second.CornerButton!.onClick.Invoke();
        Step();
        // Everything after the last TransId belongs to the second showing. It was closed early, so
        // there is a close and no completion.
        Assert.Equal(new[] { "REWARD_CLOSE" }, _events.Skip(_events.LastIndexOf("TransId") + 1));
    }

    [Fact]
    public void An_overlay_built_ahead_stays_hidden_and_the_first_video_opens_in_it_afresh()
    {
        RewardVideoOverlay.Prepare();
        Step();
        Assert.Null(DeviceOverlay.Find<RewardVideoOverlay>());
        // The hidden overlay is inactive, so it is found only with inactive objects included.
        var built = DeviceOverlay.Root.GetComponentsInChildren<RewardVideoOverlay>(true).Single();
        Assert.True(built.IsClosed);
        Assert.False(built.gameObject.activeSelf);
        // A second Prepare finds the overlay already there and builds nothing.
        RewardVideoOverlay.Prepare();
        Assert.Single(DeviceOverlay.Root.GetComponentsInChildren<RewardVideoOverlay>(true));

        SDKManager.InitAds(true);
        StepSeconds(1.2f);
        Gm.OnClickShowRewardVideoBtn();
        var shown = DeviceOverlay.Find<RewardVideoOverlay>()!;
        Assert.Same(built, shown);
        Assert.Equal(5, shown.SecondsLeft);
        Assert.Contains("5 秒后可领取奖励", shown.GetComponentsInChildren<Quillane.Engine.UI.Text>().Select(t => t.text));
        StepSeconds(5.1f);
        shown.CornerButton!.onClick.Invoke();
        Step();
        Assert.Contains("REWARD_COMPLETE", _events);
    }

    [Fact]
    public void A_video_loads_by_itself_plays_with_signed_data_before_completion_and_the_next_one_loads()
    {
        SDKManager.InitAds(true);
        // 0.9 seconds fall short of the 1-second load and the next 0.3 pass it, which brackets the
        // moment of the event.
        StepSeconds(0.9f);
        Assert.Empty(_events);
        StepSeconds(0.3f);
        Assert.Equal(new[] { "REWARD_LOADED" }, _events);
        Assert.True(AdsManager.instance!.isRewardVideoSucceed);

        Gm.OnClickShowRewardVideoBtn();
        var overlay = DeviceOverlay.Find<RewardVideoOverlay>()!;
        // Showing uses up the loaded video, so the ready flag falls at once, while the events
        // follow on the next frame.
        Assert.False(AdsManager.instance.isRewardVideoSucceed);
        Step();
        Assert.Equal(new[] { "REWARD_LOADED", "REWARD_OPEN", "Impression", "TransId" }, _events);
        var impression = JsonDocument.Parse(_data[0]).RootElement;
        var trans = JsonDocument.Parse(_data[1]).RootElement;
        Assert.Equal("reward", impression.GetProperty("adtype").GetString());
        // The eCPM travels as text and is signed as that same text, so both payloads must carry it
        // character for character; parsing and formatting it again could break the signature.
        var ecpm = impression.GetProperty("ecpm").GetString()!;
        Assert.InRange(double.Parse(ecpm, System.Globalization.CultureInfo.InvariantCulture), 3, 20);
        Assert.Equal(ecpm, trans.GetProperty("ecpm").GetString());
        // What the server client posts: "token" as the transaction id, with the impression's eCPM.
        Assert.Equal(RewardEndpoints.AdSignature(trans.GetProperty("token").GetString()!, ecpm, "quillane-dev"), trans.GetProperty("sign").GetString());

        StepSeconds(4.9f);
        // 4.9 of 5 seconds leave roughly 0.1; the range allows for whole frames and the one
        // already stepped.
        Assert.InRange(overlay.SecondsLeft, 0.01f, 0.2f);
        StepSeconds(0.1f);
        Assert.Equal(0, overlay.SecondsLeft);
        overlay.CornerButton!.onClick.Invoke();
        Step();
        // The first four events came with loading and opening. On closing a finished video,
        // completion comes before the close.
        Assert.Equal(new[] { "REWARD_COMPLETE", "REWARD_CLOSE" }, _events.Skip(4));
        StepSeconds(1.1f);
        Assert.Equal("REWARD_LOADED", _events.Last());
        // Loading, completion and closing send no analytics event of their own.
        Assert.Equal(new[] { "reward_trigger", "reward_open", "reward_impression" }, EventsSent());
        Assert.Equal(1, CountLogged("激励视频播放成功激励用户"));
    }

    [Fact]
    public void Skipping_interrupts_without_completion_and_the_first_close_of_the_installation_reports_active_once()
    {
        SDKManager.InitAds(true);
        for (int video = 0; video < 2; video++)
        {
            StepSeconds(1.1f);
            Gm.OnClickShowRewardVideoBtn();
            var overlay = DeviceOverlay.Find<RewardVideoOverlay>()!;
            // One second into a 5-second video, the corner button acts as a skip.
            StepSeconds(1f);
            overlay.Corner();
            Step();
        }
        Assert.DoesNotContain("REWARD_COMPLETE", _events);
        Assert.Equal(2, _events.Count(e => e == "REWARD_CLOSE"));
        var active = Journal("logAppFlyerEvent").Select(e => e.GetProperty("event").GetString()).ToList();
        // Two closes give one "active" event, and the stored preference of 1 marks it as already
        // sent.
        Assert.Equal(new[] { "active" }, active);
        Assert.Single(Journal("startAttribution"));
        Assert.Equal(1, Preferences.GetInt("active"));
        Assert.Equal(2, CountLogged("关闭广告"));
    }

    [Fact]
    public void Without_a_ready_video_the_waiting_panel_opens_and_shows_the_video_at_its_next_poll()
    {
        // The load now takes 1.2 seconds, so the request comes before any video is ready and is
        // answered with reward_error and the waiting panel.
        _device.Ads.Config.MinLoadSeconds = _device.Ads.Config.MaxLoadSeconds = 1.2f;
        SDKManager.InitAds(true);
        Gm.OnClickShowRewardVideoBtn();
        Assert.Equal(new[] { "reward_trigger", "reward_error" }, EventsSent());
        var panel = UIManager.Instance.GetView<AdLoadPanel>(UIType.Game_ADLOAD);
        Assert.NotNull(panel);
        StepSeconds(1.2f); // the video loads; the message arrives on the next frame
        Assert.True(UIManager.Instance.IsOpen(panel!));
        float closedAt = -1;
        // Steps until the first frame on which the panel is closed, for at most 60 frames. If it
        // never closes, closedAt stays -1 and fails the range below.
        for (int i = 0; i < 60 && closedAt < 0; i++)
        {
            Step();
            if (!UIManager.Instance.IsOpen(panel)) closedAt = panel.currentTime;
        }
        // The video is ready at 1.2 seconds and the panel notices within the next half second,
        // which gives 1.7 as the upper end.
        Assert.InRange(closedAt, 1.2f, 1.7f);
        Assert.NotNull(DeviceOverlay.Find<RewardVideoOverlay>());
        Assert.Equal("reward_open", EventsSent().Last());
    }

    [Fact]
    public void A_video_that_never_loads_shows_the_tips_at_five_seconds_and_the_panel_closes_at_six_and_a_half()
    {
        Gm.OnClickShowRewardVideoBtn(); // adverts were never started: nothing loads
        var panel = UIManager.Instance.GetView<AdLoadPanel>(UIType.Game_ADLOAD)!;
        // The steps add up to 4.95, 5.05, 6.45 and 6.55 seconds, just before and just after each
        // of the two limits.
        StepSeconds(4.95f);
        Assert.False(panel.tips!.activeSelf);
        StepSeconds(0.1f);
        Assert.True(panel.tips.activeSelf);
        Assert.True(UIManager.Instance.IsOpen(panel));
        StepSeconds(1.4f);
        Assert.True(UIManager.Instance.IsOpen(panel));
        StepSeconds(0.1f);
        Assert.False(UIManager.Instance.IsOpen(panel));
        // The tips are hidden again on closing, so the panel's next opening does not begin with
        // them.
        Assert.False(panel.tips.activeSelf);
        Assert.Null(DeviceOverlay.Find<RewardVideoOverlay>());
    }

    [Fact]
    public void A_reloaded_board_adds_no_second_set_of_handlers_to_the_advertising_manager()
    {
        // The manager outlives the board's reload, so its handlers are still attached; the flag
        // callbacksAdded keeps the new board from adding them again.
        Quillane.Engine.Core.SceneManager.LoadScene(GameScene.BuildIndex);
        Step(2);
        Assert.True(GameManager.callbacksAdded);
        // The events are raised directly, without a video. A second set of handlers would log each
        // message twice.
        AdsManager.instance!.Callback("REWARD_COMPLETE");
        AdsManager.instance.Callback("REWARD_OPEN");
        Assert.Equal(1, CountLogged("激励视频播放成功激励用户"));
        Assert.Equal(1, CountLogged("激励打开"));
        // Only the opening sends an analytics event; completion sends none.
        Assert.Single(EventsSent());
    }

    [Fact]
    public void A_failed_load_is_reported_and_tried_again()
    {
        // A rate of 1 makes each load fail while it stands.
        _device.Ads.Config.LoadFailRate = 1;
        _device.Ads.Config.RetrySeconds = 0.5f;
        SDKManager.InitAds(true);
        StepSeconds(1.1f);
        Assert.Equal(new[] { "REWARD_FAILED" }, _events);
        Assert.Single(EventsSent()); // the board reports a failed load as "reward_error"
        _device.Ads.Config.LoadFailRate = 0;
        // The failure falls at about 1 second and success is seen by 1.7, so the half-second retry
        // delay is the whole wait, and the new fail rate is the one that counts.
        StepSeconds(0.6f);
        Assert.Equal("REWARD_LOADED", _events.Last());
    }

    [Fact]
    public void Every_fourth_request_plays_the_video_sound()
    {
        int sounds = 0;
        for (int i = 0; i < 8; i++)
        {
            int before = CountLogged(t => t.StartsWith("Sound: Video"));
            int children = Gm.m_AudioManager!.transform.childCount;
            Gm.OnClickShowRewardVideoBtn();
            // A played sound shows either as a log line or as a new child of the audio manager;
            // both signs together still count as one.
            if (CountLogged(t => t.StartsWith("Sound: Video")) > before || Gm.m_AudioManager.transform.childCount > children) sounds++;
            // No advert is loaded, so each request opens the waiting panel; closing it lets the
            // next one start from the same state.
            UIManager.Instance.CloseView(UIType.Game_ADLOAD);
        }
        // Eight requests hold two full groups of four, so the count also shows that the cycle
        // starts over.
        Assert.Equal(2, sounds);
    }
}
