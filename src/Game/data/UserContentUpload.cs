/// <summary>
/// The one seam between saving progress and the game server. <see cref="UserData.SaveDataFun"/> stores the progress
/// document locally and reaches the server only through <see cref="Uploader"/>; until the server client sets it, a
/// pending upload simply stays pending. <see cref="RatioRefresh"/> lets the board say that a largest candy was
/// just made (its fruit manager's isGetRatio), so the save asks for the current withdrawal ratio.
/// </summary>
public static class UserContentUpload
{
    // An engine reset empties both slots.
    static UserContentUpload() => Quillane.Engine.Core.Runtime.ResetHooks += static () =>
    {
        Uploader = null;
        RatioRefresh = null;
    };

    /// <summary>The server client's upload and ratio calls; null while there is none. Filled by the server client's <c>WebDataManager</c>.</summary>
    public static IUserContentUploader? Uploader { get; set; }

    /// <summary>Whether a largest candy asks for the ratio; filled by the board while a game scene is loaded, null outside it.</summary>
    public static IRatioRefreshSource? RatioRefresh { get; set; }
}

/// <summary>The board's side of a save: whether the withdrawal ratio must be fetched again.</summary>
public interface IRatioRefreshSource
{
    /// <summary>True when a largest candy was just made (the fruit manager's isGetRatio).</summary>
    bool RatioRefreshWanted { get; }
}

/// <summary>What saving progress needs from the server client.</summary>
public interface IUserContentUploader
{
    /// <summary>Starts the upload of <paramref name="content"/> as "content" + index; false when no request could be sent.</summary>
    bool SetUserContentInfo(int index, string content);

    /// <summary>The progress document for the server's copy to follow, as characters; the text is made when it is sent.</summary>
    bool FollowProgress(ReadOnlySpan<char> document) => SetUserContentInfo(1, new string(document));

    /// <summary>Requests the player's current withdrawal ratio.</summary>
    void GetUserCurrentRatio();
}
