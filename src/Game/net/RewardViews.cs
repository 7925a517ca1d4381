// What the reward answers redraw on the screens that show them; each screen implements its own and is redrawn only
// while it is open.

/// <summary>A screen that shows a scene reward's amount (the red-envelope, new-reward, task V2 and redemption views).</summary>
public interface ISceneRewardView
{
    void Refresh();
}

/// <summary>The withdraw-cash screen's first-visit reward.</summary>
public interface ICashNewRewardView
{
    void RefreshCashNewReward();
}

/// <summary>The cash-task reward view.</summary>
public interface ITaskRewardView
{
    void ReuUI();
}

/// <summary>The withdrawal record screen.</summary>
public interface IWithdrawRecordView
{
    void RecherUI();
}
