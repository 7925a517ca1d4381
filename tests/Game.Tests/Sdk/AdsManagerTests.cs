using VantorSDK;

namespace Game.Tests.Sdk;

public class AdsManagerTests : SdkTestBase
{
    /// <summary>Every reward slot and the init slots, by name, with the data the string slots got.</summary>
    private static List<string> Listen(AdsManager ads)
    {
        var got = new List<string>();
        ads.onInitAdsSucceed += () => got.Add("onInitAdsSucceed");
        ads.onInitAdsFailed += () => got.Add("onInitAdsFailed");
        ads.onRewardRequest += () => got.Add("onRewardRequest");
        ads.onRewardLoaded += () => got.Add("onRewardLoaded");
        ads.onRewardLoadFialed += () => got.Add("onRewardLoadFialed");
        ads.onRewardOpen += () => got.Add("onRewardOpen");
        ads.onRewardInterrupt += () => got.Add("onRewardInterrupt");
        ads.onRewardPlayError += () => got.Add("onRewardPlayError");
        ads.onRewardComplete += () => got.Add("onRewardComplete");
        ads.onRewardClick += () => got.Add("onRewardClick");
        ads.onUserRewarded += () => got.Add("onUserRewarded");
        ads.onInterstitialLoaded += () => got.Add("onInterstitialLoaded");
        ads.onBannerImpression += () => got.Add("onBannerImpression");
        // Five fields joined by four bars. A null field prints as nothing, so a record with only
        // the network x reads "data:x||||".
        ads.onAttributionDataCallback += d => got.Add($"data:{d.att_network}|{d.att_campaign}|{d.att_adgroup}|{d.att_creative}|{d.att_tracker}");
        ads.onAttributionObjectCallback += d => got.Add("object:" + d);
        return got;
    }

    [Theory]
    [InlineData("REWARD_CLOSE", "onRewardInterrupt")]
    [InlineData("REWARD_COMPLETE", "onRewardComplete")]
    [InlineData("REWARD_FAILED", "onRewardLoadFialed")]
    [InlineData("REWARD_OPEN", "onRewardOpen")]
    [InlineData("REWARD_CLICK", "onRewardClick")]
    [InlineData("REWARD_PLAY_ERROR", "onRewardPlayError")]
    [InlineData("USER_REWARD", "onUserRewarded")]
    [InlineData("BANNER_IMPRESSION", "onBannerImpression")]
    [InlineData("INIT_FAIL", "onInitAdsFailed")]
    [InlineData("NEED_SHOW_GDPR", null)]
    [InlineData("reward_loaded", null)]
    [InlineData("REWARD_LOADED ", null)]
    [InlineData("", null)]
    public void Each_event_reaches_its_own_slot_and_nothing_else(string message, string? slot)
    {
        Manager();
        var ads = AdsManager.instance!;
        var got = Listen(ads);
        // Names are matched exactly: the rows in lower case, with a trailing space or empty raise
        // nothing, and the GDPR message reaches none of the slots listened to.
        ads.Callback(message);
        Assert.Equal(slot == null ? Array.Empty<string>() : new[] { slot }, got);
        // The messages that raise a flag are left out of the rows above, so all three flags must
        // still be down.
        Assert.False(ads.isRewardVideoSucceed || ads.isInterstitialSucceed || ads.isInitAdsSucceed);
    }

    [Fact]
    public void The_flags_follow_their_events_and_a_show_clears_the_reward_flag_whatever_it_answers()
    {
        var sdkAds = Fake(SDKManager.PACKAGE_NAME_Ads);
        // The first show answers 1 and the second 0. A third call would throw on the empty queue.
        var answers = new Queue<int>(new[] { 1, 0 });
        sdkAds.Answers["showRewardVideo"] = _ => answers.Dequeue();
        Manager();
        var ads = AdsManager.instance!;
        ads.Callback("INIT_SUCCEED");
        Assert.True(ads.IsAdsInitSucceed());
        ads.Callback("INIT_FAIL");
        Assert.False(ads.IsAdsInitSucceed());

        ads.Callback("REWARD_LOADED");
        Assert.True(ads.IsAvailableRewardVideo("x"));
        Assert.Equal(1, ads.ShowRewardVideo("MainScene"));
        Assert.False(ads.IsAvailableRewardVideo("x"));
        Assert.Equal(new object?[] { SDKManager.HostActivity, "MainScene" }, sdkAds.Last("showRewardVideo"));
        Assert.Equal(0, ads.ShowRewardVideo("MainScene"));
        Assert.False(ads.IsAvailableRewardVideo("x"));
        ads.Callback("REWARD_LOADED");
        Assert.True(ads.IsAvailableRewardVideo("x"));

        ads.Callback("INTERSTITIAL_LOADED");
        Assert.True(ads.IsAvailableInterstitial());
        ads.ShowInterstitial("MainScene");
        Assert.False(ads.IsAvailableInterstitial());
    }

    [Fact]
    public void Attribution_with_att_network_is_read_into_its_record_and_other_text_goes_on_as_it_is()
    {
        Manager();
        var ads = AdsManager.instance!;
        var got = Listen(ads);
        ads.AttributionDataCallback("{\"att_network\":\"x\"}");
        ads.AttributionDataCallback("{\"network\":\"y\"}");
        // Contains the name but is not valid JSON: neither slot is raised and no exception
        // escapes, so only the first two calls leave an entry.
        ads.AttributionDataCallback("att_network is broken {");
        Assert.Equal(new[] { "data:x||||", "object:{\"network\":\"y\"}" }, got);
    }

    [Fact]
    public void The_reward_secret_key_is_handed_on_but_never_logged()
    {
        Manager();
        var ads = AdsManager.instance!;
        string? key = null;
        ads.onRewardSecretKeyCallback += k => key = k;
        // Sent through the general entry point, where m names the callback and d carries its data.
        // The log line keeps m and drops d, which is why the key must not turn up anywhere in the
        // log.
        SDKManager.instance!.CommCallback("{\"m\":\"RewardSecretKeyCallback\",\"d\":\"s3cr3t-k3y\"}");
        Assert.Equal("s3cr3t-k3y", key);
        Assert.True(LoggedContaining("CommCallback{\"m\":\"RewardSecretKeyCallback\"}"));
        Assert.True(LoggedContaining("激励密钥返回"));
        Assert.False(LoggedContaining("s3cr3t-k3y"));
    }

    [Fact]
    public void Native_sizes_and_positions_go_as_decimal_text()
    {
        var sdkAds = Fake(SDKManager.PACKAGE_NAME_Ads);
        Manager();
        AdsManager.instance!.LoadNative(320.5, 50);
        // Numbers cross as text with a decimal point and no padding: 320.5 stays "320.5" and 50
        // becomes "50", not "50.0".
        Assert.Equal(new object?[] { SDKManager.HostActivity, "320.5", "50" }, sdkAds.Last("loadNativeAd"));
    }
}

public class FakeAdsTests : SdkTestBase
{
    [Fact]
    public void The_stand_in_completes_a_watched_video_interrupts_a_closed_one_and_announces_the_next()
    {
        Manager();
        var ads = AdsManager.instance!;
        var got = new List<string>();
        ads.onRewardOpen += () => got.Add("open");
        ads.onRewardComplete += () => got.Add("complete");
        ads.onRewardInterrupt += () => got.Add("interrupt");
        ads.onRewardLoaded += () => got.Add("loaded");
        var video = new Quillane.Engine.Core.GameObject("RewardVideo");
        var fake = new Quillane.Engine.Core.GameObject("FakeAds").AddComponent<FakeAds>();
        fake.RewardVideo = video;
        fake.rewardVideoTimeLength = 3;
        // Replaces the random wait before the next video is announced with a fixed 2 seconds, so
        // the steps below can be timed.
        fake.RandomSeconds = _ => 2;

        fake.ShowRewardVideo();
        fake.isStop = true;
        Step((int)(2.5f / Frame)); // paused: the seconds at 1 and 2 do not count
        fake.isStop = false;
        // By now 4.2 seconds have passed. Of the ticks at 1, 2, 3 and 4 only the last two count,
        // leaving 3 - 2 = 1, so closing now is an interruption.
        Step((int)(1.7f / Frame)); // the seconds at 3 and 4 do: one is left
        Assert.False(fake.isCompleteWatchRewardVideo);
        fake.CloseRewardVideo();
        // Closing stops the countdown. The next show has to lift this stop, or the second video
        // would never complete.
        Assert.True(fake.isStop);
        Assert.False(video.activeSelf);
        // Just over the 2 second wait, so "loaded" comes before the second "open".
        Step((int)(2.1f / Frame));

        fake.ShowRewardVideo();
        Step((int)(3.1f / Frame));
        Assert.True(fake.isCompleteWatchRewardVideo);
        fake.CloseRewardVideo();
        // There is one "loaded" only, because the test ends before the wait after the second close
        // has run.
        Assert.Equal(new[] { "open", "interrupt", "loaded", "open", "complete" }, got);
        Assert.True(ads.isRewardVideoSucceed);
    }
}
