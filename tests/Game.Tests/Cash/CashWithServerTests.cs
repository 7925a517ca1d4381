using Kestrany;
using Quillane.Engine.Diagnostics;
using Quillane.Game.Native;
using Quillane.Game.Tests.Net;
using UIFrameWork;
using UIView;
using VantorSDK;

namespace Quillane.Game.Tests.Cash;

/// <summary>The cash and red-envelope screens against the real game server, hosted in-process as the game hosts it, with the simulated device.</summary>
public class CashWithServerTests : NetTestBase
{
    public CashWithServerTests() => StartGameServerOnTestClock();

    public override void Dispose()
    {
        GameServerHost.Stop();
        base.Dispose();
    }

    private static UserData U => UserData.inst;
    private static UIManager UI => UIManager.Instance;

    private string Tail() => string.Join("\n", Logged.TakeLast(20).Select(l => l.text));

    private void Until(Func<bool> done, string what)
    {
        try { StepUntil(done, 30); }
        catch (Xunit.Sdk.XunitException) { Assert.Fail("waiting for " + what + ":\n" + Tail()); }
    }

    [Fact]
    public void A_cash_task_a_watched_red_envelope_and_a_withdrawal_of_everything_end_in_the_records_panel()
    {
        var device = NativeDevice.Install(TempDir);
        // One video at this eCPM pays 400,000 coins into the red-envelope account: 0.40 yuan at the first gear's 1%.
        device.Ads.Config = new AdSimulationConfig { MinLoadSeconds = 0.1f, MaxLoadSeconds = 0.1f, LoadFailRate = 0, VideoSeconds = 1, MinEcpm = 800, MaxEcpm = 800 };
        SDKManager.Create();
        GameSetup.ConnectServices();
        var openid = device.Activity.Accounts.Create().openid;
        WebDataManager.inst.WxLogin(device.Activity.Accounts.IssueCode(openid, StampNow, Settings.Get(Settings.DevelopmentLoginSecret)));
        Until(() => LoggedAt(LogLevel.Info, "Logged in to the game server") && U.SceneList.Count > 0, "the login and its reads");
        SDKManager.InitAds(true);
        GameManager.Instance.PreparePlayAd(); // the board's rewarded-video handlers
        Assert.NotNull(UI.ShowView<GameMainView>(UIType.Game_Main_View, UIViewAniType.None, false));

        // A largest candy reaches the first cash task; claiming it pays 0.30 yuan into the cash account.
        WebDataManager.inst.GetPassAddNum();
        Until(() => U.PassNumToday == 1, "the pass");
        U.CurLevel = 1;
        var cash = UI.ShowView<WithdrawCashView>(UIType.Game_Cash_View, UIViewAniType.ShowMove, false)!;
        var first = cash.challengeTaskDatas[0].GetComponent<NewTaskITem>()!;
        Assert.Equal((1, true), (first._data!.ID, first.isShowRedDot));
        double cashBefore = U.userCoinsNum;
        first.GetRewardBtn!.onClick.Invoke();
        Until(() => U.TaskCollection.Contains(1), "the cash task's payment");
        Assert.Equal("3000", U.PassRewardAmount);
        WebDataManager.inst.GetUserAccountInfo();
        Until(() => U.userCoinsNum == cashBefore + 3000, "the cash account");

        // The red-envelope pop-up: its amount, then its video, paid into the red-envelope account.
        var envelope = UI.ShowView<RedEnvelopeView>(UIType.Game_Red_Envelope_View, UIViewAniType.ShowEnlarge, false)!;
        Until(() => envelope.cashBalanceText!.text == "0.40元" && AdsManager.instance!.isRewardVideoSucceed, "the envelope's amount and a loaded video");
        envelope.adRewardBtn!.onClick.Invoke();
        Assert.False(UI.IsOpen(envelope));
        Step((int)(1.1f / Frame));
        DeviceOverlay.Find<RewardVideoOverlay>()!.Corner();
        Until(() => U.userCoinsNumV2 >= 40, "the video's reward in the red-envelope account");
        Assert.True(LoggedContaining("Reward tip EliminateReward (bonus True)"));

        // Withdraw everything: the server pays 1% of 40 = 0.40 yuan and empties the account.
        var withdraw = UI.ShowView<WithdrawRedEnvelopeView>(UIType.Game_Withdraw_Red_Envelope, UIViewAniType.ShowMove, false)!;
        Until(() => U.UserCurrentRatioId == "101" && withdraw.withdrawalRatio!.text == "0.40<size=84>元</size>", "the current ratio");
        withdraw.allWithdrawalBtn!.onClick.Invoke();
        Until(() => UI.GetView<WithdrawSuccessPanel>(UIType.Game_Withdraw_Success_View) != null, "the success panel");
        var success = UI.GetView<WithdrawSuccessPanel>(UIType.Game_Withdraw_Success_View)!;
        Assert.Equal(("0.40元", "现金红包入账+0.40元"), (success.MoneyText!.text, success.TopText!.text));
        Until(() => U.userCoinsNumV2 == 0, "the emptied red-envelope account");

        // The server's record in the records panel: its date (the server's day, UTC+8), amount and status.
        var records = UI.ShowView<WithdrawRecordPanel>(UIType.Game_Withdraw_Record_View, UIViewAniType.ShowMove, false)!;
        Until(() => records.RootTransForm!.childCount == 1, "the records");
        var item = records.RootTransForm!.GetChild(0).GetComponent<WothDorwRecordItem>()!;
        Assert.Equal(("提现时间：" + TestDay, "红包提现：0.4元", "提现成功"), (item.bizDate!.text, item.cashAmount!.text, item.transferStatusDesc!.text));
        Assert.Equal("", records.Tipstext!.text);

        // A second withdrawal of the empty account is refused by the server; the screen says so and shows no success.
        UI.CloseView(UIType.Game_Withdraw_Success_View);
        withdraw.withdrawalRatioNum = 40; // as if the screen had not been refreshed yet
        withdraw.allWithdrawalBtn.onClick.Invoke();
        Until(() => withdraw.tipObj!.activeSelf, "the refusal");
        Assert.Null(UI.GetView<WithdrawSuccessPanel>(UIType.Game_Withdraw_Success_View));
    }
}
