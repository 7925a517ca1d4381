using Quillane.Engine.Diagnostics;
using WebData;

// Login and account synchronisation: the calls that log the player in and bring the player record in line.
public partial class WebDataManager
{
    /// <summary>A preference key that <c>DoRequestPermissions</c> logs.</summary>
    public string RequestPermission = "RequestPermission";

    /// <summary>The last real-name status answer.</summary>
    public IndulgeStatus? indulge;

    public void WxLogin(string code)
    {
        // Any identity on the device can answer: who it is, the user-info answer tells.
        DeviceOwner.PlayerUnknown();
        Post(NetUrl.wxLoginUrl, OnWXLoginBack, new Dictionary<string, object?>
        {
            ["code"] = code,
            ["androidId"] = WebRequest.Device.GetAndroidId(),
        });
    }

    public void GetIndulgeStatus() => Get(NetUrl.getIndulgeStatus, ReadIndulgeStatus);

    public void GetUserInfo() => Get(NetUrl.userInfoUrl, ReadUSerInfo);

    public void GetUserContentInfo() => Get(NetUrl.userContentUrl, ReadUserContentInfo);

    /// <summary>Uploads "content" + index; false when the request could not be sent.</summary>
    public bool SetUserContentInfo(int contentIndex, string content)
    {
        if (contentIndex != 1) return PostContent(contentIndex, content);
        // One progress upload on its way at a time, spaced: saves meanwhile leave their latest document, sent next.
        return FollowProgress(content);
    }

    /// <summary>The progress upload of a document given as characters: kept in a buffer and sent from it, never made a text.</summary>
    public bool FollowProgress(ReadOnlySpan<char> document)
    {
        if (_followChars.Length < document.Length) _followChars = new char[Math.Max(document.Length, _followChars.Length * 2)];
        document.CopyTo(_followChars);
        _followLength = document.Length;
        return StartProgressUpload();
    }

    // Made with the facade (a document is ~500 characters), not at the first save in the middle of play.
    private char[] _followChars = new char[1024];
    private int _followLength = -1;

    private bool StartProgressUpload()
    {
        if (_progressUploading) return true;
        if (!DeviceOwner.Confirmed && !_closing)
        {
            // Held until the server names the logged-in player: it may be made from another player's progress.
            Log.Once(LogLevel.Info, "upload:unknown", "Progress upload waits until the server names the logged-in player");
            return true;
        }
        if (!gameObject.activeInHierarchy || _closing)
        {
            _followLength = -1;
            Log.Warning($"{ObjectName} is inactive; server request not sent");
            return false;
        }
        _progressUploading = true;
        RunCoroutine(Tracked((_upload ??= new ProgressUpload(this)).Begin()));
        return true;
    }

    /// <summary>Real seconds at least between two progress uploads; every merge saves the progress.</summary>
    public const float ProgressUploadSpacingSeconds = 2f;

    /// <summary>The player is named: a held upload goes, unless it was made from the previous owner's progress.</summary>
    private void ReleaseHeldProgress(bool otherPlayer)
    {
        if (_progressUploading || _followLength < 0) return;
        if (otherPlayer)
        {
            _followLength = -1;
            Log.Info("Progress upload made before the login's player was known dropped: it was the previous owner's");
            return;
        }
        StartProgressUpload();
    }

    private bool _progressUploading;
    private WebSaveQueBack? _readUserContent;
    private ProgressUpload? _upload;
    private static readonly Quillane.Engine.Routines.WaitForSecondsRealtime s_uploadSpacing = new(ProgressUploadSpacingSeconds);

    /// <summary>
    /// The upload routine: the latest document goes, then a spacing wait, until no newer one is left. One object per
    /// facade, used again by each upload (only one runs at a time), so a save costs no routine of its own.
    /// </summary>
    private sealed class ProgressUpload(WebDataManager web) : System.Collections.IEnumerator
    {
        private bool _spacing;
        private object? _current;

        public ProgressUpload Begin()
        {
            _spacing = false;
            _current = null;
            return this;
        }

        public object? Current => _current;

        public bool MoveNext()
        {
            try
            {
                if (_spacing)
                {
                    _spacing = false;
                    _current = s_uploadSpacing;
                    return true;
                }
                if (web._followLength < 0) return End();
                var doc = web._followChars.AsSpan(0, web._followLength);
                web._followLength = -1;
                Log.Write(LogLevel.Error, $"上传用户扩展信息============{doc}");
                _current = WebRequest.inst.PostQueue("content1", doc, NetUrl.userContentUpdateUrl, web._readUserContent ??= web.ReadUserContent, null);
                _spacing = true;
                return true;
            }
            catch
            {
                End();
                throw;
            }
        }

        private bool End()
        {
            _current = null;
            web._progressUploading = false;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private bool PostContent(int contentIndex, string content)
    {
        Log.Write(LogLevel.Error, $"上传用户扩展信息============{content}");
        return Post(NetUrl.userContentUpdateUrl, ReadUserContent, new Dictionary<string, object?>
        {
            ["content" + contentIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)] = content,
        });
    }

    // Handlers of the reads that come back during play, made once.
    private WebSaveQueBack? _readUserAccountInfo, _readUserAccountV2Info, _readUserCurrentRatio;

    public void GetUserAccountInfo() => Get(NetUrl.userAccountInfoUrl, _readUserAccountInfo ??= ReadUserAccountInfo);

    public void GetUserAccountV2Info() => Get(NetUrl.userAccountV2InfoUrl, _readUserAccountV2Info ??= ReadUserAccountV2Info);

    public void RefreshUserAccount()
    {
        GetUserAccountInfo();
        GetUserAccountV2Info();
    }

    public void GetPassNum() => Get(NetUrl.getPassNum, ReadPassNum);

    public void GetWithDrawUserList()
        => Post(NetUrl.getWithdrawGetUserName, ReadWithdrawalsUserList, new Dictionary<string, object?> { ["num"] = 50 });

    public void GetSceneList() => Get(NetUrl.getScenelist, ReadSceneList);

    public void GetUserCurrentRatio() => Get(NetUrl.getCurrentRatio, _readUserCurrentRatio ??= ReadUserCurrentRatio);

    /// <summary>The attribution report; fire-and-forget.</summary>
    public void GetUsersaveAttrCode(string DistinctID)
    {
        // Its entries are copied when the request is made: the map is the facade's, made with it, not at the first
        // merge of an install.
        _attrCodeQuery["adid"] = DistinctID;
        _attrCodeQuery["attributionType"] = "dk";
        Get(NetUrl.getUsersaveAttrCode, null, _attrCodeQuery);
        _attrCodeQuery.Clear();
    }

    private readonly Dictionary<string, object?> _attrCodeQuery = new(2);

    public void showad() => Fun.Log("播放广告");

    // ---- answers ----

    /// <summary>The reads that follow a login, all in flight at once; the token and key are stored by then.</summary>
    public void ReadAfterLogin()
    {
        LocalDataManager.Instance.SaveData(LocalDataManager.Keys.GetAccount, 0);
        GetIndulgeStatus();
        GetUserInfo();
        GetUserContentInfo();
        GetUserAccountInfo();
        GetUserAccountV2Info();
        GetPassNum();
        GetWithDrawUserList();
        GetSceneList();
    }

    private void ReadUserContent(int code, string msg, object? records, object? customParam)
    {
        if (code != webRet.Success) return;
        Log.Error("上传用户扩展信息成功");
        var store = LocalDataManager.Instance;
        store.SaveData(LocalDataManager.Keys.FirstLogOn, 1);
        bool boardWants;
        try { boardWants = UserContentUpload.RatioRefresh?.RatioRefreshWanted ?? false; }
        catch (Exception ex)
        {
            Log.Error($"Ratio refresh check failed: {ex.Message}");
            boardWants = false;
        }
        if (boardWants || store.LoadData<int>(LocalDataManager.Keys.GetUserCurrentRatio) == 1 || UserData.inst.UserRedRatio == 0)
        {
            Log.Error("调用获取比率");
            GetUserCurrentRatio();
        }
    }

    private void ReadPassNum(int code, string msg, object? records, object? customParam)
    {
        if (code != webRet.Success) return;
        var r = ReadKept<PassNum>(records);
        if (r != null) UserData.inst.PassNumToday = r.passNumToday;
    }

    private void ReadWithdrawalsUserList(int code, string msg, object? records, object? customParam)
    {
        if (code != webRet.Success) return;
        var list = Read<List<getWithdrawGetUserNameList>>(records);
        if (list != null) UserData.inst.OtherUserList = list;
    }

    private void ReadSceneList(int code, string msg, object? records, object? customParam)
    {
        if (code != webRet.Success) return;
        var list = Read<List<SceneList>>(records);
        if (list != null) UserData.inst.SceneList = list;
    }
}
