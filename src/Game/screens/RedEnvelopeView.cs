using System.Globalization;
using Kestrany;
using Quillane.Engine.UI;
using UIFrameWork;
using UIView;

/// <summary>
/// The merge red envelope a combo opens: the scene reward doubled by a rewarded video, or the plain amount, whose
/// button shows a second after opening.
/// </summary>
public class RedEnvelopeView : LiftedEnvelopeView, ISceneRewardView
{
    public const string Position = "RedenvelopeView";

    public Text? cashBalanceText;
    public Text? rewardText;
    public Button? adRewardBtn;
    public Button? rewardBtn;

    public override void OnEnter() => Init();

    public override void OnPrewarm()
    {
        base.OnPrewarm();
        WireButtons();
    }

    public void Init()
    {
        m_GameMainView = UIManager.Instance.GetView<GameMainView>(UIType.Game_Main_View);
        WireButtons();
    }

    private bool _wired;

    // Once per view, at its prewarm or else at its entry.
    private void WireButtons()
    {
        if (_wired) return;
        _wired = true;
        adRewardBtn?.onClick.AddListener(OnClickVideo);
        rewardBtn?.onClick.AddListener(OnClickPlain);
    }

    public override void OnActive()
    {
        MD.task_reward_location(Position, UserData.inst.UserSynthesisNum);
        WebDataManager.inst.GetSceneReward("compose_reward", "99999");
        StartLift();
        ShowLater(rewardBtn?.gameObject);
    }

    /// <summary>The amounts of the latest "compose_reward" answer: doubled and plain.</summary>
    public void Refresh()
    {
        double.TryParse(UserData.inst.RedPacketAmount, NumberStyles.Float, CultureInfo.InvariantCulture, out double amount);
        cashBalanceText?.SetText($"{amount / 5000.0:N2}元");
        rewardText?.SetText($"只要{amount / 10000.0:N2}元");
    }

    private void OnClickVideo()
    {
        ScreenSound.Button();
        RedEnvelopeParentClose();
        UIManager.Instance.CloseView(UIType.Game_Red_Envelope_View, false, UIViewAniType.None);
        GameManager.Instance.OnClickShowRewardVideoBtn();
    }

    private void OnClickPlain()
    {
        ScreenSound.Button();
        MD.task_reward_error("RedEnvelopeView", "505", UserData.inst.UserSynthesisNum);
        RedEnvelopeParentClose();
        UIManager.Instance.CloseView(UIType.Game_Red_Envelope_View, false, UIViewAniType.CloseEnlarge);
        var main = m_GameMainView != null && m_GameMainView ? m_GameMainView : UIManager.Instance.GetView<GameMainView>(UIType.Game_Main_View);
        main?.RewardTipShow(false, RewardType.EliminateReward);
    }
}
