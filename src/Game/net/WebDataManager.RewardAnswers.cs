using System.Globalization;
using System.Text.Json;
using Quillane.Engine.Diagnostics;
using UIFrameWork;
using UIView;
using WebData;

// Answers of the reward, advert-revenue and withdrawal calls: they write the player record and redraw the open screens.
public partial class WebDataManager
{
    private static UIManager UI => UIManager.Instance;

    /// <summary>The open main screen, or null.</summary>
    private static GameMainView? RewardMainView() => UI.GetView<GameMainView>(UIType.Game_Main_View);

    private static string PayloadText(object? records) => WebRequest.RecordsText(records);

    private static bool TryAmount(string? text, out float amount)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out amount) && float.IsFinite(amount);

    private void ReadClearanceReward(int code, string msg, object? records, object? customParam)
    {
        // A kept claim is credited with the context it was kept with; one posted unkept with what is current.
        AdRewardClaims.AdClaim? claim = null;
        if (customParam is string claimId && (claim = AdRewardClaims.Answered(code, claimId)) == null) return;
        if (code != webRet.Success) return;
        Log.Error("服务器返回：" + PayloadText(records));
        var reward = ReadKept<SceneRewardV2>(records);
        if (reward == null) return;
        bool parsed = TryAmount(reward.amount, out float amount);
        Log.Error("float.Parse(sceneRewardV2.amount)+++++++++++++++++" + amount.ToString(CultureInfo.InvariantCulture));
        if (!parsed || amount <= 0) return;

        var u = UserData.inst;
        Log.Error("UserData.inst.RedPacketAmountV2++++++++++++++++++" + u.RedPacketAmountV2);
        u.RedPacketAmountV2 = reward.amount;
        var main = RewardMainView();
        string? scene = claim != null ? claim.Scene : sceneListCode;
        if (scene is "EcpmTask_Reward" or "EcpmTask_Reward2")
        {
            Log.Error("红包任务+++++++++++++++++TaskRewardV2");
            u.PassRewardAmountV2 += amount * u.GearCoinsV2ShowRatio;
            main?.RewardTipShow(true, RewardType.TaskRewardV2);
            UI.GetView<ISceneRewardView>(UIType.Game_Task_Reward_ViewV2)?.Refresh();
            // Another pop-up's request since then keeps its own code.
            if (sceneListCode == scene) sceneListCode = null;
            if (main == null && claim != null) ReadAccountsAfterAdvert();
            return;
        }
        Log.Error("广告奖励++++++++++++++++++EliminateReward");
        if (main == null)
        {
            if (claim != null) PayWhatTheTipWould(claim.Envelope);
            return;
        }
        if (claim == null)
        {
            main.RewardTipShow(true, RewardType.EliminateReward);
            return;
        }
        // The tip doubles the envelope the video was watched for, not one a pop-up brought since (a claim answered
        // late, or in a later run).
        string? current = u.RedPacketAmount;
        u.RedPacketAmount = claim.Envelope;
        main.RewardTipShow(true, RewardType.EliminateReward); // reads the amounts in its first step, now
        u.RedPacketAmount = current;
    }

    /// <summary>
    /// A paid video answered with no main screen to play its tip (the game scene went, or a logout came in between):
    /// the tip's money still goes — the doubled envelope's second half — and the balances are read again.
    /// </summary>
    private void PayWhatTheTipWould(string? envelope)
    {
        if (decimal.TryParse(envelope, NumberStyles.Float, CultureInfo.InvariantCulture, out var coins) && coins > 0)
            ClearRewardClaims.Claim(coins / 10000m, ClearRewardClaims.DoubledEnvelope);
        ReadAccountsAfterAdvert();
    }

    private void ReadAccountsAfterAdvert()
    {
        var web = _closing ? Live : this;
        web?.GetUserAccountInfo();
        web?.GetUserAccountV2Info();
    }

    private void ReadSceneReward(int code, string msg, object? records, object? customParam)
    {
        if (code != webRet.Success) return;
        var reward = ReadKept<SceneReward>(records);
        if (reward == null) return;
        var u = UserData.inst;
        switch (sceneListCode)
        {
            case "compose_reward":
                u.RedPacketAmount = reward.amount;
                UI.GetView<ISceneRewardView>(UIType.Game_Red_Envelope_View)?.Refresh();
                break;
            case "NewUser_reward":
                u.RedPacketAmount = reward.amount;
                UI.GetView<ICashNewRewardView>(UIType.Game_Cash_View)?.RefreshCashNewReward();
                break;
            case "test_new":
                u.PassRewardAmountV2 = ShownAmount(reward.amount);
                UI.GetView<ISceneRewardView>(UIType.Game_NewReward_View_New)?.Refresh();
                break;
            case "EcpmTask_Reward":
            case "EcpmTask_Reward2":
                u.PassRewardAmountV2 = ShownAmount(reward.amount);
                UI.GetView<ISceneRewardView>(UIType.Game_Task_Reward_ViewV2)?.Refresh();
                break;
            case "withdrawal_success":
                u.PassRewardAmountV2 = ShownAmount(reward.amount);
                UI.GetView<ISceneRewardView>(UIType.Game_Redemption_RewardView)?.Refresh();
                break;
        }
    }

    /// <summary>A red-envelope amount as the screens show it: the server's coins times the gear's display factor.</summary>
    private static float ShownAmount(string? text)
    {
        TryAmount(text, out float amount);
        return amount * UserData.inst.GearCoinsV2ShowRatio;
    }

    private void ReadPassReward(int code, string msg, object? records, object? customParam)
    {
        if (code != webRet.Success) return;
        var reward = ReadKept<PassReward>(records);
        if (reward != null) UserData.inst.PassRewardAmount = reward.amount;
        UI.GetView<ITaskRewardView>(UIType.Game_Task_Reward_View)?.ReuUI();
    }

    private void ReadPassClearReward(int code, string msg, object? records, object? customParam)
    {
        if (code == webRet.Success)
        {
            LocalDataManager.Instance.SaveData(LocalDataManager.Keys.GetAccount, 0);
            // Answered after a logout: this facade only finishes what it sent; a live one, if any, reads the account.
            (_closing ? Live : this)?.GetUserAccountInfo();
        }
        ClearRewardClaims.Answered(code, customParam as string, sendNext: !_closing);
    }

    private void ReadPssdAddNum(int code, string msg, object? records, object? customParam) => GetPassNum();

    private void ReadTimesAddEightieth(int code, string msg, object? records, object? customParam)
    {
        if (code == webRet.Success) GetTimeEightieth();
    }

    private void ReadTimeEightieth(int code, string msg, object? records, object? customParam)
    {
        if (code != webRet.Success) return;
        var r = ReadKept<TimeEightieth>(records);
        if (r != null) UserData.inst.EightiethNum = r.times;
    }

    private void ReadTurntableCashOpen(int code, string msg, object? records, object? customParam)
    {
        if (code != webRet.Success) return;
        var r = ReadKept<TurntableCashOpen>(records);
        if (r != null) Log.Error(r.amount ?? "");
    }

    private void ReadRate(int code, string msg, object? records, object? customParam)
    {
        if (code != webRet.Success) return;
        var r = ReadKept<NowRate>(records);
        if (r != null) UserData.inst.NowRate = r.rate;
    }

    private void AccountWithdrawDictionaryFunc(int code, string msg, object? records, object? customParam)
    {
        if (code != webRet.Success) return;
        var r = ReadKept<AccountWithdrawDictionary>(records);
        if (r != null) GetAccountWithdrawCreate(r.withdrawCode);
    }

    private void AccountWithdrawCreate(int code, string msg, object? records, object? customParam)
    {
        if (code == webRet.Success) Fun.Log("提现成功");
    }

    private void ReadAccountV2ecpmWithdraw(int code, string msg, object? records, object? customParam)
    {
        if (code != webRet.Success) return;
        Fun.Log("提现成功");
        GetWithdrawalsV2Record(1, 10);
    }

    private void ReadWithdrawalsV2Record(int code, string msg, object? records, object? customParam)
    {
        if (code != webRet.Success) return;
        withdrawalsRecords = Read<Withdrawals>(records);
        UI.GetView<IWithdrawRecordView>(UIType.Game_Withdraw_Record_View)?.RecherUI();
        if (withdrawalsRecords != null)
        {
            var u = UserData.inst;
            double withdrawable = Math.Round((double)u.userCoinsNumV2 * u.UserRedRatio, 2, MidpointRounding.ToEven);
            MD.withdrawal_account(withdrawalsRecords.records?.Count ?? 0, (float)withdrawable);
        }
        GetUserAccountV2Info();
    }
}
