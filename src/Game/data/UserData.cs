using Quillane.Engine.Diagnostics;
using WebData;

/// <summary>
/// The player record: the one in-memory copy of identity, balances, withdrawal gear, progress and the last reward
/// amounts. Server answers fill it; the board and the screens change progress and then call
/// <see cref="SaveUserContent1"/>. It lives for the whole process.
/// </summary>
public sealed class UserData
{
    private static UserData? s_inst;

    // An engine reset starts a fresh record with its defaults.
    static UserData() => Quillane.Engine.Core.Runtime.ResetHooks += static () =>
    {
        s_inst = null;
        s_lastDocument = null;
        s_lastOfferedLength = -1;
        s_lastDocumentLength = 0;
    };

    /// <summary>The single record, created with its defaults on first access.</summary>
    public static UserData inst
    {
        get => s_inst ??= new UserData();
        set => s_inst = value;
    }

    // ---- Identity, filled by the user-info answer ----
    private string _avatarUrl = "";
    /// <summary>Head-image address; the main screen loads it.</summary>
    public string avatarUrl { get => _avatarUrl; set => _avatarUrl = value; }

    private string _userName = "游客";
    /// <summary>Nickname.</summary>
    public string userName { get => _userName; set => _userName = value; }

    private string _userGender = "保密";
    /// <summary>Sex as the server reports it.</summary>
    public string userGender { get => _userGender; set => _userGender = value; }

    private string _userID = "";
    public string userID { get => _userID; set => _userID = value; }

    private string? _userOpenID;
    /// <summary>WeChat open id.</summary>
    public string? UserOpenID { get => _userOpenID; set => _userOpenID = value; }

    private string _userUniqueID = "";
    /// <summary>The server's user id; shown on the user screen.</summary>
    public string UserUniqueID { get => _userUniqueID; set => _userUniqueID = value; }

    // ---- Balances ----
    // Held as 64-bit reals: a 32-bit real counts whole coins only up to 16,777,216 (about 1,677 yuan) and would
    // lose coins below the 2000-yuan withdrawal; a 64-bit real counts them exactly far past any balance.
    private double _userCoinsNum;
    /// <summary>Cash balance in coins (10,000 coins = 1 yuan), exact for whole coins.</summary>
    public double userCoinsNum { get => _userCoinsNum; set => _userCoinsNum = value; }

    private double _userCoinsNumV2;
    /// <summary>Red-envelope account's available amount.</summary>
    public double userCoinsNumV2 { get => _userCoinsNumV2; set => _userCoinsNumV2 = value; }

    private string? _userEcpmAmount;
    public string? userEcpmAmount { get => _userEcpmAmount; set => _userEcpmAmount = value; }

    // ---- Withdrawal gear, filled by the current-ratio answer ----
    private List<SceneList> _sceneList = new();
    /// <summary>All server scenes from the scene-list answer.</summary>
    public List<SceneList> SceneList { get => _sceneList; set => _sceneList = value; }

    private string? _userCurrentRatioId;
    /// <summary>Id of the scene that is the player's current gear.</summary>
    public string? UserCurrentRatioId { get => _userCurrentRatioId; set => _userCurrentRatioId = value; }

    private string? _userCurrentShowRatioId;
    public string? UserCurrentShowRatioId { get => _userCurrentShowRatioId; set => _userCurrentShowRatioId = value; }

    private string? _userOldCurrentRatioId;
    /// <summary>Gear id last acknowledged by the player; persisted.</summary>
    public string? UserOldCurrentRatioId { get => _userOldCurrentRatioId; set => _userOldCurrentRatioId = value; }

    private SceneList? _userSceneList;
    /// <summary>The current gear's scene record.</summary>
    public SceneList? UserSceneList { get => _userSceneList; set => _userSceneList = value; }

    private SceneList? _userNextSceneList;
    /// <summary>The next gear's scene record.</summary>
    public SceneList? UserNextSceneList { get => _userNextSceneList; set => _userNextSceneList = value; }

    private float _userRedRatio;
    /// <summary>Withdrawable yuan = userCoinsNumV2 × UserRedRatio.</summary>
    public float UserRedRatio { get => _userRedRatio; set => _userRedRatio = value; }

    private int _userGearPosition;
    /// <summary>Gear 1–4 (0 before the first ratio answer).</summary>
    public int UserGearPosition { get => _userGearPosition; set => _userGearPosition = value; }

    private float _gearCoinsV2ShowRatio;
    /// <summary>Shown red-envelope balance = userCoinsNumV2 × this.</summary>
    public float GearCoinsV2ShowRatio { get => _gearCoinsV2ShowRatio; set => _gearCoinsV2ShowRatio = value; }

    private float _showRedRatio = 1;
    /// <summary>Current ratio in percent, for display.</summary>
    public float ShowRedRatio { get => _showRedRatio; set => _showRedRatio = value; }

    private float _showOldRedRatio = 1;
    /// <summary>Previous gear's ratio in percent.</summary>
    public float ShowOldRedRatio { get => _showOldRedRatio; set => _showOldRedRatio = value; }

    // ---- Progress, persisted in the progress document unless noted ----
    private int _curLevel;
    /// <summary>Count of largest-candy merges, the player's level.</summary>
    public int CurLevel { get => _curLevel; set => _curLevel = value; }

    private int _userLevel = 1;
    /// <summary>Player level shown beside the cash balance.</summary>
    public int UserLevel { get => _userLevel; set => _userLevel = value; }

    private List<int> _taskCollection = new();
    /// <summary>Ids of claimed merge tasks.</summary>
    public List<int> TaskCollection { get => _taskCollection; set => _taskCollection = value; }

    private List<string> _withdrawalGearReceive = new();
    public List<string> WithdrawalGearReceive { get => _withdrawalGearReceive; set => _withdrawalGearReceive = value; }

    private bool _indulgeStatus;
    /// <summary>Real-name verification passed.</summary>
    public bool IndulgeStatus { get => _indulgeStatus; set => _indulgeStatus = value; }

    private int _singleSyntheticReward;
    /// <summary>Single-merge cash rewards granted.</summary>
    public int SingleSyntheticReward { get => _singleSyntheticReward; set => _singleSyntheticReward = value; }

    private int _multipleSyntheticReward;
    public int MultipleSyntheticReward { get => _multipleSyntheticReward; set => _multipleSyntheticReward = value; }

    private int _syntheticNum = 1;
    /// <summary>Merge-task mode: 2 once the repeating task stage has begun.</summary>
    public int SyntheticNum { get => _syntheticNum; set => _syntheticNum = value; }

    private int _syntheticNumV2;
    /// <summary>Largest-candy merges counted in the repeating task stage.</summary>
    public int SyntheticNumV2 { get => _syntheticNumV2; set => _syntheticNumV2 = value; }

    private int _syntheticTaskNum = 1;
    /// <summary>Current merge-task stage, 1 upward.</summary>
    public int SyntheticTaskNum { get => _syntheticTaskNum; set => _syntheticTaskNum = value; }

    private int _allBigSynthesisNum;
    /// <summary>Memory only.</summary>
    public int AllBigSynthesisNum { get => _allBigSynthesisNum; set => _allBigSynthesisNum = value; }

    private int _guidanceSteps;
    /// <summary>Newbie-guide step reached (0–5).</summary>
    public int GuidanceSteps { get => _guidanceSteps; set => _guidanceSteps = value; }

    private bool _isGuidanceCash = true;
    /// <summary>The cash screen's first-visit reward is still to be shown.</summary>
    public bool IsGuidanceCash { get => _isGuidanceCash; set => _isGuidanceCash = value; }

    private int _isGuidanceCashNum;
    /// <summary>Presses of the main screen's cash button, counted up to 2.</summary>
    public int IsGuidanceCashNum { get => _isGuidanceCashNum; set => _isGuidanceCashNum = value; }

    private int _userSynthesisNum;
    /// <summary>Rewarded-merge counter.</summary>
    public int UserSynthesisNum { get => _userSynthesisNum; set => _userSynthesisNum = value; }

    private bool _isFirstWithDraw = true;
    /// <summary>No withdrawal at gear 2 yet.</summary>
    public bool IsFirstWithDraw { get => _isFirstWithDraw; set => _isFirstWithDraw = value; }

    private int _redemptionNum = 1;
    /// <summary>Redemption-reward counter, 1 to 4.</summary>
    public int RedemptionNum { get => _redemptionNum; set => _redemptionNum = value; }

    private int _taskLevelNum;
    /// <summary>Memory only: stage of the task being claimed on the cash screen.</summary>
    public int TaskLevelNum { get => _taskLevelNum; set => _taskLevelNum = value; }

    // ---- Server reward values, memory only ----
    private string? _redPacketAmount;
    public string? RedPacketAmount { get => _redPacketAmount; set => _redPacketAmount = value; }

    private string? _redPacketAmountV2;
    public string? RedPacketAmountV2 { get => _redPacketAmountV2; set => _redPacketAmountV2 = value; }

    private string? _passRewardAmount;
    public string? PassRewardAmount { get => _passRewardAmount; set => _passRewardAmount = value; }

    private float _passRewardAmountV2;
    public float PassRewardAmountV2 { get => _passRewardAmountV2; set => _passRewardAmountV2 = value; }

    private int _passNumToday;
    /// <summary>Passes completed today (server count).</summary>
    public int PassNumToday { get => _passNumToday; set => _passNumToday = value; }

    private int _eightiethNum;
    public int EightiethNum { get => _eightiethNum; set => _eightiethNum = value; }

    private int _nowRate;
    public int NowRate { get => _nowRate; set => _nowRate = value; }

    private List<LuckDraw> _luckDraws = new();
    public List<LuckDraw> LuckDraws { get => _luckDraws; set => _luckDraws = value; }

    private string? _itemCode;
    public string? ItemCode { get => _itemCode; set => _itemCode = value; }

    private string? _itemName;
    public string? ItemName { get => _itemName; set => _itemName = value; }

    private float _itemAmount;
    public float ItemAmount { get => _itemAmount; set => _itemAmount = value; }

    private List<getWithdrawGetUserNameList> _otherUserList = new();
    /// <summary>Other players' recent withdrawals for the main screen's ticker.</summary>
    public List<getWithdrawGetUserNameList> OtherUserList { get => _otherUserList; set => _otherUserList = value; }

    private string _authorizationToken = "";
    /// <summary>Unused: the login token lives in the preference store.</summary>
    public string authorizationToken { get => _authorizationToken; set => _authorizationToken = value; }

    private string _tttk = "";
    /// <summary>Unused: the signing key lives in the preference store.</summary>
    public string tttk { get => _tttk; set => _tttk = value; }

    /// <summary>Builds the progress document from the current values and hands it to <see cref="SaveDataFun"/>.</summary>
    public void SaveUserContent1()
    {
        // Saved and uploaded from its characters: while an upload is pending every merge uploads, and a text a
        // merge would make a new one.
        Save(null, ProgressDocumentChars());
    }

    private static char[] s_documentChars = new char[1024];

    /// <summary>The progress document's characters (the text <see cref="BuildProgressDocument"/> answers), in a kept buffer.</summary>
    private ReadOnlySpan<char> ProgressDocumentChars()
    {
        var bytes = WriteProgressDocument();
        int most = System.Text.Encoding.UTF8.GetMaxCharCount(bytes.Length);
        if (s_documentChars.Length < most) s_documentChars = new char[Math.Max(most, s_documentChars.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetChars(bytes, s_documentChars);
        return s_documentChars.AsSpan(0, n);
    }

    /// <summary>The progress document text: {"userSave":{…}} with the record's fields in their fixed order.</summary>
    /// <remarks>
    /// Written field by field into a reused buffer (the same text the game's JSON setup writes for a
    /// <see cref="UserSaveNetWork"/>), and when it equals the last document the last text is answered again: a merge
    /// saves without throw-away objects or strings, and only a changed document makes a new text.
    /// </remarks>
    public string BuildProgressDocument()
    {
        var bytes = WriteProgressDocument();
        if (s_lastDocument != null && bytes.SequenceEqual(s_lastDocumentBytes.AsSpan(0, s_lastDocumentLength))) return s_lastDocument;
        if (s_lastDocumentBytes.Length < bytes.Length) s_lastDocumentBytes = new byte[Math.Max(bytes.Length, s_lastDocumentBytes.Length * 2)];
        bytes.CopyTo(s_lastDocumentBytes);
        s_lastDocumentLength = bytes.Length;
        return s_lastDocument = System.Text.Encoding.UTF8.GetString(bytes);
    }

    private ReadOnlySpan<byte> WriteProgressDocument()
    {
        var buffer = s_documentBuffer;
        buffer.ResetWrittenCount();
        var w = s_documentWriter ??= new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions
        {
            Encoder = JsonLenient.Options.Encoder,
            Indented = false,
            SkipValidation = true,
        });
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteStartObject("userSave");
        w.WriteNumber("curLevel", CurLevel);
        w.WriteNumber("userLevel", UserLevel);
        WriteList(w, "taskCollection", TaskCollection);
        WriteList(w, "withdrawalGearReceive", WithdrawalGearReceive);
        // Fields of the record that the player record does not keep: their defaults.
        w.WriteNumber("turntablesNum", 0);
        w.WriteNumber("turntableUsageCount", 0);
        w.WriteNull("turntableLevelNum");
        w.WriteBoolean("indulgeStatus", IndulgeStatus);
        w.WriteNumber("singleSyntheticReward", SingleSyntheticReward);
        w.WriteNumber("multipleSyntheticReward", MultipleSyntheticReward);
        w.WriteNumber("SyntheticBigNum", 0);
        w.WriteNumber("syntheticNum", SyntheticNum);
        w.WriteNumber("syntheticNumV2", SyntheticNumV2);
        w.WriteNumber("syntheticTaskNum", SyntheticTaskNum);
        w.WriteNumber("guidanceSteps", GuidanceSteps);
        w.WriteBoolean("isGuidanceCash", IsGuidanceCash);
        w.WriteNumber("isGuidanceCashNum", IsGuidanceCashNum);
        w.WriteNumber("userSynthesisNum", UserSynthesisNum);
        w.WriteBoolean("isFirstWithDraw", IsFirstWithDraw);
        if (UserOldCurrentRatioId is { } ratio) w.WriteString("userOldCurrentRatioId", ratio);
        else w.WriteNull("userOldCurrentRatioId");
        w.WriteNumber("redemptionNum", RedemptionNum);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return buffer.WrittenSpan;
    }

    private static void WriteList(System.Text.Json.Utf8JsonWriter w, string name, List<int>? list)
    {
        if (list == null) { w.WriteNull(name); return; }
        w.WriteStartArray(name);
        for (int i = 0; i < list.Count; i++) w.WriteNumberValue(list[i]);
        w.WriteEndArray();
    }

    private static void WriteList(System.Text.Json.Utf8JsonWriter w, string name, List<string>? list)
    {
        if (list == null) { w.WriteNull(name); return; }
        w.WriteStartArray(name);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is { } item) w.WriteStringValue(item);
            else w.WriteNullValue();
        }
        w.WriteEndArray();
    }

    // The document's buffer and its last text: shared by every record (they are written on the main thread only).
    private static readonly System.Buffers.ArrayBufferWriter<byte> s_documentBuffer = new(1024);
    private static System.Text.Json.Utf8JsonWriter? s_documentWriter;
    private static byte[] s_lastDocumentBytes = Array.Empty<byte>();
    private static int s_lastDocumentLength;
    private static string? s_lastDocument;

    // The last document handed to the server's copy.
    private static char[] s_lastOffered = Array.Empty<char>();
    private static int s_lastOfferedLength = -1;

    /// <summary>The same document through the game's JSON setup: what <see cref="BuildProgressDocument"/> must write (tests).</summary>
    internal string BuildProgressDocumentBySerializer()
    {
        var save = new UserSaveNetWork
        {
            curLevel = CurLevel,
            userLevel = UserLevel,
            taskCollection = TaskCollection,
            withdrawalGearReceive = WithdrawalGearReceive,
            indulgeStatus = IndulgeStatus,
            singleSyntheticReward = SingleSyntheticReward,
            multipleSyntheticReward = MultipleSyntheticReward,
            syntheticNum = SyntheticNum,
            syntheticNumV2 = SyntheticNumV2,
            syntheticTaskNum = SyntheticTaskNum,
            guidanceSteps = GuidanceSteps,
            isGuidanceCash = IsGuidanceCash,
            isGuidanceCashNum = IsGuidanceCashNum,
            userSynthesisNum = UserSynthesisNum,
            isFirstWithDraw = IsFirstWithDraw,
            userOldCurrentRatioId = UserOldCurrentRatioId,
            redemptionNum = RedemptionNum,
        };
        return JsonLenient.Serialize(new Dictionary<string, UserSaveNetWork> { ["userSave"] = save });
    }

    /// <summary>
    /// Stores the document under "SaveUserContent1" and, while an upload is pending ("SaveUserContent1Num" = 1),
    /// uploads it. The pending flag clears only once the upload was sent while "GetUserCurrentRatio" is 1; with no
    /// server client, or when the request could not be sent, it stays set so a later save uploads.
    /// </summary>
    public void SaveDataFun(string content) => Save(content, content);

    private static bool IsLastOffered(ReadOnlySpan<char> chars)
        => s_lastOfferedLength == chars.Length && chars.SequenceEqual(s_lastOffered.AsSpan(0, s_lastOfferedLength));

    /// <summary><see cref="SaveDataFun"/> from the document's characters; the text is made only for an upload.</summary>
    private void Save(string? content, ReadOnlySpan<char> chars)
    {
        var store = LocalDataManager.Instance;
        if (store.LoadData<int>(LocalDataManager.Keys.SaveUserContent1Num) == 1)
        {
            Log.Error("上传判断");
            var uploader = UserContentUpload.Uploader;
            bool sent = false;
            if (uploader == null) Log.Once(LogLevel.Warning, "upload:none", "Progress upload is pending but no server client is connected; it stays pending");
            else
            {
                // The characters' road is the same upload as "content1" of the text.
                try { sent = content != null ? uploader.SetUserContentInfo(1, content) : uploader.FollowProgress(chars); }
                catch (Exception ex) { Log.Error($"Progress upload could not start: {ex.Message}"); }
            }
            if (content != null) store.SaveData(LocalDataManager.Keys.SaveUserContent1, content);
            else store.SaveText(LocalDataManager.Keys.SaveUserContent1, chars);
            if (sent && store.LoadData<int>(LocalDataManager.Keys.GetUserCurrentRatio) == 1)
                store.SaveData(LocalDataManager.Keys.SaveUserContent1Num, 0);
            return;
        }
        store.SaveText(LocalDataManager.Keys.SaveUserContent1, chars);
        // While the board is played the server's copy follows this one (the uploads are spaced and coalesced): a copy
        // that lags would give back merges, and their new-player rates, to a login that finds this device's lost.
        if (UserContentUpload.RatioRefresh != null && !IsLastOffered(chars) && UserContentUpload.Uploader is { } follow)
        {
            if (s_lastOffered.Length < chars.Length) s_lastOffered = new char[Math.Max(chars.Length, s_lastOffered.Length * 2)];
            chars.CopyTo(s_lastOffered);
            s_lastOfferedLength = chars.Length;
            try { follow.FollowProgress(chars); }
            catch (Exception ex) { Log.Error($"Progress upload could not start: {ex.Message}"); }
        }
        bool wantRatio;
        try { wantRatio = UserContentUpload.RatioRefresh?.RatioRefreshWanted ?? false; }
        catch (Exception ex)
        {
            Log.Error($"Ratio refresh check failed: {ex.Message}");
            wantRatio = false;
        }
        if (!wantRatio) return;
        Log.Error("userdata获取比率");
        var u = UserContentUpload.Uploader;
        if (u == null) Log.Once(LogLevel.Warning, "ratio:none", "Ratio refresh wanted but no server client is connected");
        else
        {
            try { u.GetUserCurrentRatio(); }
            catch (Exception ex) { Log.Error($"Ratio request could not start: {ex.Message}"); }
        }
    }

    /// <summary>The progress fields of a player who starts: what a new record holds.</summary>
    public void StartNewPlayer()
    {
        var fresh = new UserData();
        CurLevel = fresh.CurLevel;
        UserLevel = fresh.UserLevel;
        TaskCollection = fresh.TaskCollection;
        WithdrawalGearReceive = fresh.WithdrawalGearReceive;
        IndulgeStatus = fresh.IndulgeStatus;
        SingleSyntheticReward = fresh.SingleSyntheticReward;
        MultipleSyntheticReward = fresh.MultipleSyntheticReward;
        SyntheticNum = fresh.SyntheticNum;
        SyntheticNumV2 = fresh.SyntheticNumV2;
        SyntheticTaskNum = fresh.SyntheticTaskNum;
        GuidanceSteps = fresh.GuidanceSteps;
        IsGuidanceCash = fresh.IsGuidanceCash;
        IsGuidanceCashNum = fresh.IsGuidanceCashNum;
        UserSynthesisNum = fresh.UserSynthesisNum;
        IsFirstWithDraw = fresh.IsFirstWithDraw;
        UserOldCurrentRatioId = fresh.UserOldCurrentRatioId;
        RedemptionNum = fresh.RedemptionNum;
    }

    /// <summary>
    /// Copies the progress fields of a document back into the record (the 18 sourced fields; the four unsourced ones
    /// of the document are ignored). Lists that the document leaves null become empty.
    /// </summary>
    public void CopyProgressFrom(UserSaveNetWork save)
    {
        CurLevel = save.curLevel;
        UserLevel = save.userLevel;
        TaskCollection = save.taskCollection ?? new List<int>();
        WithdrawalGearReceive = save.withdrawalGearReceive ?? new List<string>();
        IndulgeStatus = save.indulgeStatus;
        SingleSyntheticReward = save.singleSyntheticReward;
        MultipleSyntheticReward = save.multipleSyntheticReward;
        SyntheticNum = save.syntheticNum;
        SyntheticNumV2 = save.syntheticNumV2;
        SyntheticTaskNum = save.syntheticTaskNum;
        GuidanceSteps = save.guidanceSteps;
        IsGuidanceCash = save.isGuidanceCash;
        IsGuidanceCashNum = save.isGuidanceCashNum;
        UserSynthesisNum = save.userSynthesisNum;
        IsFirstWithDraw = save.isFirstWithDraw;
        UserOldCurrentRatioId = save.userOldCurrentRatioId;
        RedemptionNum = save.redemptionNum;
    }

    /// <summary>
    /// Start of the game: reads the progress document this device saved last ("SaveUserContent1") back into the
    /// record, before the board lays out (the guide step picks its source). Answers false, with the defaults kept,
    /// when there is none or it cannot be read. The server's copy, once logged in, goes through the same copy.
    /// </summary>
    public bool RestoreLocalProgress()
    {
        string text = LocalDataManager.Instance.LoadData<string>(LocalDataManager.Keys.SaveUserContent1);
        if (string.IsNullOrEmpty(text))
        {
            Log.Info("Progress: no saved progress on this device; a new player starts");
            return false;
        }
        var save = ReadProgressDocument(text);
        if (save == null)
        {
            // The next save replaces it, so its text goes to the log for whoever looks into it.
            Log.Warning("Progress: the saved progress cannot be read; a new player starts. It was: " + text);
            return false;
        }
        CopyProgressFrom(save);
        Log.Info($"Progress: restored (guide step {GuidanceSteps}, level {CurLevel}, task stage {SyntheticTaskNum})");
        return true;
    }

    /// <summary>Reads a progress document leniently; null (and a log line) when it is not one.</summary>
    public static UserSaveNetWork? ReadProgressDocument(string? text)
    {
        if (JsonLenient.TryDeserialize<UserInfoContent>(text, out var doc, out var error)) return doc?.userSave;
        if (!string.IsNullOrEmpty(text)) Log.Warning($"Progress document cannot be read: {error}");
        return null;
    }
}
