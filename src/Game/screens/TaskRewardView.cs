using UIFrameWork;
using Quillane.Engine.UI;

namespace UIView;

/// <summary>The cash task claimed: shows the task's amount once the pass-reward answer is in; both buttons take it.</summary>
public class TaskRewardView : BaseView, ITaskRewardView
{
    public Button? CloseBtn, ReceivedBtn;
    public Text? TaskMoneyText;
    public GameMainView? m_GameMainView;

    public override void OnEnter()
    {
        m_GameMainView = ScreenActions.MainView();
        CloseBtn?.onClick.AddListener(OnClickReceive);
        ReceivedBtn?.onClick.AddListener(OnClickReceive);
    }

    public override void OnActive() => ReuUI();

    /// <summary>Shows the pass reward when there is one; until then the text stays as it was.</summary>
    public void ReuUI()
    {
        var amount = UserData.inst.PassRewardAmount;
        if (string.IsNullOrEmpty(amount) || TaskMoneyText == null) return;
        if (!double.TryParse(amount, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var coins)
            || !double.IsFinite(coins)) return;
        TaskMoneyText.text = ScreenActions.Yuan2(coins);
    }

    private void OnClickReceive()
    {
        ScreenActions.PlayButtonSound();
        ScreenActions.Alive(m_GameMainView)?.RewardTipShow(false, RewardType.TaskReward);
        ScreenActions.Close(this, UIViewAniType.CloseEnlarge);
    }
}
