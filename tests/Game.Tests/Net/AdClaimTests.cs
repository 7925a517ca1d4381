using System.Globalization;
using Quillane.Engine.Core;
using Quillane.Engine.Storage;
using Quillane.Server.Endpoints;
using UIFrameWork;
using UIView;

namespace Quillane.Game.Tests.Net;

/// <summary>
/// A rewarded video watched to its end, against the real game server: its reward is kept on the device until the
/// server has answered, paid exactly once to the player who watched it, whatever happens to the first answer.
/// </summary>
public class AdClaimTests : NetTestBase
{
    private const string Ecpm = "50";

    // 50 eCPM × 0.5 share at the first gear's 1 %: the red-envelope coins one video pays.
    private const long VideoCoins = 25_000;

    public AdClaimTests()
    {
        StartGameServerOnTestClock();
        MainViewTemplate.Register();
    }

    public override void Dispose()
    {
        GameServerHost.Stop();
        base.Dispose();
    }

    private int _logins;

    private string LogIn(string openId)
    {
        Web.WxLogin(Quillane.Game.Native.WeChatAccounts.MakeCode(openId, StampNow.ToUnixTimeSeconds() + _logins++, Settings.Get(Settings.DevelopmentLoginSecret)));
        StepUntil(() => DeviceOwner.Confirmed && Web.RequestsInFlight == 0);
        return DeviceOwner.Id;
    }

    private void LogOut()
    {
        var web = Web;
        Preferences.SetString(WebRequest.TokenKey, "");
        DeviceOwner.PlayerUnknown();
        WebDataManager.CloseAll();
        StepUntil(() => !web);
    }

    private static GameMainView OpenMain()
        => UIManager.Instance.ShowView<GameMainView>(UIType.Game_Main_View, UIViewAniType.None, false)!;

    /// <summary>What the advert SDK reports while a video plays, signed as the server checks it.</summary>
    private static void Watch(string transId)
    {
        string sign = RewardEndpoints.AdSignature(transId, Ecpm, Settings.Get(Settings.AdSdkSecret));
        Web.OnImpressionDataCallback($"{{\"adtype\":\"reward\",\"ecpm\":\"{Ecpm}\",\"instanceID\":\"place-1\",\"aggregatedId\":\"group-1\",\"networkName\":\"sim\"}}");
        Web.OnTransIdCallback($"{{\"ecpm\":\"{Ecpm}\",\"transId\":\"{transId}\",\"sign\":\"{sign}\",\"networkName\":\"sim\",\"token\":\"{transId}\"}}");
    }

    /// <summary>The server's advert payments to <paramref name="userId"/> (every player's when null): how many, and their coins.</summary>
    private (long Count, long Coins) AdPaid(string? userId = null)
    {
        using var db = ServerDatabase.OpenReadOnly(Path.Combine(TempDir, "quillane.db"));
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*), COALESCE(SUM(delta), 0) FROM ledger WHERE kind = 'ad'" + (userId == null ? "" : " AND user_id = $u");
        if (userId != null) cmd.Parameters.AddWithValue("$u", long.Parse(userId, CultureInfo.InvariantCulture));
        using var r = cmd.ExecuteReader();
        r.Read();
        return (r.GetInt64(0), r.GetInt64(1));
    }

    private int Posts(string transId, bool resent) => CountLogged(l => l.StartsWith("Print:HttpPost:", StringComparison.Ordinal)
        && l.Contains("/ecpm/reward/multiple/v2", StringComparison.Ordinal) && l.Contains("transId=" + transId, StringComparison.Ordinal)
        && l.Contains("resent=1", StringComparison.Ordinal) == resent);

    /// <summary>The tip the answer plays, and the red-envelope balance it reads again once its envelopes have landed.</summary>
    private static void AssertTipAndBalance(GameMainView main, double yuan)
    {
        Assert.True(main.rewardTipObj!.activeSelf);
        Assert.True(main.tipRedEnvelopeObj!.activeSelf);
        StepUntil(() => !main.rewardTipObj.activeSelf && Web.RequestsInFlight == 0);
        Assert.Equal(yuan, UserData.inst.userCoinsNumV2, 6);
    }

    [Fact]
    public void A_video_whose_answer_was_lost_is_claimed_again_after_a_restart_and_paid_once()
    {
        LogIn("wx-ad-lost");
        var main = OpenMain();
        Watch("t-lost-0001");
        Web.getEcpmWithDraw();
        // Kept as the video ends, before the request goes.
        Assert.Equal("t-lost-0001", AdRewardClaims.Pending.Single().Id);
        StepUntil(() => AdRewardClaims.InFlight);
        // The process ends with the request sent: the server pays, the answer reaches nobody.
        EngineObject.DestroyImmediate(Web.gameObject);
        StepUntil(() => AdPaid().Count == 1);
        Step(5);
        Assert.False(main.rewardTipObj!.activeSelf);

        // The next start reads the claim back and sends it again, marked: answered with what it paid, nothing more paid.
        AdRewardClaims.Forget();
        var kept = AdRewardClaims.Pending.Single();
        Assert.Equal((1, "place-1"), (kept.Sends, kept.Body.Single(kv => kv.Key == "placId").Value));
        _ = Web;
        StepUntil(() => AdRewardClaims.Pending.Count == 0);
        Assert.Equal((1L, VideoCoins), AdPaid());
        Assert.Equal((1, 1), (Posts("t-lost-0001", resent: false), Posts("t-lost-0001", resent: true)));
        AssertTipAndBalance(main, VideoCoins / 10000d);
        Assert.Empty(AdRewardClaims.Refused);
    }

    [Fact]
    public void A_video_that_ends_while_the_server_is_down_is_paid_once_when_it_is_back()
    {
        LogIn("wx-ad-down");
        var main = OpenMain();
        GameServerHost.Stop();
        Watch("t-down-0001");
        Web.getEcpmWithDraw();
        StepUntil(() => AdRewardClaims.Pending.Single().Sends >= 2);
        Assert.Contains(Logged, l => l.text.StartsWith("Video reward claim t-down-0001 not paid (code 404); kept", StringComparison.Ordinal));
        Assert.False(main.rewardTipObj!.activeSelf);

        GameServerHost.Start(null);
        StepUntil(() => AdRewardClaims.Pending.Count == 0);
        Assert.Equal((1L, VideoCoins), AdPaid());
        AssertTipAndBalance(main, VideoCoins / 10000d);
        // The same transaction reported again by a later video is not a new claim.
        Web.getEcpmWithDraw();
        StepSeconds(1f);
        Assert.Empty(AdRewardClaims.Pending);
        StepUntil(() => Web.RequestsInFlight == 0);
        Assert.Equal((1L, VideoCoins), AdPaid());
    }

    [Fact]
    public void A_second_player_on_the_device_is_never_paid_the_first_ones_kept_video()
    {
        string ann = LogIn("wx-ad-ann");
        OpenMain();
        GameServerHost.Stop();
        Watch("t-ann-0001");
        Web.getEcpmWithDraw();
        StepUntil(() => AdRewardClaims.Pending.Single().Sends >= 1 && !AdRewardClaims.InFlight);
        LogOut();
        GameServerHost.Start(null);

        string ben = LogIn("wx-ad-ben");
        Assert.NotEqual(ann, ben);
        StepSeconds(AdRewardClaims.MaxRetrySeconds + 5);
        StepUntil(() => Web.RequestsInFlight == 0);
        Assert.Equal(0, AdPaid().Count);
        Assert.Equal(ann, AdRewardClaims.Pending.Single().Owner);
        LogOut();

        Assert.Equal(ann, LogIn("wx-ad-ann"));
        StepUntil(() => AdRewardClaims.Pending.Count == 0 && Web.RequestsInFlight == 0);
        Assert.Equal((1L, VideoCoins), AdPaid(ann));
        Assert.Equal(0, AdPaid(ben).Count);
    }
}
