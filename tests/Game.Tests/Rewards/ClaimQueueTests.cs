using Quillane.Engine.Storage;
using WebData;

namespace Quillane.Game.Tests.Rewards;

/// <summary>
/// What the merge-cash and video reward queues share (the sending state) and what each keeps as it was: its stored
/// text, read and written back unchanged, and the body it posts.
/// </summary>
public class ClaimQueueTests : RewardTestBase
{
    private const string EcpmPath = "/ecpm/reward/multiple/v2";
    private const string ClaimPath = "/pass/clear/reward";

    [Theory]
    [InlineData(ClearRewardClaims.FirstRetrySeconds, ClearRewardClaims.MaxRetrySeconds, new[] { 5f, 10f, 15f, 15f })]
    [InlineData(AdRewardClaims.FirstRetrySeconds, AdRewardClaims.MaxRetrySeconds, new[] { 5f, 10f, 20f, 40f, 60f, 60f })]
    public void Sending_waits_twice_as_long_after_each_failure_up_to_its_ceiling_and_one_claim_is_on_its_way_at_a_time(float first, float max, float[] waits)
    {
        var s = new ClaimSending(first, max, staleSeconds: 60f);
        float now = 100f;
        foreach (float wait in waits)
        {
            s.Failed(now);
            Assert.False(s.MaySend(now + wait - 0.01f, out _));
            Assert.True(s.MaySend(now + wait, out _));
            now += wait;
        }
        // A new claim skips the running wait but not the grown one; a payment starts the waits short again.
        s.Failed(now);
        s.SkipWait();
        Assert.True(s.MaySend(now, out _));
        Assert.Equal(max, s.RetryDelay);
        s.ResetWait();
        Assert.Equal(first, s.RetryDelay);

        s.Sent("a", now);
        Assert.False(s.MaySend(now + 59f, out var overdue));
        Assert.Null(overdue);
        s.Answered("other");
        Assert.True(s.InFlight);
        // No answer in time: given up on, named for the log, and sent again; its late answer frees nothing.
        Assert.True(s.MaySend(now + 60f, out overdue));
        Assert.Equal("a", overdue);
        s.Sent("b", now + 60f);
        s.Answered("a");
        Assert.True(s.InFlight);
        s.Answered("b");
        Assert.False(s.InFlight);

        // Only with the device's player confirmed.
        DeviceOwner.PlayerUnknown();
        Assert.False(s.MaySend(now + 60f, out _));
    }

    [Fact]
    public void Video_claims_stored_by_todays_build_load_are_written_back_as_they_were_and_post_their_own_bodies()
    {
        static string Claim(string id, int sends, string? scene, string channel, int refusals = 0, string code = "")
            => $"{{\"id\":\"{id}\",\"owner\":\"5\",{(scene == null ? "" : $"\"scene\":\"{scene}\",\"envelope\":\"2000\",")}\"sends\":{sends},\"refusals\":{refusals},{code}"
                + $"\"body\":{{\"ecpm\":\"50\",\"placId\":\"place-1\",\"groupId\":\"group-1\",\"transId\":\"{id}\",\"sign\":\"abc123\",\"channelName\":\"{channel}\"}}}}";
        Preferences.SetString(DeviceOwner.Key, "5");
        // The first was sent once before the game was ended; its network's name is not ASCII.
        Preferences.SetString(AdRewardClaims.Key, $"[{Claim("t-one", 1, "EcpmTask_Reward", "穿山甲")},{Claim("t-two", 0, null, "net")}]");
        AdRewardClaims.Forget();
        Server.Answer(EcpmPath, ScriptedServer.Refused(9110), ScriptedServer.Ok("{\"msg\":\"\",\"amount\":\"2500\"}"));
        _ = Web;
        OpenMain();
        StepUntilSent(EcpmPath, 2);

        // Refused for good, with its own data and the count of its sends; the other one left as it was stored.
        Assert.Equal($"[{Claim("t-one", 2, "EcpmTask_Reward", "穿山甲", 1, "\"code\":9110,")}]", Preferences.GetString(AdRewardClaims.RefusedKey));
        StepSeconds(1f);
        Assert.Empty(AdRewardClaims.Pending);
        Assert.Equal("", Preferences.GetString(AdRewardClaims.Key));
        Assert.Equal("t-two", Preferences.GetString(AdRewardClaims.PaidKey));

        // The second claim's first post is its own body, without the mark the one before it carried.
        var posts = Server.To(EcpmPath);
        Assert.Equal("1", posts[0].Param(AdRewardClaims.ResentField));
        Assert.Equal("ecpm=50&placId=place-1&groupId=group-1&transId=t-two&sign=abc123&channelName=net", posts[1].Body);
    }

    [Fact]
    public void Merge_cash_claims_stored_by_todays_build_load_unchanged_and_only_the_paid_one_leaves_the_text()
    {
        const string Ann = "1.01:0123456789abcdef0123456789abcdef:5", Ben = "0.5:kept-id-0002:7";
        Preferences.SetString(DeviceOwner.Key, "5");
        Preferences.SetString(ClearRewardClaims.Key, Ann + "," + Ben);
        ClearRewardClaims.Forget();
        Assert.Equal(2, ClearRewardClaims.Pending.Count);
        Assert.Equal(Ann + "," + Ben, Preferences.GetString(ClearRewardClaims.Key));

        _ = Web;
        StepUntilSent(ClaimPath);
        StepSeconds(ClearRewardClaims.MaxRetrySeconds * 2);

        // Only the device's player's claim went, under its stored id; the other player's waits for their login.
        var sent = Assert.Single(Server.To(ClaimPath));
        Assert.Equal(("1.01", "0123456789abcdef0123456789abcdef"), (sent.Param("amount"), sent.Param("claimId")));
        Assert.Equal(Ben, Preferences.GetString(ClearRewardClaims.Key));
    }

    [Theory]
    [InlineData("garbage\n\u0000zz", "garbage\\n\\u0000zz")]            // an entry that does not read
    [InlineData("-0.3:kept-id-0003:5", "-0.3:kept-id-0003:5")]             // an amount out of range
    [InlineData("0.3:bad id!:5", "0.3:bad id!:5")]                         // a damaged id: never sent under a new one
    [InlineData("0.3:kept\u0007id-0004:5", "0.3:kept\\u0007id-0004:5")]   // a control character in the id
    [InlineData("0.3::5", "0.3::5")]                                       // an empty id
    public void A_damaged_kept_merge_claim_is_set_aside_unsent_with_one_escaped_line_and_the_readable_ones_go_once(string damaged, string logged)
    {
        const string Ann = "1.01:0123456789abcdef0123456789abcdef:5";
        Preferences.SetString(DeviceOwner.Key, "5");
        // Between a claim of today's build and an older build's amount, with a damaged unclaimed amount beside them.
        Preferences.SetString(ClearRewardClaims.Key, Ann + "," + damaged + ",0.2");
        LocalDataManager.Instance.SaveData(LocalDataManager.Keys.ClearReward, 1e30f);
        ClearRewardClaims.Forget();
        Server.Answer("/account/info", ScriptedServer.Ok("{\"coinTotal\":10000}"));
        _ = Web;
        StepUntilSent(ClaimPath, 2);
        StepSeconds(ClearRewardClaims.MaxRetrySeconds * 2);
        Web.GetUserAccountInfo();
        StepUntilSent("/account/info");

        Assert.Equal(new[] { "1.01", "0.2" }, Server.To(ClaimPath).Select(r => r.Param("amount")));
        Assert.Equal("0123456789abcdef0123456789abcdef", Server.To(ClaimPath)[0].Param("claimId"));
        Assert.Equal(damaged, Preferences.GetString(ClearRewardClaims.AsideKey));
        Assert.Equal("", Preferences.GetString(ClearRewardClaims.Key));
        // The cash account reads the server's balance; neither damaged value adds to it or stops its handler.
        Assert.Equal(10000, U.userCoinsNum, 3);
        AssertOneEscapedError(logged);

        // Still aside after a restart, and nothing more is sent.
        ClearRewardClaims.Forget();
        Assert.Empty(ClearRewardClaims.Pending);
        Assert.Equal(damaged, Preferences.GetString(ClearRewardClaims.AsideKey));
    }

    [Theory]
    [InlineData("{\"owner\":\"5\",\"sends\":0,\"refusals\":0,\"body\":{\"ecpm\":\"50\",\"transId\":\"t-bad\"}}", "has no transaction")]
    [InlineData("{\"id\":\"t-other\",\"owner\":\"5\",\"sends\":1,\"refusals\":0,\"body\":{\"ecpm\":\"50\",\"transId\":\"t-bad\"}}", "damaged transaction id")]
    [InlineData("{\"id\":\"t-\\n\\u0000x\",\"owner\":\"5\",\"sends\":0,\"refusals\":0,\"body\":{\"ecpm\":\"50\",\"transId\":\"t-\\n\\u0000x\"}}", "damaged transaction id")]
    [InlineData("42", "has no transaction")]
    public void A_damaged_kept_video_claim_is_set_aside_unsent_and_the_readable_ones_go_once(string damaged, string fault)
    {
        static string Claim(string id)
            => $"{{\"id\":\"{id}\",\"owner\":\"5\",\"sends\":0,\"refusals\":0,\"body\":{{\"ecpm\":\"50\",\"placId\":\"place-1\",\"transId\":\"{id}\",\"sign\":\"abc123\"}}}}";
        Preferences.SetString(DeviceOwner.Key, "5");
        Preferences.SetString(AdRewardClaims.Key, $"[{Claim("t-one")},{damaged},{Claim("t-two")}]");
        AdRewardClaims.Forget();
        Server.Answer(EcpmPath, ScriptedServer.Ok("{\"msg\":\"\",\"amount\":\"2500\"}"));
        _ = Web;
        OpenMain();
        StepUntilSent(EcpmPath, 2);
        StepSeconds(AdRewardClaims.MaxRetrySeconds * 2);

        Assert.Equal(new[] { "t-one", "t-two" }, Server.To(EcpmPath).Select(r => r.Param("transId")));
        Assert.Equal(damaged, Preferences.GetString(AdRewardClaims.Key + AdRewardClaims.UnreadableSuffix));
        Assert.Empty(AdRewardClaims.Pending);
        Assert.Equal("", Preferences.GetString(AdRewardClaims.Key));
        Assert.Contains(fault, AssertOneEscapedError(damaged));
    }

    // Exactly one error line about the kept claims, naming the damaged text with its control characters escaped and
    // its length bounded.
    private string AssertOneEscapedError(string logged)
    {
        List<string> errors;
        lock (Logged) errors = Logged.Where(l => l.level == Quillane.Engine.Diagnostics.LogLevel.Error && l.text.Contains("claim", StringComparison.OrdinalIgnoreCase)).Select(l => l.text).ToList();
        Assert.True(errors.Count == 1, string.Join(" | ", errors));
        var line = errors[0];
        Assert.Contains(logged[..Math.Min(logged.Length, ClaimSending.MostLogged)], line);
        Assert.DoesNotContain(line, char.IsControl);
        Assert.True(line.Length < ClaimSending.MostLogged + 160, line);
        return line;
    }

    [Fact]
    public void A_videos_claim_kept_at_its_end_and_again_by_the_reward_routine_makes_little_garbage_and_keeps_changed_data()
    {
        OpenMain();
        static void Watch(string transId)
        {
            Web.OnImpressionDataCallback("{\"adtype\":\"reward\",\"ecpm\":\"50\",\"instanceID\":\"place-1\",\"aggregatedId\":\"group-1\",\"networkName\":\"net\"}");
            Web.OnTransIdCallback($"{{\"ecpm\":\"50\",\"transId\":\"{transId}\",\"sign\":\"abc123\",\"networkName\":\"net\",\"token\":\"{transId}\"}}");
        }

        long atEnd = long.MaxValue, again = long.MaxValue, paid = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            string id = "t-garbage-" + round;
            Watch(id);
            var data = Web.ecpmObjData;
            PauseLogCapture(); // the test's capture keeps every line as a string; the game's log does not
            long a = GC.GetAllocatedBytesForCurrentThread();
            var keptAtEnd = AdRewardClaims.Keep(data, null, "2000", hold: true);
            long b = GC.GetAllocatedBytesForCurrentThread();
            var keptAgain = AdRewardClaims.Keep(data, null, "2000", hold: false, superseding: id);
            long c = GC.GetAllocatedBytesForCurrentThread();
            var answered = AdRewardClaims.Answered(6000, id);
            long d = GC.GetAllocatedBytesForCurrentThread();
            ResumeLogCapture();
            Assert.Equal((AdRewardClaims.Kept.Kept, AdRewardClaims.Kept.Kept, id), (keptAtEnd, keptAgain, answered?.Id));
            if (round == 0) continue; // first uses: the kept buffers
            (atEnd, again, paid) = (Math.Min(atEnd, b - a), Math.Min(again, c - b), Math.Min(paid, d - c));
        }

        // Measured before the store's text and the kept body were made in kept buffers: 1.4-1.5 KB at the video's end
        // (more with each paid id remembered), 1.3 KB for the routine's keep of the same data (the store written again)
        // and 0.8-1 KB for the paid answer. Now 352 B (the claim and its copy of the body), 56 B (the revenue data's
        // enumerator) and 336 B, which grows by ~100 B with each paid id remembered (up to 20).
        Assert.True(atEnd <= 512, $"{atEnd} B kept at the video's end");
        Assert.True(again <= 128, $"{again} B kept again by the routine");
        Assert.True(paid <= 640, $"{paid} B for the paid answer");

        // Data that changed in the routine's wait is what is stored and sent.
        Watch("t-changed");
        AdRewardClaims.Keep(Web.ecpmObjData, null, "2000", hold: true);
        Web.ecpmObjData["sign"] = "def456";
        AdRewardClaims.Keep(Web.ecpmObjData, null, "2000", hold: false, superseding: "t-changed");
        Assert.Contains("\"sign\":\"def456\"", Preferences.GetString(AdRewardClaims.Key), StringComparison.Ordinal);
        AdRewardClaims.Pump();
        StepUntilSent(EcpmPath);
        Assert.Equal("def456", Server.To(EcpmPath).Single().Param("sign"));
    }
}
