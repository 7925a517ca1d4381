/// <summary>
/// Holds cashWithdrawAvailable as nullable text, where UserAccountInfo has a float.
/// </summary>
public class EcpmAmount
{
    public string? cashWithdrawAvailable;
}
