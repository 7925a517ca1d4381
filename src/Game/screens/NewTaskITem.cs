using Quillane.Engine.Core;
using Quillane.Engine.UI;
using UIFrameWork;

/// <summary>
/// One cash task on the cash screen: what is left to merge, the progress bar, the reward, and the claim or
/// go-and-merge button. Made by the cash screen from its item template, not through the view manager, and used again
/// for another task when the screen opens again (<see cref="GetItemDatas"/> sets everything a task shows).
/// </summary>
public class NewTaskITem : BaseView
{
    public const string LeftFormat = "再合<color=#E54B22>{0}</color>个";
    public const string Claimable = "可领取";

    public Text? DescText;
    public GameObject? DescImageObj;
    public GameObject? DescTextObj1;
    public Text? LevelNumsText;
    public Slider? levelSlider;
    public Button? GetRewardBtn;
    public Button? TaskRewardBtn;
    public GameObject? Received;
    public GameObject? Normal;
    public Transform? CarryOn;
    public Transform? NormalBg;
    public Text? moneyNum;
    public CashRewardData? _data;
    /// <summary>True while the task can be claimed.</summary>
    public bool isShowRedDot;

    /// <summary>Shows the task <paramref name="itemData"/> against the player's largest-candy count.</summary>
    public void GetItemDatas(CashRewardData itemData)
    {
        _data = itemData;
        // The task is about the largest candy: its picture, while a board lends it.
        if (DescImageObj != null && DescImageObj.GetComponent<Image>() is { } img && UIView.GameMainView.CandySprite(10) is { } candy)
        {
            img.sprite = candy;
            img.color = Quillane.Engine.Mathematics.Color.White;
        }
        int c = UserData.inst.CurLevel;
        int stage = itemData.stage;
        if (c >= stage)
        {
            GetRewardBtn?.gameObject.SetActive(true);
            TaskRewardBtn?.gameObject.SetActive(false);
            CarryOn?.gameObject.SetActive(false);
            NormalBg?.gameObject.SetActive(true);
            if (DescText != null) DescText.text = Claimable;
            DescImageObj?.SetActive(false);
            DescTextObj1?.SetActive(false);
            isShowRedDot = true;
        }
        else
        {
            GetRewardBtn?.gameObject.SetActive(false);
            TaskRewardBtn?.gameObject.SetActive(true);
            Received?.SetActive(false);
            Normal?.SetActive(true);
            // LeftFormat, written without a string.
            DescText?.SetText($"再合<color=#E54B22>{stage}</color>个");
            DescImageObj?.SetActive(true);
            DescTextObj1?.SetActive(true);
            CarryOn?.gameObject.SetActive(false);
            NormalBg?.gameObject.SetActive(true);
            isShowRedDot = false;
        }
        if (levelSlider != null)
        {
            levelSlider.maxValue = stage;
            levelSlider.value = c;
        }
        LevelNumsText?.SetText($"{Math.Min(c, stage)}/{stage}");
        moneyNum?.SetText($"{itemData.reward}元");
    }

    // The frame in which the reward row is laid out again, 0 when none is due.
    private int _layoutAtFrame;

    public override void OnActive() => _layoutAtFrame = Quillane.Engine.Time.Time.frameCount + 1;

    public override void OnInactive() => _layoutAtFrame = 0;

    protected override void Update()
    {
        if (_layoutAtFrame == 0 || Quillane.Engine.Time.Time.frameCount < _layoutAtFrame) return;
        _layoutAtFrame = 0;
        RefreshTra();
    }

    /// <summary>One frame after it shows, when its texts have their sizes, the reward row is laid out.</summary>
    public void RefreshTra()
    {
        if (Normal != null && Normal && Normal.transform is RectTransform rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }
}
