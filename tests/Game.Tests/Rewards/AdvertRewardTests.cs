using WebData;
using Quillane.Engine.Diagnostics;
using Quillane.Game.Native;
using VantorSDK;

namespace Quillane.Game.Tests.Rewards;

/// <summary>The advert SDK's revenue data, the advert reward it pays for, and the scene-reward answers.</summary>
public class AdvertRewardTests : RewardTestBase
{
    private const string EcpmPath = "/ecpm/reward/multiple/v2";
    private readonly RecordingNative _attribution = new();

    /// <summary>
    /// `AJO` is static, so it is replaced here: xUnit builds a new instance for each test case,
    /// which gives each one an empty recording.
    /// </summary>
    public AdvertRewardTests() => AttributionManager.AJO = new NativeObject("Attribution", _attribution);

    /// <summary>
    /// The ecpm goes in as quoted text, so a case can pass something like "abc" and still have a
    /// valid JSON payload.
    /// </summary>
    private static string Impression(string adtype, string ecpm)
        => $"{{\"adtype\":\"{adtype}\",\"ecpm\":\"{ecpm}\",\"instanceID\":\"place-1\",\"aggregatedId\":\"group-1\",\"networkName\":\"net\"}}";

    /// <summary>
    /// Its ecpm of 5 differs from the 50 used in the claim tests' impressions, so a posted 50 shows
    /// that the impression's value is the one used.
    /// </summary>
    private const string Transaction = "{\"ecpm\":\"5\",\"transId\":\"t-1\",\"sign\":\"abc123\",\"networkName\":\"net\",\"token\":\"t-1\"}";

    /// <summary>
    /// The event name is the first argument of each native call. The list is rebuilt on each read
    /// and keeps the order of the calls.
    /// </summary>
    private List<string> Events => _attribution.Calls.Where(c => c.method == "logAppFlyerEvent").Select(c => (string)c.args[0]!).ToList();

    private int EcpmLogLines => CountLogged(t => t.StartsWith("Print:ecpm", StringComparison.Ordinal));

    [Fact]
    public void An_impression_that_is_not_a_rewarded_video_is_only_logged()
    {
        Web.OnImpressionDataCallback(Impression("interstitial", "50"));
        Assert.Empty(Web.ecpmObjData);
        Assert.Empty(Events);
        Assert.Equal(5, EcpmLogLines);
    }

    [Fact]
    public void An_ecpm_of_5_sends_active1_once_per_installation_and_stores_the_data()
    {
        Web.OnImpressionDataCallback(Impression("reward", "5"));
        Web.OnImpressionDataCallback(Impression("reward", "5"));
        // 5 × 6.5 = 32.5 falls in the first band. Both impressions qualify, yet one event goes
        // out; the sent mark is the 1 stored in local data under the event's own name.
        Assert.Equal(new[] { "active1" }, Events);
        Assert.Equal(1, CountLogged("Print:active1打点"));
        Assert.True(LoggedContaining("ecpm转化为人民币数据展示ecpmCN==32.5"));
        Assert.Equal(1, LocalDataManager.Instance.LoadData<int>("active1"));
        Assert.Equal("5", Web.ecpmObjData["ecpm"]);
        Assert.Equal("place-1", Web.ecpmObjData["placId"]);
        Assert.Equal("group-1", Web.ecpmObjData["groupId"]);
        // The first impression added each entry, the second replaced it.
        Assert.Equal(1, CountLogged("Print:ecpm回调用户级别的数据展示ecpm----------------5"));
        Assert.Equal(1, CountLogged("Print:ecpm回调用户级别的数据展示ecpm+++++++++++5"));
    }

    [Theory]
    [InlineData("3", null)]           // 19.5: below the first band
    [InlineData("3.1", "active1")]    // 20.15
    [InlineData("6.2", "active2")]    // 40.3
    [InlineData("9.3", "active3")]    // 60.45
    [InlineData("12.4", "active4")]   // 80.6
    [InlineData("200", "active5")]
    public void The_revenue_bands_are_the_ecpm_times_six_and_a_half(string ecpm, string? band)
    {
        Web.OnImpressionDataCallback(Impression("reward", ecpm));
        // Exact equality also proves that bands don't accumulate: 200 gives 1300, far above all
        // the limits, and sends active5 alone.
        Assert.Equal(band == null ? Array.Empty<string>() : new[] { band }, Events);
    }

    [Fact]
    public void An_unreadable_ecpm_logs_the_error_sends_nothing_and_is_still_stored()
    {
        Web.OnImpressionDataCallback(Impression("reward", "abc"));
        Assert.True(LoggedAt(LogLevel.Error, "ecpm字符串解析失败"));
        Assert.Empty(Events);
        Assert.Equal("abc", Web.ecpmObjData["ecpm"]);
    }

    [Fact]
    public void A_payload_that_is_not_json_changes_nothing()
    {
        // One payload is no JSON at all and the other is cut short. An exception escaping either
        // callback would fail the test too.
        Web.OnImpressionDataCallback("not json");
        Web.OnTransIdCallback("{");
        Assert.Empty(Web.ecpmObjData);
    }

    [Fact]
    public void A_reward_without_a_transaction_is_not_claimed()
    {
        Web.OnImpressionDataCallback(Impression("reward", "50"));
        Web.getEcpmWithDraw();
        // Half a second is well past the 0.2 s wait before a claim is posted, so an empty request
        // list means it was refused, not that it is still waiting.
        StepSeconds(0.5f);
        Assert.True(LoggedAt(LogLevel.Error, "缺失数据请检查"));
        Assert.Empty(Server.To(EcpmPath));
    }

    [Fact]
    public void A_reward_without_any_data_shows_the_plain_tip()
    {
        var main = OpenMain();
        U.RedPacketAmount = "2000";
        Web.getEcpmWithDraw();
        StepSeconds(0.3f);
        Assert.True(LoggedAt(LogLevel.Error, "没有拿到值"));
        Assert.True(main.rewardTipObj!.activeSelf);
        Assert.True(main.tipCashObj!.activeSelf);
        Assert.False(main.tipRedEnvelopeObj!.activeSelf);
        // The tip divides the stored amount by 10000: "2000" shows as 0.20.
        Assert.Equal("0.20元", main.tipCashText!.text);
        Assert.Empty(Server.To(EcpmPath));
    }

    [Fact]
    public void The_claim_waits_a_fifth_of_a_second_and_posts_the_data_in_the_order_it_came()
    {
        // The transaction comes first here, so its fields lead the posted body. Form fields follow
        // the order in which the entries were added, and the transaction's own ecpm and token are
        // not posted.
        Web.OnTransIdCallback(Transaction);
        Web.OnImpressionDataCallback(Impression("reward", "50"));
        Web.getEcpmWithDraw();
        StepSeconds(0.15f);
        Assert.Empty(Server.To(EcpmPath));
        StepUntilSent(EcpmPath);
        var post = Server.To(EcpmPath).Single();
        Assert.Equal("POST", post.Method);
        Assert.Equal("transId=t-1&sign=abc123&channelName=net&ecpm=50&placId=place-1&groupId=group-1", post.Body);
    }

    [Fact]
    public void A_red_envelope_task_answer_credits_the_task_tip_once_then_the_next_answer_is_an_advert_bonus()
    {
        var main = OpenMain();
        // A factor of 1 keeps the credited sum plain: 1 + 0.15 = 1.15, compared to five decimals
        // because it is a float.
        U.GearCoinsV2ShowRatio = 1f;
        U.PassRewardAmountV2 = 1f;
        Web.sceneListCode = "EcpmTask_Reward";
        Web.OnTransIdCallback(Transaction);
        Web.OnImpressionDataCallback(Impression("reward", "50"));
        Server.Answer(EcpmPath, ScriptedServer.Ok("{\"msg\":\"ok\",\"amount\":\"0.15\"}"));

        Web.getEcpmWithDraw();
        StepUntilSent(EcpmPath);
        Assert.Equal(1.15f, U.PassRewardAmountV2, 5);
        Assert.Equal("0.15", U.RedPacketAmountV2);
        // Crediting the task clears the scene, which is why the next claim takes the advert bonus
        // branch.
        Assert.Null(Web.sceneListCode);
        Assert.True(main.tipRedEnvelopeObj!.activeSelf);
        Assert.False(main.tipCashObj!.activeSelf);

        StepSeconds(5f); // the tip ends
        // No new callbacks come before this second claim: the data of the first is still held and
        // is posted again, and the one scripted answer serves both requests.
        Web.getEcpmWithDraw();
        StepUntilSent(EcpmPath, 2);
        Assert.True(LoggedAt(LogLevel.Error, "广告奖励++++++++++++++++++EliminateReward"));
        Assert.True(main.tipCashObj.activeSelf);
        Assert.True(main.tipRedEnvelopeObj.activeSelf);
        // The bonus shows both tip parts but adds nothing to the red envelope sum.
        Assert.Equal(1.15f, U.PassRewardAmountV2, 5);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("lots")]
    public void An_advert_answer_without_a_positive_amount_changes_nothing(string amount)
    {
        var main = OpenMain();
        // A value set beforehand makes an unwanted overwrite visible. The cases cover zero, a
        // negative number and text that is no number.
        U.RedPacketAmountV2 = "7";
        Web.OnTransIdCallback(Transaction);
        Web.OnImpressionDataCallback(Impression("reward", "50"));
        Server.Answer(EcpmPath, ScriptedServer.Ok($"{{\"msg\":\"ok\",\"amount\":\"{amount}\"}}"));
        Web.getEcpmWithDraw();
        StepUntilSent(EcpmPath);
        Assert.Equal("7", U.RedPacketAmountV2);
        Assert.False(main.rewardTipObj!.activeSelf);
    }

    [Theory]
    [InlineData("compose_reward", "99999", "/scene/reward", "0.5")]
    [InlineData("NewUser_reward", "1", "/scene/reward", "13000")]
    public void Cash_scene_rewards_keep_the_amount_text(string scene, string qualify, string path, string amount)
    {
        Server.Answer(path, ScriptedServer.Ok($"{{\"amount\":\"{amount}\"}}"));
        Web.GetSceneReward(scene, qualify);
        StepUntilSent(path);
        var sent = Server.To(path).Single();
        Assert.Equal(scene, sent.Param("sceneCode"));
        Assert.Equal(qualify, sent.Param("currentQualifyNum"));
        // The amount stays the server's text, unscaled, unlike the red envelope route, which
        // multiplies it by the gear factor.
        Assert.Equal(amount, U.RedPacketAmount);
    }

    [Theory]
    [InlineData("test_new")]
    [InlineData("EcpmTask_Reward2")]
    [InlineData("withdrawal_success")]
    public void Red_envelope_scene_rewards_are_shown_times_the_gear_factor(string scene)
    {
        U.GearCoinsV2ShowRatio = 2f;
        Server.Answer("/scene/reward/v2", ScriptedServer.Ok("{\"amount\":\"5000\"}"));
        Web.GetSceneRewardV2(scene, "1");
        StepUntilSent("/scene/reward/v2");
        // 5000 × 2 = 10000, while the cash amount stays unset because the two routes keep separate
        // amounts.
        Assert.Equal(10000f, U.PassRewardAmountV2);
        Assert.Null(U.RedPacketAmount);
    }

    [Fact]
    public void A_refused_scene_reward_changes_nothing()
    {
        Server.Answer("/scene/reward", ScriptedServer.Refused(9107));
        Web.GetSceneReward("compose_reward", "99999");
        StepUntilSent("/scene/reward");
        Assert.Null(U.RedPacketAmount);
    }

    [Fact]
    public void A_withdrawal_reads_the_records_then_the_red_envelope_account()
    {
        Server.Answer("/accountV2/withdraw/list", ScriptedServer.Ok(
            "{\"records\":[{\"bizDate\":\"2026-12-24\",\"cashAmount\":0.5,\"transferStatusDesc\":\"提现成功\",\"remark\":\"红包提现\",\"dateTimes\":\"x\"}],\"size\":10,\"current\":1,\"pages\":1,\"total\":1}"));
        Web.GetAccountV2ecpmWithdraw("101");
        // The account request ends the chain, so once it is out the withdrawal has been posted and
        // the records have been read.
        StepUntilSent("/accountV2/info");
        Assert.Equal("101", Server.To("/accountV2/ecpm/withdraw/all").Single().Param("withdrawCode"));
        var record = Assert.Single(Web.withdrawalsRecords!.records!);
        Assert.Equal(0.5f, record.cashAmount);
    }

    /// <summary>
    /// Only a used-up count or an exceeded amount is a limit; a low balance is not, and a null
    /// message gives false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("今日提现次数已用完", true)]
    [InlineData("提现金额超限", true)]
    [InlineData("余额不足", false)]
    [InlineData(null, false)]
    public void The_withdrawal_limit_messages_are_recognised(string? message, bool expected)
        => Assert.Equal(expected, Web.ContainsKeywords(message));
}
