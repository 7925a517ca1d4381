using System.Globalization;
using Quillane.Engine.Core;
using Quillane.Engine.Storage;

namespace Quillane.Game.Tests.Net;

/// <summary>
/// A merge-cash claim against the real game server whose answer is not handled by the facade that sent it — a logout
/// in between, or the process gone — is paid once, and leaves the device's unpaid list.
/// </summary>
public class ClaimAnswerTests : NetTestBase
{
    public ClaimAnswerTests() => StartGameServerOnTestClock();

    public override void Dispose()
    {
        GameServerHost.Stop();
        base.Dispose();
    }

    private void LogIn(string openId)
    {
        string code = Quillane.Game.Native.WeChatAccounts.MakeCode(openId, StampNow.ToUnixTimeSeconds(), Settings.Get(Settings.DevelopmentLoginSecret));
        Run(WebRequest.inst.PostQueue(new Dictionary<string, object?> { ["code"] = code, ["androidId"] = DeviceId }, NetUrl.wxLoginUrl, Recorder, null));
        StepUntil(() => { lock (Calls) return Calls.Count > 0; });
        Assert.Equal(6000, Calls[0].State);
    }

    /// <summary>The server's merge-cash payments: how many, and their sum in coins.</summary>
    private (long Count, long Coins) Paid()
    {
        using var db = ServerDatabase.OpenReadOnly(Path.Combine(TempDir, "quillane.db"));
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*), COALESCE(SUM(delta), 0) FROM ledger WHERE kind = 'clear'";
        using var r = cmd.ExecuteReader();
        r.Read();
        return (r.GetInt64(0), r.GetInt64(1));
    }

    private static WebDataManager? AnyFacade() => GameObject.FindObjectOfType<WebDataManager>();

    [Fact]
    public void A_claim_answered_after_the_logout_leaves_the_unpaid_list_and_is_paid_once()
    {
        LogIn("wx-claim-logout");
        var web = Web;
        ClearRewardClaims.Claim(0.2m);
        Assert.True(ClearRewardClaims.InFlight);
        Assert.Equal(1, web.RequestsInFlight);

        // The logout, with the claim on its way: the token goes and the facade is closed, not destroyed.
        Preferences.SetString(WebRequest.TokenKey, "");
        WebDataManager.CloseAll();
        Assert.True(web && web.IsClosing);
        Assert.True(LoggedAt(Quillane.Engine.Diagnostics.LogLevel.Info, WebDataManager.ClosingLog + "1; their answers are still handled"));
        // It sends nothing more, and the next use makes a fresh one.
        web.GetUserAccountV2Info();
        Assert.Equal(1, web.RequestsInFlight);

        StepUntil(() => !AnyFacade());
        Assert.Empty(ClearRewardClaims.Pending);
        Assert.Equal(0m, ClearRewardClaims.UnpaidMergeYuan);
        Assert.Equal("", Preferences.GetString(ClearRewardClaims.Key));
        Assert.Equal((1L, 2000L), Paid());
        Assert.NotSame(web, WebDataManager.inst);
    }

    [Fact]
    public void A_claim_whose_answer_was_lost_is_sent_again_after_a_restart_and_not_paid_twice()
    {
        LogIn("wx-claim-killed");
        ClearRewardClaims.Claim(0.2m);
        var id = ClearRewardClaims.Pending.Single().Id;
        // The process ends with the request sent: the facade and every memory of the send go with it.
        EngineObject.DestroyImmediate(Web.gameObject);
        StepUntil(() => Paid().Count == 1);
        Step(5);
        Assert.Equal(id, ClearRewardClaims.Pending.Single().Id);

        // The next start reads the claim back and sends it again under its id: answered as paid, nothing more paid.
        ClearRewardClaims.Forget();
        Assert.Equal(id, ClearRewardClaims.Pending.Single().Id);
        _ = Web;
        StepUntil(() => ClearRewardClaims.Pending.Count == 0);
        Assert.Equal((1L, 2000L), Paid());
        Assert.Equal(0m, ClearRewardClaims.UnpaidMergeYuan);
        Assert.Contains(Logged, l => l.text.Contains("claimId=" + id, StringComparison.Ordinal) && l.text.Contains("HttpPostQueueGet", StringComparison.Ordinal) && l.text.Contains("\"amount\":\"2000\"", StringComparison.Ordinal));
        Assert.Equal(2, CountLogged(l => l.StartsWith("Print:HttpPost:", StringComparison.Ordinal) && l.Contains("claimId=" + id, StringComparison.Ordinal)));
    }
}
