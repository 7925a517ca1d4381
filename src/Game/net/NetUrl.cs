/// <summary>The game server's paths, appended to the base address by the transport. The order is the table's.</summary>
public static class NetUrl
{
    public static string wxLoginUrl = "/login";
    public static string userInfoUrl = "/user/info";
    public static string userContentUrl = "/user/content/infoV2";
    public static string userContentUpdateUrl = "/user/content/update";
    public static string userAccountInfoUrl = "/account/info";
    public static string userAccountV2InfoUrl = "/accountV2/info";
    /// <summary>No request is made to it.</summary>
    public static string getLuckDraw = "/luckDraw/contents";
    /// <summary>No request is made to it.</summary>
    public static string getLuckDrawNumber = "/luckDraw/draw";
    public static string getWithdrawalsV2Url = "/accountV2/withdraw/list";
    /// <summary>No request is made to it.</summary>
    public static string getPassRedEnvelope = "/redPacket/reward";
    public static string getPassReward = "/pass/reward";
    public static string getTurntableCashOpen = "/turntable/cash/open";
    public static string getTurntableCashDraw = "/turntable/cash/draw/create";
    public static string getTimesAddEightieth = "/times/add/eightieth";
    public static string getTimeEightieth = "/times/get/eightieth";
    public static string getPassAddNum = "/pass/add/num";
    public static string getPassNum = "/pass/get/num";
    public static string getPassClearReward = "/pass/clear/reward";
    public static string getRate = "/rate/getRate";
    public static string getIndulgeStatus = "/project/getIndulgeStatus";
    /// <summary>No request is made to it.</summary>
    public static string getecpmSaveAndRewardV4 = "/ecpm/saveAndRewardV4";
    public static string getecpmSaveAndRewardSigmobV2 = "/ecpm/reward/multiple/v2";
    public static string getAccountWithdrawDictionary = "/account/withdraw/dictionary";
    public static string getAccountWithdrawCreate = "/account/withdraw/create";
    public static string getSceneReward = "/scene/reward";
    public static string getSceneRewardV2 = "/scene/reward/v2";
    public static string getUsersaveAttrCode = "/user/saveAttrCode";
    public static string getScenelist = "/scene/list";
    public static string getWithdrawGetUserName = "/withdraw/getUserName";
    /// <summary>No request is made to it.</summary>
    public static string getEcpmAmount = "/ecpm/amount";
    public static string getCurrentRatio = "/scene/getUserCurrentRatio";
    public static string getAccountV2ecpmWithdraw = "/accountV2/ecpm/withdraw/all";
}
