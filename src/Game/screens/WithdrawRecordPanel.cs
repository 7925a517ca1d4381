using Quillane.Engine.Core;
using Quillane.Engine.UI;
using UIFrameWork;

/// <summary>
/// The player's latest red-envelope withdrawals (the server's first page of ten), opened from the cash screen and
/// from the red-envelope withdrawal screen.
/// </summary>
public class WithdrawRecordPanel : BaseView, IWithdrawRecordView
{
    public const string NoRecords = "暂无提现记录";
    public const int PageSize = 10;

    public Button? CloseBtn;
    /// <summary>The record item template; it lies outside the list, which holds only records.</summary>
    public GameObject? ItemObject;
    public Transform? RootTransForm;
    public Text? Tipstext;

    protected override void Start() => CloseBtn?.onClick.AddListener(OnClickClose);

    public override void OnActive()
    {
        WebDataManager.inst.GetWithdrawalsV2Record(1, PageSize);
        RecherUI();
    }

    /// <summary>Shows the records of the latest answer; "暂无提现记录" while there are none.</summary>
    public void RecherUI()
    {
        var records = WebDataManager.inst.withdrawalsRecords?.records;
        if (records == null || records.Count == 0)
        {
            if (Tipstext != null) Tipstext.text = NoRecords;
            return;
        }
        if (Tipstext != null) Tipstext.text = "";
        if (RootTransForm == null || ItemObject == null) return;
        if (RootTransForm.childCount >= records.Count) return;
        // A longer list (a new withdrawal came in) replaces the shown one rather than adding to it.
        ClearItems();
        foreach (var record in records)
        {
            if (record == null) continue;
            var go = GameObject.Instantiate(ItemObject, RootTransForm);
            go.SetActive(true);
            go.GetComponent<WothDorwRecordItem>()?.ItemDataFunc(record);
        }
    }

    private void ClearItems()
    {
        if (RootTransForm == null) return;
        for (int i = RootTransForm.childCount - 1; i >= 0; i--)
            EngineObject.DestroyImmediate(RootTransForm.GetChild(i).gameObject);
    }

    private void OnClickClose()
    {
        ScreenSound.Button();
        ClearItems();
        UIManager.Instance.CloseView(UIType.Game_Withdraw_Record_View, false, UIViewAniType.CloseMove);
    }
}
