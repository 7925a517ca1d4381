/// <summary>
/// Pairs a text amount, null until set, with an integer id, 0 until set.
/// </summary>
public class TurntableCashOpen
{
    public string? amount;
    public int id;
}
