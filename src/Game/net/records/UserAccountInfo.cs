/// <summary>The cash account; the game uses coinTotal.</summary>
public class UserAccountInfo
{
    public float cashWithdraw;
    public float cashWithdrawFreeze;
    public float cashTotal;
    public float coinTotal;
    public float coinFreezeYesterday;
    public float coinFreezeToday;
    public float cashWithdrawAvailable;
}
