/// <summary>The advert SDK's revenue data of one impression.</summary>
public class useAdGetData
{
    public string? adtype;
    public string? aggregatedId;
    public string? networkName;
    public string? instanceID;
    /// <summary>eCPM of the impression, decimal text.</summary>
    public string? ecpm;
}
