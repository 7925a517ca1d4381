using Kestrany;

/// <summary>
/// The server side of the board's and the save's seams: each call goes to the live <see cref="WebDataManager"/>,
/// which is made again after a logout closed it.
/// </summary>
public sealed class WebDataLinks : IUserContentUploader, IBoardServerCalls
{
    public static readonly WebDataLinks Instance = new();

    /// <summary>Plugs the server client into <see cref="UserContentUpload.Uploader"/> and <see cref="BoardLinks.Server"/>.</summary>
    public static void Connect()
    {
        UserContentUpload.Uploader = Instance;
        BoardLinks.Server = Instance;
    }

    public bool SetUserContentInfo(int index, string content) => WebDataManager.inst.SetUserContentInfo(index, content);
    public bool FollowProgress(ReadOnlySpan<char> document) => WebDataManager.inst.FollowProgress(document);
    public void GetUserCurrentRatio() => WebDataManager.inst.GetUserCurrentRatio();
    public void GetPassAddNum() => WebDataManager.inst.GetPassAddNum();
    public void GetTimesAddEightieth() => WebDataManager.inst.GetTimesAddEightieth();
    public void GetUsersaveAttrCode(string distinctId) => WebDataManager.inst.GetUsersaveAttrCode(distinctId);
    public void getEcpmWithDraw() => WebDataManager.inst.getEcpmWithDraw();
    public void RefreshUserAccount() => WebDataManager.inst.RefreshUserAccount();
}
