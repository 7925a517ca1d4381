/// <summary>The advert SDK's transaction data of a shown advert.</summary>
public class transID
{
    public string? ecpm;
    public string? transId;
    public string? sign;
    public string? networkName;
    /// <summary>The transaction id the server checks the signature over.</summary>
    public string? token;
}
