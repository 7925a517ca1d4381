/// <summary>
/// The one seam between saving progress and the game server. <see cref="UserData.SaveDataFun"/> stores the progress
/// document locally and reaches the server only through <see cref="Uploader"/>; until the server client sets it, a
/// pending upload simply stays pending. <see cref="RatioRefreshWanted"/> lets the board say that a largest candy was
/// just made (its fruit manager's isGetRatio), so the save asks for the current withdrawal ratio.
/// </summary>
public static class UserContentUpload
{
    /// <summary>The server client's upload and ratio calls; null while there is none.</summary>
    public static IUserContentUploader? Uploader { get; set; }

    /// <summary>True when the board's fruit manager exists and wants the ratio refreshed; null outside the game scene.</summary>
    public static Func<bool>? RatioRefreshWanted { get; set; }
}

/// <summary>What saving progress needs from the server client.</summary>
public interface IUserContentUploader
{
    /// <summary>Starts the upload of <paramref name="content"/> as "content" + index; false when no request could be sent.</summary>
    bool SetUserContentInfo(int index, string content);

    /// <summary>Requests the player's current withdrawal ratio.</summary>
    void GetUserCurrentRatio();
}
