/*
 * Builds the withdrawal records page in code and registers it under a resource path. Build creates
 * the page, list, empty-list line and one hidden record row, and stores them in the fields of
 * WithdrawRecordPanel and WothDorwRecordItem, through which records are filled in later.
 */
using System.Numerics;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.UI;
using UIFrameWork;
using static UIFrameWork.ViewKit;
using static ScreenParts;
using Color = Quillane.Engine.Mathematics.Color;

/// <summary>The records panel's template: a page with the list of up to ten withdrawals and the empty-list line.</summary>
internal static class WithdrawRecordTemplate
{
    /// <summary>
    /// Loads must use this exact string, and Register has to run before the first of them.
    /// </summary>
    public const string Path = "Prefabs/UIPrefabs/WithdrawRecordPanel";

    public static void Register() => Resources.RegisterFactory(Path, static () => Build());

    public static GameObject Build()
    {
        var root = GameObject.CreateTemplate<RectTransform>("WithdrawRecordPanel");
        var rootRect = (RectTransform)root.transform;
        rootRect.Stretch();
        PageBackground(rootRect);
        var v = root.AddComponent<WithdrawRecordPanel>();
        v.CloseBtn = Header(rootRect, "提现记录");

        var panel = TopLeft("Panel", rootRect, new Vector2(40, 170), new Vector2(1000, 1700));
        Panel(panel, Cream, 36);
        var list = TopLeft("RootTransForm", panel, new Vector2(20, 20), new Vector2(960, 1660));
        var layout = list.gameObject.AddComponent<VerticalLayoutGroup>();
        // Ten records take 10 x 150 + 9 x 14 = 1626 of the list's 1660; an eleventh would need
        // 1790.
        layout.spacing = 14;
        v.RootTransForm = list;
        // Starts visible, so it has to be hidden once there are records to list.
        v.Tipstext = Label("Tipstext", panel, WithdrawRecordPanel.NoRecords, 44, SoftBrown, TextAnchor.MiddleCenter, new Vector2(0, 200), new Vector2(800, 80));

        // The template lies outside the list, so the list's children are records only.
        var item = Rect("RecordItem", rootRect, new Vector2(0f, 1f), Vector2.Zero, new Vector2(960, 150), new Vector2(0f, 1f));
        Panel(item, Color.White, 26);
        var r = item.gameObject.AddComponent<WothDorwRecordItem>();
        r.cashAmount = Label("CashAmount", item, "红包提现：0元", 42, Red, TextAnchor.MiddleLeft, new Vector2(40, -45), new Vector2(620, 60), new Vector2(0f, 1f));
        // With the pivot on the left edge, amount and date both start at x = 40.
        r.cashAmount.rectTransform!.pivot = new Vector2(0, 0.5f);
        r.bizDate = Label("BizDate", item, "提现时间：", 32, SoftBrown, TextAnchor.MiddleLeft, new Vector2(40, -108), new Vector2(620, 50), new Vector2(0f, 1f));
        r.bizDate.rectTransform!.pivot = new Vector2(0, 0.5f);
        r.transferStatusDesc = Label("TransferStatusDesc", item, "", 38, Green, TextAnchor.MiddleRight, new Vector2(-40, 0), new Vector2(300, 60), new Vector2(1f, 0.5f));
        // The pivot on the right edge makes -40 the margin to the row's right side, whatever the
        // length of the text.
        r.transferStatusDesc.rectTransform!.pivot = new Vector2(1, 0.5f);
        // Being a direct child of the page, the template would show at its top-left corner if it
        // stayed active.
        item.gameObject.SetActive(false);
        v.ItemObject = item.gameObject;
        return root;
    }
}
