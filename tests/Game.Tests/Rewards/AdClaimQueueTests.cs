using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;

namespace Quillane.Game.Tests.Rewards;

/// <summary>
/// The kept video reward claims against a scripted server: how refusals are retried or put aside, and how a claim
/// sent again is credited with the context it was kept with.
/// </summary>
public class AdClaimQueueTests : RewardTestBase
{
    private const string EcpmPath = "/ecpm/reward/multiple/v2";

    private static void Watch(string transId)
    {
        Web.OnImpressionDataCallback("{\"adtype\":\"reward\",\"ecpm\":\"50\",\"instanceID\":\"place-1\",\"aggregatedId\":\"group-1\",\"networkName\":\"net\"}");
        Web.OnTransIdCallback($"{{\"ecpm\":\"50\",\"transId\":\"{transId}\",\"sign\":\"abc123\",\"networkName\":\"net\",\"token\":\"{transId}\"}}");
    }

    private static string Paid(string coins) => ScriptedServer.Ok($"{{\"msg\":\"\",\"amount\":\"{coins}\"}}");

    [Theory]
    [InlineData(9110, 1)]   // a forged signature: never payable
    [InlineData(9109, 1)]   // another player's transaction
    [InlineData(9999, AdRewardClaims.MaxRefusals)] // not known: a few tries, then aside
    public void A_claim_refused_for_good_is_put_aside_for_the_maintainer_and_not_sent_again(int code, int sends)
    {
        OpenMain();
        Server.Answer(EcpmPath, ScriptedServer.Refused(code));
        Watch("t-refused");
        Web.getEcpmWithDraw();
        StepSeconds(200f);

        Assert.Equal(sends, Server.To(EcpmPath).Count);
        Assert.Empty(AdRewardClaims.Pending);
        var aside = Assert.Single(AdRewardClaims.Refused);
        Assert.Equal(("t-refused", code, sends), (aside.Id, aside.Code, aside.Sends));
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text.StartsWith(AdRewardClaims.RefusedLog + "transaction t-refused (code " + code, StringComparison.Ordinal));
        // Every send after the first asks for what was paid; the first is as it always was.
        Assert.All(Server.To(EcpmPath).Skip(1), s => Assert.Equal("1", s.Param(AdRewardClaims.ResentField)));
        Assert.Null(Server.To(EcpmPath)[0].Param(AdRewardClaims.ResentField));
    }

    [Theory]
    [InlineData(9105)] // too soon after the last video
    [InlineData(0)]    // the server is down (the scripted transport fails)
    public void A_claim_that_is_only_not_paid_yet_is_tried_again_and_again_with_longer_waits(int code)
    {
        OpenMain();
        if (code == 0) Server.Down = true;
        else Server.Answer(EcpmPath, ScriptedServer.Refused(code));
        Watch("t-later");
        Web.getEcpmWithDraw();
        StepSeconds(400f);

        // 0.2 s, then waits of 5, 10, 20, 40 and 60 s after that (the transport may try each send more than once).
        int sends = AdRewardClaims.Pending.Single().Sends;
        Assert.InRange(sends, 8, 10);
        Assert.InRange(Server.To(EcpmPath).Count, sends, 3 * sends);
        Assert.Empty(AdRewardClaims.Refused);

        Server.Down = false;
        Server.Answer(EcpmPath, Paid("2500"));
        StepSeconds(AdRewardClaims.MaxRetrySeconds + 1);
        Assert.Empty(AdRewardClaims.Pending);
        Assert.Equal("1", Server.To(EcpmPath)[^1].Param(AdRewardClaims.ResentField));
    }

    [Fact]
    public void A_doubled_envelope_sent_again_after_a_restart_doubles_the_envelope_it_was_watched_for()
    {
        var main = OpenMain();
        U.RedPacketAmount = "2000";
        Server.Down = true;
        Watch("t-envelope");
        Web.getEcpmWithDraw();
        StepSeconds(3f);

        // Started again; another envelope pop-up has come since.
        AdRewardClaims.Forget();
        U.RedPacketAmount = "5000";
        Server.Down = false;
        Server.Answer(EcpmPath, Paid("2500"));
        StepSeconds(AdRewardClaims.FirstRetrySeconds + 1);

        Assert.Empty(AdRewardClaims.Pending);
        Assert.True(main.tipCashObj!.activeSelf && main.tipRedEnvelopeObj!.activeSelf);
        Assert.Equal("0.40元", main.tipCashText!.text); // twice the kept envelope of 0.2 yuan
        Assert.Equal("5000", U.RedPacketAmount);
        StepSeconds(4f);
        // The tip's close claims the second half: 0.2 yuan, not 0.5.
        Assert.Contains(Logged, l => l.text == ClearRewardClaims.KeptLog + "0.2 yuan of " + ClearRewardClaims.DoubledEnvelope);
    }

    [Fact]
    public void A_red_envelope_tasks_video_sent_again_plays_the_task_tip_and_leaves_a_newer_scene_alone()
    {
        var main = OpenMain();
        U.GearCoinsV2ShowRatio = 1f;
        Web.sceneListCode = "EcpmTask_Reward";
        Server.Down = true;
        Watch("t-task");
        Web.getEcpmWithDraw();
        StepSeconds(3f);

        AdRewardClaims.Forget();
        Web.sceneListCode = "compose_reward";
        Server.Down = false;
        Server.Answer(EcpmPath, Paid("1500"));
        StepSeconds(AdRewardClaims.FirstRetrySeconds + 1);

        Assert.Empty(AdRewardClaims.Pending);
        Assert.Equal(1500f, U.PassRewardAmountV2);
        Assert.True(main.tipRedEnvelopeObj!.activeSelf);
        Assert.False(main.tipCashObj!.activeSelf);
        Assert.Equal("compose_reward", Web.sceneListCode);
    }

    [Fact]
    public void A_claim_kept_by_an_earlier_run_waits_for_the_main_screen_and_unreadable_kept_claims_are_moved_aside()
    {
        // The game was killed after the video ended and before its claim went out.
        Preferences.SetString(AdRewardClaims.Key, "[{\"id\":\"t-earlier\",\"owner\":\"\",\"envelope\":\"2000\",\"sends\":0,\"refusals\":0,"
            + "\"body\":{\"ecpm\":\"50\",\"placId\":\"place-1\",\"groupId\":\"group-1\",\"transId\":\"t-earlier\",\"sign\":\"abc123\",\"channelName\":\"net\"}}]");
        AdRewardClaims.Forget();
        _ = Web;
        Server.Answer(EcpmPath, Paid("2500"));
        StepSeconds(10f);
        Assert.Empty(Server.To(EcpmPath));

        var main = OpenMain();
        StepSeconds(1f);
        Assert.Empty(AdRewardClaims.Pending);
        // Sent as it was first meant to go, in the order its data came.
        Assert.Equal("ecpm=50&placId=place-1&groupId=group-1&transId=t-earlier&sign=abc123&channelName=net", Server.To(EcpmPath).Single().Body);
        Assert.Equal("0.40元", main.tipCashText!.text);

        Preferences.SetString(AdRewardClaims.Key, "[{\"id\":");
        AdRewardClaims.Forget();
        Assert.Empty(AdRewardClaims.Pending);
        Assert.Equal("[{\"id\":", Preferences.GetString(AdRewardClaims.Key + "Unreadable"));
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text.StartsWith("Kept video reward claims under \"AdRewardClaims\" cannot be read", StringComparison.Ordinal));
    }
}
