using Quillane.Engine.Diagnostics;
using WebData;

/// <summary>
/// Whose data this device holds: the server's user id of the player whose progress copy, unclaimed merge cash and
/// unpaid claims are in the preference store. A WeChat login may bring another player (the sheet offers every identity
/// the device knows), so after one the player counts as unknown until the user-info answer names them; meanwhile no
/// claim and no progress goes up. When the answer names another player, the previous owner's data is kept aside for
/// their next login here (progress copy, board snapshot, best score) and the new player goes on from their own.
/// </summary>
public static class DeviceOwner
{
    /// <summary>Preference: the user id whose data the device holds; "" on a device that has not told yet.</summary>
    public const string Key = "DeviceOwner";

    /// <summary>Preference: 1 = a WeChat login or a logout since the last user-info answer; the player is not known.</summary>
    public const string PendingKey = "DeviceOwnerPending";

    /// <summary>Preference prefix (+ user id): the progress copy of a player who is not the device's owner now.</summary>
    public const string ProgressAsidePrefix = "SaveUserContent1@";

    /// <summary>Preference prefix (+ user id): the best score of a player who is not the device's owner now.</summary>
    public const string BestAsidePrefix = Kestrany.ScoreManager.BestKey + "@";

    /// <summary>The owner of data an older build kept for a player it did not name, who is not the one logging in.</summary>
    public const string Unnamed = "unnamed";

    /// <summary>Written when another player's data is put aside: "Device data: player 7 is not this device's owner 5; …".</summary>
    public const string SwitchLog = "Device data: player ";

    private static LocalDataManager Store => LocalDataManager.Instance;

    /// <summary>The user id whose data the device holds ("" when not known yet).</summary>
    public static string Id => Store.LoadData<string>(Key);

    /// <summary>False from a WeChat login or a logout until the user-info answer has named the player.</summary>
    public static bool Confirmed => Store.LoadData<int>(PendingKey) != 1;

    /// <summary>A WeChat login is starting, or the player logged out: whoever comes next is not known yet.</summary>
    public static void PlayerUnknown()
    {
        if (Confirmed) Store.SaveData(PendingKey, 1);
    }

    /// <summary>
    /// The user-info answer named the logged-in player. <paramref name="previousOpenId"/> is the open id stored before
    /// this answer (older builds stored it but no owner). Answers null when the id is unusable (the player stays
    /// unknown), otherwise whether the device's data belonged to another player and was put aside.
    /// </summary>
    public static bool? Confirm(string? userId, string? openId, string? previousOpenId)
    {
        if (!IsOwnerId(userId))
        {
            Log.Error($"User-info answer has no usable player id (\"{userId}\"); claims and progress uploads wait");
            return null;
        }
        string owner = Id;
        if (owner != "" && !IsOwnerId(owner))
        {
            // A damaged preference: it names no player and no file can carry it, so it is read as an older build's.
            Log.Error($"The device's stored owner id is damaged (\"{Printable(owner)}\"); the player of the stored open id keeps the device's data");
            owner = "";
        }
        if (owner == "")
        {
            // Kept by an older build: the player it last logged in, if that is someone else.
            owner = string.IsNullOrEmpty(previousOpenId) || previousOpenId == openId ? userId! : Unnamed;
        }
        bool switched = owner != userId;
        ClearRewardClaims.OwnerChanging(owner, switched);
        AdRewardClaims.OwnerChanging(owner);
        if (switched) MoveAside(owner, userId!);
        Store.SaveData(Key, userId!);
        Store.SaveData(PendingKey, 0);
        return switched;
    }

    // The previous owner's progress copy goes aside; the new player's own (from an earlier login here) comes back.
    private static void MoveAside(string previous, string player)
    {
        var store = Store;
        string local = store.LoadData<string>(LocalDataManager.Keys.SaveUserContent1);
        if (!string.IsNullOrEmpty(local)) store.SaveData(ProgressAsidePrefix + previous, local);
        string own = store.LoadData<string>(ProgressAsidePrefix + player);
        store.SaveData(LocalDataManager.Keys.SaveUserContent1, own);
        if (own.Length > 0) store.DeleteData(ProgressAsidePrefix + player);
        // The board and the best score go the same way.
        bool ownBoard = Kestrany.BoardSnapshot.SwitchOwner(previous, player);
        store.SaveData(BestAsidePrefix + previous, store.LoadData<int>(Kestrany.ScoreManager.BestKey));
        store.SaveData(Kestrany.ScoreManager.BestKey, store.LoadData<int>(BestAsidePrefix + player));
        store.DeleteData(BestAsidePrefix + player);
        // The tie-break "uploaded from here" and the cached balances were the previous owner's.
        store.SaveData(LocalDataManager.Keys.FirstLogOn, 0);
        store.SaveData(LocalDataManager.Keys.UserCoinsNum, 0f);
        store.SaveData(LocalDataManager.Keys.RedEnvelopeBalance, "");
        var u = UserData.inst;
        u.userCoinsNum = 0;
        u.userCoinsNumV2 = 0;
        u.StartNewPlayer();
        if (own.Length > 0 && UserData.ReadProgressDocument(own) is { } save) u.CopyProgressFrom(save);
        Log.Info($"{SwitchLog}{player} is not this device's owner {previous}; the owner's data is kept for their next login, and {player} goes on from {(own.Length > 0 ? "their own copy here or the server's" : "the server's copy")} and {(ownBoard ? "their own board" : "an empty board")}");
    }

    // A damaged value in one log line: control characters shown as '?', 40 characters at most.
    private static string Printable(string text)
    {
        var chars = text.Length > 40 ? text[..40].ToCharArray() : text.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    // What can stand in a preference key and a claim entry.
    private static bool IsOwnerId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64) return false;
        foreach (var ch in id)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return false;
        return true;
    }
}
