/// <summary>The red-envelope account; the game uses cashWithdrawAvailable.</summary>
public class UserAccountInfoV2
{
    public float cashWithdraw;
    public float cashWithdrawFreeze;
    public float cashTotal;
    public float coinTotal;
    public float coinFreezeYesterday;
    public float coinFreezeToday;
    public float cashWithdrawAvailable;
}
