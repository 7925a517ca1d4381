/// <summary>
/// Holds one integer; an unset passNumToday reads 0, like a real zero.
/// </summary>
public class PassNum
{
    public int passNumToday;
}
