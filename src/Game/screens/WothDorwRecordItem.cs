using System.Globalization;
using Quillane.Engine.Core;
using Quillane.Engine.UI;

/// <summary>One withdrawal record of the records panel: its date, amount and transfer status.</summary>
public class WothDorwRecordItem : Behaviour
{
    public Text? bizDate;
    public Text? cashAmount;
    public Text? transferStatusDesc;

    public void ItemDataFunc(Record record)
    {
        if (bizDate != null) bizDate.text = "提现时间：" + record.bizDate;
        if (cashAmount != null) cashAmount.text = string.Format(CultureInfo.InvariantCulture, "红包提现：{0}元", record.cashAmount);
        if (transferStatusDesc != null) transferStatusDesc.text = record.transferStatusDesc ?? "";
    }
}
