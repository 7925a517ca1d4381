/// <summary>Another player's recent withdrawal, for the main screen's ticker (an answer record).</summary>
public class getWithdrawGetUserNameList
{
    public string? nickname;
    public string? getHeadImgUrl;
}
