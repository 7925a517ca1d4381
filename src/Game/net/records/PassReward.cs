/// <summary>
/// Holds the amount as text, so null (unset) differs from "0".
/// </summary>
public class PassReward
{
    public string? amount;
}
