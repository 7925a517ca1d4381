/*
 * Plays one simulated rewarded video on a simulated device and claims its revenue from the game
 * server in the same process. The test must log in first, then load, show and finish a video,
 * whose callbacks leave the transaction's data in Web.ecpmObjData for the claim to post. Answers
 * arrive over later frames, so Until steps the game until a condition holds, and the result codes
 * are counted from the log.
 */
using Quillane.Game.Native;
using Quillane.Game.Tests.Net;
using VantorSDK;

namespace Game.Tests.Sdk;

/// <summary>A simulated rewarded video paid by the real game server, hosted in-process as the game hosts it.</summary>
public class AdvertClaimTests : NetTestBase
{
    public AdvertClaimTests() => StartGameServerOnTestClock();

    public override void Dispose()
    {
        Quillane.Game.GameServerHost.Stop();
        base.Dispose();
    }

    private string Tail() => string.Join("\n", Logged.TakeLast(15).Select(l => l.text));

    private void Until(Func<bool> done, string what)
    {
        // A timeout is turned into a failure that names the awaited step and shows the last 15 log
        // lines.
        try { StepUntil(done); }
        catch (Xunit.Sdk.XunitException) { Assert.Fail("waiting for " + what + ":\n" + Tail()); }
    }

    /// <summary>Answers of the advert reward path, as the transport logs them, with their code.</summary>
    private int Answers(Func<string, bool> code)
    {
        // The code is the text after "code": (7 characters) up to the next comma, so
        // "code":6000,... gives the string 6000.
        lock (Logged)
            return Logged.Count(l => l.text.StartsWith("Print:HttpPostQueueGet:", StringComparison.Ordinal) && l.text.Contains("/ecpm/reward/multiple/v2")
                && code(l.text[(l.text.IndexOf("\"code\":", StringComparison.Ordinal) + 7)..].Split(',')[0]));
    }

    [Fact]
    public void The_servers_ad_revenue_check_accepts_a_simulated_transaction_once()
    {
        var device = NativeDevice.Install(TempDir);
        device.Ads.Config = new AdSimulationConfig { MinLoadSeconds = 0.1f, MaxLoadSeconds = 0.1f, LoadFailRate = 0, VideoSeconds = 1 };
        SDKManager.Create();
        var openid = device.Activity.Accounts.Create().openid;
        bool loggedIn = false;
        Run(WebRequest.inst.PostQueue(new Dictionary<string, object?>
        {
            ["code"] = device.Activity.Accounts.IssueCode(openid, StampNow, Settings.Get(Settings.DevelopmentLoginSecret)),
            ["androidId"] = DeviceId,
        }, NetUrl.wxLoginUrl, (s, _, _, _) => loggedIn = s == 6000, null));
        Until(() => loggedIn, "the login");

        SDKManager.InitAds(true);
        Until(() => AdsManager.instance!.isRewardVideoSucceed, "a loaded video");
        Assert.Equal(1, AdsManager.instance!.ShowRewardVideo("MainScene"));
        // 1.1 seconds of frames outlast the 1-second video, so the corner button closes a finished
        // video instead of skipping it.
        Step((int)(1.1f / Frame));
        DeviceOverlay.Find<RewardVideoOverlay>()!.Corner();
        Step(2);
        Assert.Equal(3, Web.ecpmObjData.Count(kv => kv.Key is "transId" or "sign" or "ecpm"));

        Web.getEcpmWithDraw();
        Until(() => Answers(c => c == "6000") == 1, "the claim");
        Web.getEcpmWithDraw(); // the same transaction again: the server pays it once
        // Waiting for a refusal proves the second answer has come; only then does a success count
        // still at 1 mean that nothing was paid twice.
        Until(() => Answers(c => c != "6000") == 1, "the repeat's refusal");
        Assert.Equal(1, Answers(c => c == "6000"));
    }
}
