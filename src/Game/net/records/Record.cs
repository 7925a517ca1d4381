/// <summary>One withdrawal record.</summary>
public class Record
{
    public string? bizDate;
    /// <summary>Yuan paid.</summary>
    public float cashAmount;
    public string? transferStatusDesc;
    public string? remark;
    public string? dateTimes;
}
