using System.Globalization;
using Quillane.Engine.UI;
using UIFrameWork;

namespace UIView;

/// <summary>
/// The bonus after a withdrawal: asks the server once per view object for the bonus of the player's withdrawal count
/// (<see cref="UserData.RedemptionNum"/>, which runs 1 to 4 and stays there), then shows it in whole yuan.
/// </summary>
public class RedemptionRewardView : BaseView, ISceneRewardView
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
        WebDataManager.inst.GetSceneRewardV2("withdrawal_success", UserData.inst.RedemptionNum.ToString(CultureInfo.InvariantCulture));
        acceptBtn?.onClick.AddListener(OnClickAccept);
    }

    public void Refresh()
    {
        var u = UserData.inst;
        if (rewardText != null)
            rewardText.text = Math.Round(u.PassRewardAmountV2 / 10000d, MidpointRounding.AwayFromZero).ToString("F0", CultureInfo.InvariantCulture) + "元";
        if (u.RedemptionNum <= 3)
        {
            u.RedemptionNum += 1;
            u.SaveUserContent1();
        }
    }

    private void OnClickAccept()
    {
        ScreenActions.PlayButtonSound();
        ScreenActions.ReenableCombos();
        ScreenActions.Close(this, UIViewAniType.CloseEnlarge);
        ScreenActions.Alive(m_GameMainView)?.Refresh();
        WebDataManager.inst.GetUserAccountV2Info();
    }
}
