using System.Globalization;
using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using UIFrameWork;
using UIView;
using WebData;

// The answers of the login and account reads: they fill the player record, refresh the open screens and move the
// login scene on. Failures leave the record as it was; the login scene is told when the server cannot be reached.
public partial class WebDataManager
{
    public const string FirstWithdrawScene = "1.2%首次提现";

    // 100 divided by 1.2, 1.4 and 1.6 in single precision: the shown balance of gears 2 to 4.
    public const float Gear2ShowFactor = 83.333336f;
    public const float Gear3ShowFactor = 71.428566f;
    public const float Gear4ShowFactor = 62.499996f;

    /// <summary>The login panel of the loaded login scene; its scene-opening routine runs here after the status answer.</summary>
    public LoginPanel? loginPanel;

    /// <summary>The main screen as last looked up by a handler.</summary>
    public GameMainView? m_GameMainView;

    /// <summary>Starts the native WeChat login; the answer comes to the login panel's LoginFun.</summary>
    public void WXLoginFun()
    {
        var native = LoginLinks.Native;
        if (native == null) Log.Once(LogLevel.Warning, "login:native", "No native SDK is connected; the WeChat login cannot start");
        native?.WechatLogin();
    }

    /// <summary>Called when the real-name panel closes after verification: into the game scene.</summary>
    public void DoRequestPermissions()
    {
        Fun.Log(LocalDataManager.Instance.LoadData<string>(RequestPermission) + "==popd");
        SceneManager.LoadScene(LoginPanel.GameSceneIndex);
    }

    /// <summary>The native side's permission answer: logged, then into the game scene.</summary>
    public void PermissionRequestCallback(string message) => PermissionAnswered(message);

    /// <summary>The device's messages to this object that come as characters: the permission answer.</summary>
    public bool Receive(string method, ReadOnlySpan<char> message)
    {
        if (method != Quillane.Game.Native.HostActivity.PermissionMethod) return false;
        PermissionAnswered(message);
        return true;
    }

    // Taken as characters, the answer mid-game goes without a string and without reflection's first call.
    private void PermissionAnswered(ReadOnlySpan<char> message)
    {
        Log.Info($"Print:请求权限回调{message}");
        // The dialog is answered mid-game too (before the first combo pop-up); reloading the board then would throw
        // away the candies landed since the last save.
        if (SceneManager.ActiveScene.buildIndex == LoginPanel.GameSceneIndex && !SceneManager.IsLoadPending) return;
        SceneManager.LoadScene(LoginPanel.GameSceneIndex);
    }

    private void OnWXLoginBack(int code, string msg, object? records, object? customParam)
    {
        if (code == webRet.Success)
        {
            Read<WXCallBack>(records);
            Log.Info("Logged in to the game server");
            PrepareAnswerReading();
            ReadAfterLogin();
            return;
        }
        if (code == 7001 || code == 9001)
        {
            Log.Error("当前微信已绑定过其他设备，请重新尝试");
            LivePanel()?.LoginRefused("当前微信已绑定过其他设备");
            return;
        }
        // Not in the answer codes the login acts on, but a player must not wait on a silent bar.
        if (code == webRet.TransportFailure) LivePanel()?.ServerUnreachable(duringLogin: true);
        else LivePanel()?.LoginRefused(msg);
    }

    // The reading machinery is the process's, like the serialiser's metadata it builds.
    private static bool s_answerReadingPrepared;

    /// <summary>
    /// Builds the reading of the answers that come during play (<see cref="WebRequest.WarmAnswerReading"/>) once: at
    /// the WeChat login's answer, or for a resumed login, which has none, before its board opens.
    /// </summary>
    public static void PrepareAnswerReading()
    {
        if (s_answerReadingPrepared) return;
        s_answerReadingPrepared = true;
        WebRequest.WarmAnswerReading();
    }

    private void ReadIndulgeStatus(int code, string msg, object? records, object? customParam)
    {
        Log.Error("是否开启防沉迷");
        // 8005: the token is no longer accepted, and the user-info answer starts a WeChat login again.
        if (code == TokenRefused) return;
        var status = code == webRet.Success ? Read<IndulgeStatus>(records) : null;
        if (status == null)
        {
            // The login goes on only with this answer: a server that answers but cannot serve (an error envelope, a
            // page that is not one) is waited out like one that cannot be reached, not silently.
            if (code != webRet.TransportFailure) Log.Warning($"{StatusUnusableLog}{code.ToString(CultureInfo.InvariantCulture)} ({msg}); the login tries again");
            LivePanel()?.ServerUnreachable(duringLogin: false);
            return;
        }
        indulge = status;
        var panel = LivePanel();
        if (panel != null) StartCoroutine(panel.OpenScence());
    }

    /// <summary>The answer code of a token the server no longer accepts.</summary>
    public const int TokenRefused = 8005;

    /// <summary>Written when the real-name status answer cannot be used: "Real-name status answer code …".</summary>
    public const string StatusUnusableLog = "Real-name status answer code ";

    private void ReadUSerInfo(int code, string msg, object? records, object? customParam)
    {
        Log.Error("登录返回code" + code.ToString(CultureInfo.InvariantCulture));
        if (code == TokenRefused)
        {
            // The server no longer accepts the token: log in with WeChat again.
            LivePanel()?.LoginExpired(msg);
            WXLoginFun();
            return;
        }
        if (code != webRet.Success)
        {
            // Claims and progress uploads wait on the player's name: ask again until it comes.
            if (!DeviceOwner.Confirmed) AskUserInfoAgain();
            return;
        }
        var user = UserData.inst;
        var info = Read<UserInfoRecords>(records);
        var store = LocalDataManager.Instance;
        bool? switched = info == null ? null : DeviceOwner.Confirm(info.id, info.openID, store.LoadData<string>(UserOpenIDKey));
        if (info != null)
        {
            user.userName = info.nickname ?? "";
            user.avatarUrl = info.headImgUrl ?? "";
            user.userGender = info.sex ?? "";
            user.UserUniqueID = info.id ?? "";
            user.UserOpenID = info.openID;
        }
        Log.Error("用户OpenID=" + user.UserOpenID);
        store.SaveData(UserOpenIDKey, user.UserOpenID ?? "");
        string stored = store.LoadData<string>(UserOpenIDKey);
        Log.Error("用户OpenID本地永久数据=" + stored);
        var native = LoginLinks.Native;
        native?.SetWXOpenId(stored);
        Log.Error("初始化广告==");
        if (store.LoadData<int>(LoginPanel.InitAttributionKey) == 0)
        {
            native?.InitAttribution();
            native?.InitAds(true);
            store.SaveData(LoginPanel.InitAttributionKey, 1);
        }
        if (switched == null) return;
        // A cash answer while the player was unknown was left unshown; the red envelope one was the previous owner's
        // if the player changed (it was cleared with their balances).
        if (switched == true) RefreshUserAccount();
        else if (_cashReadWhileUnknown) GetUserAccountInfo();
        _cashReadWhileUnknown = false;
        ReleaseHeldProgress(switched == true);
        if (_progressAnswerWaiting is { } waiting)
        {
            _progressAnswerWaiting = null;
            ApplyProgressAnswer(waiting);
        }
        // The board on screen was laid out from the previous owner's snapshot: the player's own is laid out instead.
        if (switched == true && SceneManager.ActiveScene.buildIndex == LoginPanel.GameSceneIndex && !SceneManager.IsLoadPending)
        {
            Log.Info(BoardReloadLog);
            SceneManager.LoadScene(LoginPanel.GameSceneIndex);
        }
    }

    /// <summary>Written when the player changed while the previous owner's board was on screen.</summary>
    public const string BoardReloadLog = "Device data: the board on screen was the previous player's; the game scene opens again on this player's";

    /// <summary>Real seconds before a failed user-info read is sent again while the logged-in player is not named.</summary>
    public const float UserInfoRetrySeconds = 3f;

    private bool _userInfoAgain;

    private void AskUserInfoAgain()
    {
        if (_userInfoAgain || _closing || !gameObject.activeInHierarchy) return;
        _userInfoAgain = true;
        StartCoroutine(UserInfoAgain());
    }

    private System.Collections.IEnumerator UserInfoAgain()
    {
        yield return new Quillane.Engine.Routines.WaitForSecondsRealtime(UserInfoRetrySeconds);
        _userInfoAgain = false;
        if (!_closing && !DeviceOwner.Confirmed) GetUserInfo();
    }

    // A progress answer that came before the user-info answer named the player.
    private UserContentInfoRecords? _progressAnswerWaiting;

    // A cash answer came before the player was named: whose unpaid merge cash it adds was not known.
    private bool _cashReadWhileUnknown;

    /// <summary>Preference holding the WeChat open id.</summary>
    public const string UserOpenIDKey = "UserOpenID";

    private void ReadUserContentInfo(int code, string msg, object? records, object? customParam)
    {
        if (code != webRet.Success) return;
        var content = Read<UserContentInfoRecords>(records);
        if (content == null) return;
        if (!DeviceOwner.Confirmed)
        {
            // Whose copy this device holds matters to the choice: it waits for the player's name.
            _progressAnswerWaiting = content;
            return;
        }
        ApplyProgressAnswer(content);
    }

    private void ApplyProgressAnswer(UserContentInfoRecords content)
    {
        var store = LocalDataManager.Instance;
        string local = store.LoadData<string>(LocalDataManager.Keys.SaveUserContent1);
        int firstLogOn = store.LoadData<int>(LocalDataManager.Keys.FirstLogOn);
        Log.Error("content.content1============" + content.content1);
        Log.Error("LoadData.SaveUserContent1============" + local);
        Log.Error("FirstLogOn============" + firstLogOn.ToString(CultureInfo.InvariantCulture));

        var (chosen, save) = ChooseProgress(local, content.content1, firstLogOn == 1);
        if (string.IsNullOrEmpty(chosen))
        {
            store.SaveData(LocalDataManager.Keys.SaveUserContent1Num, 1);
            store.SaveData(LocalDataManager.Keys.GetUserCurrentRatio, 1);
            return;
        }
        if (save == null) return;
        // This device is ahead of the server's copy: it goes up, so that a later login elsewhere finds it too.
        if (ReferenceEquals(chosen, local) && local != content.content1) store.SaveData(LocalDataManager.Keys.SaveUserContent1Num, 1);
        var u = UserData.inst;
        u.CurLevel = save.curLevel;
        u.UserLevel = save.userLevel;
        u.TaskCollection = save.taskCollection ?? new List<int>();
        u.WithdrawalGearReceive = save.withdrawalGearReceive ?? new List<string>();
        u.IndulgeStatus = save.indulgeStatus;
        u.SingleSyntheticReward = save.singleSyntheticReward;
        u.MultipleSyntheticReward = save.multipleSyntheticReward;
        u.SyntheticNum = save.syntheticNum;
        u.SyntheticNumV2 = save.syntheticNumV2;
        u.SyntheticTaskNum = save.syntheticTaskNum;
        u.GuidanceSteps = save.guidanceSteps;
        u.IsGuidanceCash = save.isGuidanceCash;
        u.IsGuidanceCashNum = save.isGuidanceCashNum;
        u.UserSynthesisNum = save.userSynthesisNum;
        u.IsFirstWithDraw = save.isFirstWithDraw;
        u.UserOldCurrentRatioId = save.userOldCurrentRatioId;
        u.RedemptionNum = save.redemptionNum;
    }

    /// <summary>Written when the login keeps this device's progress over the server's copy, which is behind it.</summary>
    public const string ProgressAheadLog = "Progress: this device's copy is ahead of the server's (merges rewarded ";

    /// <summary>
    /// Which progress the login goes on from: the copy with more merges behind it, so that the merge count (which sets
    /// the merge rewards) never goes back — the server's copy lags this device's between uploads, and this device's
    /// lags the server's after play on another one. With as many merges on both, this device's wins once it has
    /// uploaded here, otherwise the server's.
    /// </summary>
    internal static (string? text, UserSaveNetWork? save) ChooseProgress(string? local, string? server, bool uploadedFromHere)
    {
        var serverSave = string.IsNullOrEmpty(server) ? null : UserData.ReadProgressDocument(server);
        var localSave = string.IsNullOrEmpty(local) || local == server ? null : UserData.ReadProgressDocument(local);
        if (localSave == null) return (server, serverSave);
        if (serverSave == null) return (local, localSave);
        int order = (localSave.singleSyntheticReward, localSave.userSynthesisNum).CompareTo((serverSave.singleSyntheticReward, serverSave.userSynthesisNum));
        if (order > 0)
        {
            Log.Info($"{ProgressAheadLog}{localSave.singleSyntheticReward}, the server's {serverSave.singleSyntheticReward}); it is kept and uploaded");
            return (local, localSave);
        }
        return order == 0 && uploadedFromHere ? (local, localSave) : (server, serverSave);
    }

    private void ReadUserAccountInfo(int code, string msg, object? records, object? customParam)
    {
        if (code != webRet.Success) return;
        var account = ReadKept<UserAccountInfo>(records);
        if (account != null && !DeviceOwner.Confirmed)
        {
            _cashReadWhileUnknown = true;
            return;
        }
        if (account != null)
        {
            // Merge cash the server has not paid yet stays in the shown balance; it is on its way.
            decimal yuan = (decimal)account.coinTotal / 10000m + ClearRewardClaims.UnpaidMergeYuan;
            UserData.inst.userCoinsNum = (double)(yuan * 10000m);
            LocalDataManager.Instance.SaveData(LocalDataManager.Keys.UserCoinsNum, (float)yuan);
        }
        m_GameMainView = UIManager.Instance.GetView<GameMainView>(UIType.Game_Main_View);
        m_GameMainView?.Refresh();
        UIManager.Instance.GetView<IAccountView>(UIType.Game_Cash_View)?.Refresh();
    }

    private void ReadUserAccountV2Info(int code, string msg, object? records, object? customParam)
    {
        if (code != webRet.Success) return;
        var account = ReadKept<UserAccountInfoV2>(records);
        if (account != null)
        {
            UserData.inst.userCoinsNumV2 = account.cashWithdrawAvailable;
            // The same text SaveData would keep, written from characters: an unchanged balance makes no string.
            Span<char> balance = stackalloc char[32];
            account.cashWithdrawAvailable.TryFormat(balance, out int written, default, CultureInfo.InvariantCulture);
            Quillane.Engine.Storage.Preferences.SetString(LocalDataManager.Keys.RedEnvelopeBalance, balance[..written]);
            Quillane.Engine.Storage.Preferences.Save();
        }
        OpenMainView()?.Refresh();
        UIManager.Instance.GetView<IAccountView>(UIType.Game_Withdraw_Red_Envelope)?.Refresh();
    }

    private void ReadUserCurrentRatio(int code, string msg, object? records, object? customParam)
    {
        if (code != webRet.Success) return;
        var answer = ReadKept<UserCurrentRatio>(records);
        var fm = GameManager.Instance.m_FruitManager;
        if (fm != null) fm.isGetRatio = false;
        if (answer == null) return;

        var u = UserData.inst;
        u.UserCurrentRatioId = answer.id;
        var scene = FindSceneById(u.SceneList, answer.id);
        if (scene == null)
        {
            Log.Info("未找到匹配的场景唯一标识: " + answer.id);
            return;
        }
        u.UserSceneList = scene;
        u.UserRedRatio = float.TryParse(scene.ratio, NumberStyles.Float, CultureInfo.InvariantCulture, out var ratio) ? ratio : 0f;
        switch (scene.sceneDesc)
        {
            case "1%提现":
                u.UserGearPosition = 1;
                u.GearCoinsV2ShowRatio = u.UserRedRatio * 100;
                u.ShowRedRatio = 1;
                u.UserNextSceneList = FindScene(u.SceneList, s => s.sceneDesc == "1.2%提现");
                break;
            case "1.2%提现":
                u.UserGearPosition = 2;
                if (u.IsFirstWithDraw)
                {
                    u.GearCoinsV2ShowRatio = u.UserRedRatio * 100;
                    u.UserRedRatio = 1;
                    u.UserCurrentRatioId = FindScene(u.SceneList, s => s.sceneDesc == FirstWithdrawScene)?.id;
                }
                else u.GearCoinsV2ShowRatio = u.UserRedRatio * Gear2ShowFactor;
                u.ShowRedRatio = 1.2f;
                u.ShowOldRedRatio = 1;
                u.UserNextSceneList = FindScene(u.SceneList, s => s.sceneDesc == "1.4%提现");
                break;
            case "1.4%提现":
                u.UserGearPosition = 3;
                u.GearCoinsV2ShowRatio = u.UserRedRatio * Gear3ShowFactor;
                u.ShowRedRatio = 1.4f;
                u.ShowOldRedRatio = 1.2f;
                u.UserNextSceneList = FindScene(u.SceneList, s => s.sceneDesc == "1.6%提现");
                break;
            case "1.6%提现":
                u.UserGearPosition = 4;
                u.GearCoinsV2ShowRatio = u.UserRedRatio * Gear4ShowFactor;
                u.ShowRedRatio = 1.6f;
                u.ShowOldRedRatio = 1.4f;
                break;
        }
        Log.Write(LogLevel.Error, $"GearCoinsV2ShowRatio============{u.GearCoinsV2ShowRatio}");

        var withdraw = UIManager.Instance.GetView<IAccountView>(UIType.Game_Withdraw_Red_Envelope);
        OpenMainView()?.Refresh();
        withdraw?.Refresh();

        // The player acknowledges each new gear once; the answer's id counts, also when the first-withdrawal scene replaced it.
        if (u.UserOldCurrentRatioId == null)
        {
            u.UserOldCurrentRatioId = answer.id;
            u.SaveUserContent1();
        }
        else if (u.UserOldCurrentRatioId != answer.id)
        {
            var ui = UIManager.Instance;
            var view = ui.IsConfigured(UIType.Game_Increase_Proportion)
                ? ui.ShowView(UIType.Game_Increase_Proportion, UIViewAniType.ShowEnlarge) as IAccountView
                : null;
            u.UserOldCurrentRatioId = answer.id;
            u.SaveUserContent1();
            view?.Refresh();
        }
        LocalDataManager.Instance.SaveData(LocalDataManager.Keys.GetUserCurrentRatio, 0);
    }

    private GameMainView? OpenMainView()
    {
        m_GameMainView = UIManager.Instance.GetView<GameMainView>(UIType.Game_Main_View);
        return m_GameMainView;
    }

    private LoginPanel? LivePanel() => loginPanel != null && loginPanel ? loginPanel : null;

    // A loop of its own, not FindScene: a match that takes the id would be a new closure on every ratio answer.
    private static SceneList? FindSceneById(List<SceneList>? scenes, string? id)
    {
        if (scenes == null) return null;
        foreach (var s in scenes)
            if (s != null && s.id == id) return s;
        return null;
    }

    private static SceneList? FindScene(List<SceneList>? scenes, Func<SceneList, bool> match)
    {
        if (scenes == null) return null;
        foreach (var s in scenes)
            if (s != null && match(s)) return s;
        return null;
    }
}

/// <summary>A screen that the account and ratio answers redraw while it is open (the withdrawal screens, the ratio-increase view).</summary>
public interface IAccountView
{
    void Refresh();
}

/// <summary>The login scene's side of the server facade: each call goes to the live <see cref="WebDataManager"/>.</summary>
public sealed class WebDataLoginLink : ILoginServer
{
    public static readonly WebDataLoginLink Instance = new();

    public static void Connect() => LoginLinks.Server = Instance;

    public void SetLoginPanel(LoginPanel? panel) => WebDataManager.inst.loginPanel = panel;
    public int? IndulgeStatusValue => WebDataManager.inst.indulge?.status;
    public void WXLoginFun() => WebDataManager.inst.WXLoginFun();
    public void WxLogin(string code) => WebDataManager.inst.WxLogin(code);
    public void PrepareAnswerReading() => WebDataManager.PrepareAnswerReading();
    public void GetIndulgeStatus() => WebDataManager.inst.GetIndulgeStatus();
    public void GetUserInfo() => WebDataManager.inst.GetUserInfo();
    public void GetUserContentInfo() => WebDataManager.inst.GetUserContentInfo();
    public void GetPassNum() => WebDataManager.inst.GetPassNum();
    public void GetWithDrawUserList() => WebDataManager.inst.GetWithDrawUserList();
    public void GetSceneList() => WebDataManager.inst.GetSceneList();
    public void GetUserAccountInfo() => WebDataManager.inst.GetUserAccountInfo();
    public void GetUserAccountV2Info() => WebDataManager.inst.GetUserAccountV2Info();
    public void DoRequestPermissions() => WebDataManager.inst.DoRequestPermissions();
}
