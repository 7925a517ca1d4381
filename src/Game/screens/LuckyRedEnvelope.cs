/*
 * Offers a rewarded video or a plain close: activation reports the placement, starts the inherited
 * lift and hands the close button to ShowLater. Both buttons run RedEnvelopeParentClose before
 * CloseView, but only the video path requests a reward.
 */
using Kestrany;
using Quillane.Engine.UI;
using UIFrameWork;
using UIView;

/// <summary>The lucky red envelope behind the main screen's lucky button: watch a video for a reward, or close.</summary>
public class LuckyRedEnvelope : LiftedEnvelopeView
{
    public const string Position = "LuckyRedEnvelope";

    public Button? adRewardBtn;
    public Button? closeBtn;

    public override void OnEnter() => Init();

    public void Init()
    {
        m_GameMainView = UIManager.Instance.GetView<GameMainView>(UIType.Game_Main_View);
        adRewardBtn?.onClick.AddListener(OnClickVideo);
        closeBtn?.onClick.AddListener(OnClickClose);
    }

    public override void OnActive()
    {
        MD.task_reward_location(Position, UserData.inst.UserSynthesisNum);
        StartLift();
        ShowLater(closeBtn?.gameObject);
    }

    /// <summary>
    /// Requests the scene reward on the press, not in OnActive, so dismissing the envelope asks the
    /// server for nothing. The view is closed before the video is started.
    /// </summary>
    private void OnClickVideo()
    {
        ScreenSound.Button();
        WebDataManager.inst.GetSceneReward("compose_reward", "99999");
        RedEnvelopeParentClose();
        UIManager.Instance.CloseView(UIType.Game_Lucky_Red_Envelope_View, false, UIViewAniType.None);
        GameManager.Instance.OnClickShowRewardVideoBtn();
    }

    private void OnClickClose()
    {
        ScreenSound.Button();
        MD.task_reward_error(Position, "505", UserData.inst.UserSynthesisNum);
        RedEnvelopeParentClose();
        UIManager.Instance.CloseView(UIType.Game_Lucky_Red_Envelope_View, false, UIViewAniType.CloseEnlarge);
    }
}
