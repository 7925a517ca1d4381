/// <summary>
/// Carries a withdrawal's code, name and amount as text, null until set.
/// </summary>
public class AccountWithdrawDictionary
{
    public string? withdrawCode;
    public string? withdrawName;
    public string? withdrawAmount;
}
