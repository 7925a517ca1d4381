using Kestrany;
using Quillane.Engine.UI;
using UIFrameWork;

namespace UIView;

/// <summary>
/// The red-envelope task reached: asks the server for the task's amount on every opening, shows it when the answer
/// comes, and on closing hands the presentation to the main screen's reward tip. Its opening sound alternates per
/// view object: two "Advertisement2", then "RedEnvelopeComes".
/// </summary>
public class TaskRewardViewV2 : BaseView, ISceneRewardView
{
    public const string ViewName = "TaskRewardViewV2";

    public Button? CloseBtn, ReceivedBtn, AddBtn;
    public Text? TaskMoneyText;
    public RectTransform? RewardMoneyTra;

    /// <summary>Openings since the last "RedEnvelopeComes".</summary>
    public int isAudioShow;

    public GameMainView? m_GameMainView;

    public override void OnEnter()
    {
        m_GameMainView = ScreenActions.MainView();
        CloseBtn?.onClick.AddListener(OnClickClose);
        ReceivedBtn?.onClick.AddListener(OnClickReceived);
        AddBtn?.onClick.AddListener(OnClickAdd);
    }

    public override void OnActive()
    {
        _layoutAtFrame = Quillane.Engine.Time.Time.frameCount + 1;
        var u = UserData.inst;
        MD.task_reward_location(ViewName, u.UserSynthesisNum);
        if (isAudioShow > 1)
        {
            ScreenActions.PlaySound("RedEnvelopeComes");
            isAudioShow = 0;
        }
        else
        {
            isAudioShow++;
            ScreenActions.PlaySound("Advertisement2");
        }
        var (code, qualify) = SceneCode(u.SyntheticTaskNum);
        WebDataManager.inst.GetSceneRewardV2(code, qualify);
    }

    /// <summary>The scene code and qualify number of the task's reward: the second tier once past the fourth task.</summary>
    public static (string code, string qualify) SceneCode(int syntheticTaskNum)
        => syntheticTaskNum > 4 ? ("EcpmTask_Reward2", "2") : ("EcpmTask_Reward", "1");

    // The frame in which the amount row is laid out again (a frame after opening, when its text has its size); 0: none.
    private int _layoutAtFrame;

    public override void OnInactive() => _layoutAtFrame = 0;

    protected override void Update()
    {
        if (_layoutAtFrame == 0 || Quillane.Engine.Time.Time.frameCount < _layoutAtFrame) return;
        _layoutAtFrame = 0;
        RefreshTra();
    }

    /// <summary>Lays the amount row out again (its text changed size).</summary>
    public void RefreshTra()
    {
        if (RewardMoneyTra != null) LayoutRebuilder.ForceRebuildLayoutImmediate(RewardMoneyTra);
    }

    /// <summary>Shows the amount of the latest answer (or of the advert bonus).</summary>
    public void Refresh()
    {
        // ScreenActions.Yuan2, written without a string.
        TaskMoneyText?.SetText($"{UserData.inst.PassRewardAmountV2 / 10000d:N2}<size=76>元</size>");
        RefreshTra();
    }

    /// <summary>Turns the combo offers back on; the merge-task judge turned them off for this pop-up.</summary>
    public void IsShowMultiple() => ScreenActions.ReenableCombos();

    private void OnClickClose()
    {
        ScreenActions.PlayButtonSound();
        var u = UserData.inst;
        MD.task_reward_error(ViewName, "505", u.UserSynthesisNum);
        Receive();
        MD.reward_redenvelopetask(u.UserSynthesisNum, u.SyntheticTaskNum, u.CurLevel);
    }

    private void OnClickReceived()
    {
        ScreenActions.PlayButtonSound();
        var u = UserData.inst;
        MD.task_reward_error(ViewName, "505", u.UserSynthesisNum);
        Receive();
    }

    private void Receive()
    {
        ScreenActions.Alive(m_GameMainView)?.RewardTipShow(false, RewardType.TaskRewardV2);
        IsShowMultiple();
        ScreenActions.Close(this, UIViewAniType.CloseEnlarge);
    }

    private void OnClickAdd()
    {
        ScreenActions.PlayButtonSound();
        GameManager.Instance.OnClickShowRewardVideoBtn();
        IsShowMultiple();
        ScreenActions.Close(this, UIViewAniType.CloseEnlarge);
    }
}
