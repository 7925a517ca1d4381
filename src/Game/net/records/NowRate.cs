/// <summary>
/// Holds one whole-number rate, which reads 0 until it is set.
/// </summary>
public class NowRate
{
    public int rate;
}
