/// <summary>
/// Holds the amount as nullable text, which needs parsing before arithmetic.
/// </summary>
public class RedPacketReward
{
    public string? amount;
}
