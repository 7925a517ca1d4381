/// <summary>
/// Holds a draw's item and numbers; amount can be fractional, amountFreeze cannot.
/// </summary>
public class LuckDrawResult
{
    public string? itemCode;
    public string? itemName;
    public float amount;
    public int sumTimes;
    public int maxValue;
    public int minValue;
    public int amountFreeze;
}
