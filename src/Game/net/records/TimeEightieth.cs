/// <summary>
/// Holds one integer, times, whose 0 can also mean it was never set.
/// </summary>
public class TimeEightieth
{
    public int times;
}
