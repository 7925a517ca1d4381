using System.Globalization;
using Quillane.Engine.UI;
using UIFrameWork;

namespace UIView;

/// <summary>
/// The new player's first reward, at the first largest-candy merge: asks the server once per view object, and its
/// accept leads into the guide's third step.
/// </summary>
public class NewRewardViewNew : BaseView, ISceneRewardView
{
    public Button? acceptBtn;
    public Text? rewardText;
    public GameMainView? m_GameMainView;

    private bool _initialised;

    public override void OnEnter() => Init();

    public void Init()
    {
        if (_initialised) return;
        _initialised = true;
        ScreenActions.PlaySound("ReceivedRedEnvelope");
        m_GameMainView = ScreenActions.MainView();
        WebDataManager.inst.GetSceneRewardV2("test_new", "1");
        acceptBtn?.onClick.AddListener(OnClickAccept);
    }

    public void Refresh()
    {
        if (rewardText == null) return;
        double yuan = UserData.inst.PassRewardAmountV2 / 10000d;
        rewardText.text = yuan.ToString("F2", CultureInfo.InvariantCulture) + "<size=76>元</size>";
    }

    private void OnClickAccept()
    {
        ScreenActions.PlayButtonSound();
        ScreenActions.ReenableCombos();
        ScreenActions.Close(this, UIViewAniType.CloseEnlarge);
        ScreenActions.Alive(m_GameMainView)?.RewardTipShow(false, RewardType.TaskRewardV2);
        var guide = UIManager.Instance.ShowView<NewbieGuideView>(UIType.Game_Newbie_Guide_View, UIViewAniType.None, false);
        guide?.Gudiances(3);
    }
}
