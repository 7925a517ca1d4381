using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Routines;
using UIFrameWork;
using UIView;
using WebData;

// Reward, advert-revenue and withdrawal calls.
public partial class WebDataManager
{
    /// <summary>Latest advert revenue data ("transId", "sign", "channelName", "ecpm", "placId", "groupId"), posted as the advert reward's body in the order the keys first came.</summary>
    // Sized for its six entries (transId, sign, channelName, ecpm, placId, groupId): a first video in play grows nothing.
    public OrderedDictionary<string, object?> ecpmObjData = new(6);

    /// <summary>Scene code of the last scene-reward request; one member for all requests in flight.</summary>
    public string? sceneListCode;

    /// <summary>Last page of withdrawal records.</summary>
    public Withdrawals? withdrawalsRecords;

    private static readonly WaitForSeconds s_rewardDelay = new(0.2f);

    // The claim kept as the video ended, and what its answer needs, for the routine that sends it.
    private string? _heldClaim;
    private bool _heldContext;
    private string? _heldScene;
    private string? _heldEnvelope;

    /// <summary>
    /// Starts the advert reward routine after a rewarded video granted its reward. The claim is kept at once, before
    /// the routine's wait, so that a process ended in between still claims it at its next start.
    /// </summary>
    public void getEcpmWithDraw()
    {
        if (!gameObject.activeInHierarchy || _closing) return;
        _heldContext = true;
        _heldScene = sceneListCode;
        _heldEnvelope = UserData.inst.RedPacketAmount;
        _heldClaim = AdRewardClaims.Keep(ecpmObjData, _heldScene, _heldEnvelope, hold: true) == AdRewardClaims.Kept.Kept ? Entry("transId") : null;
        StartCoroutine(GetClearanceRewardInfo());
    }

    /// <summary>Posts the collected advert data to the server, which answers with the reward.</summary>
    public IEnumerator GetClearanceRewardInfo()
    {
        yield return s_rewardDelay;
        var main = RewardMainView();
        Log.Error("调用ecpm提现==" + ecpmObjData.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var (k, v) in ecpmObjData) Log.Error(k + ": " + CFunc.ObjToStr(v));
        if (ecpmObjData.Count == 0)
        {
            Log.Error("没有拿到值");
            main?.RewardTipShow(false, RewardType.EliminateReward);
            yield break;
        }
        Log.Error("GdtchannelName:" + Entry("channelName") + "==" + Entry("ecpm") + "==" + Entry("placId") + "==" + Entry("transId"));
        if (Entry("placId").Length == 0 || Entry("ecpm").Length == 0 || Entry("transId").Length == 0)
        {
            Log.Error("缺失数据请检查");
            yield break;
        }
        string? held = _heldClaim;
        bool context = _heldContext;
        _heldClaim = null;
        _heldContext = false;
        var kept = AdRewardClaims.Keep(ecpmObjData, context ? _heldScene : sceneListCode, context ? _heldEnvelope : UserData.inst.RedPacketAmount, hold: false, superseding: held);
        switch (kept)
        {
            case AdRewardClaims.Kept.Kept:
                AdRewardClaims.Pump();
                break;
            case AdRewardClaims.Kept.AlreadyKept:
                Fun.Log("Video reward claim " + Entry("transId") + " is kept already; paid once, when its turn comes");
                break;
            case AdRewardClaims.Kept.AlreadyPaid:
                // A transaction paid before: the video brought no new one. Posted as it always was (the server
                // refuses it), but not kept.
                Post(NetUrl.getecpmSaveAndRewardSigmobV2, ReadClearanceReward, new OrderedDictionary<string, object?>(ecpmObjData));
                break;
        }
    }

    /// <summary>
    /// Posts a kept video reward claim with the body of its first send; <paramref name="resent"/> adds the mark that
    /// asks the server for what it paid if it paid already. False when it could not start.
    /// </summary>
    public bool PostAdReward(AdRewardClaims.AdClaim claim, bool resent)
    {
        // The request copies it when it is made (as the maps below).
        var body = _adRewardBody;
        body.Clear();
        foreach (var (k, v) in claim.Body) body[k] = v;
        if (resent) body[AdRewardClaims.ResentField] = "1";
        return Post(NetUrl.getecpmSaveAndRewardSigmobV2, ReadClearanceReward, body, claim.Id);
    }

    private readonly OrderedDictionary<string, object?> _adRewardBody = new();

    private string Entry(string key) => ecpmObjData.TryGetValue(key, out var v) ? CFunc.ObjToStr(v) : "";

    public void GetSceneReward(string sceneCode, string currentQualifyNum)
    {
        sceneListCode = sceneCode;
        Get(NetUrl.getSceneReward, _readSceneReward ??= ReadSceneReward, SceneQuery(sceneCode, currentQualifyNum));
    }

    public void GetSceneRewardV2(string sceneCode, string currentQualifyNum)
    {
        sceneListCode = sceneCode;
        Get(NetUrl.getSceneRewardV2, _readSceneReward ??= ReadSceneReward, SceneQuery(sceneCode, currentQualifyNum));
    }

    // A request copies its parameters when it is made, so the maps of the calls made during play are kept and refilled.
    private readonly Dictionary<string, object?> _sceneQuery = new(2), _claimQuery = new(2);

    private Dictionary<string, object?> SceneQuery(string sceneCode, string currentQualifyNum)
    {
        _sceneQuery.Clear();
        _sceneQuery["sceneCode"] = sceneCode;
        _sceneQuery["currentQualifyNum"] = currentQualifyNum;
        return _sceneQuery;
    }

    /// <summary>A cash task's reward; "type" = "ad" only when an advert doubles it.</summary>
    public void GetPassReward(int level, bool isAdd)
    {
        var query = new Dictionary<string, object?> { ["passNum"] = level };
        if (isAdd) query["type"] = "ad";
        Get(NetUrl.getPassReward, ReadPassReward, query);
    }

    /// <summary>
    /// Sends one merge-cash claim (yuan, invariant decimal text) under its id, which the server pays once. Callers go
    /// through <see cref="ClearRewardClaims"/>, which keeps the claim until the server has paid it.
    /// </summary>
    public bool GetPassClearReward(string amount, string claimId)
    {
        _claimQuery.Clear();
        _claimQuery["amount"] = amount;
        _claimQuery["claimId"] = claimId;
        return Get(NetUrl.getPassClearReward, _readPassClearReward ??= ReadPassClearReward, _claimQuery, claimId);
    }

    private WebSaveQueBack? _readPassClearReward, _readSceneReward;

    public void GetPassAddNum() => Get(NetUrl.getPassAddNum, ReadPssdAddNum);

    public void GetTimesAddEightieth()
        => Get(NetUrl.getTimesAddEightieth, ReadTimesAddEightieth, new Dictionary<string, object?> { ["type"] = "pass_80" });

    public void GetTimeEightieth()
        => Get(NetUrl.getTimeEightieth, ReadTimeEightieth, new Dictionary<string, object?> { ["type"] = "pass_80" });

    public void PostTurntableCashOpen(int number)
        => Post(NetUrl.getTurntableCashOpen, ReadTurntableCashOpen, new Dictionary<string, object?>
        {
            ["times"] = number,
            ["code"] = "Turntable",
            ["type"] = "cash",
        });

    public void GetTurntableCashDraw()
        => Post(NetUrl.getTurntableCashDraw, null, new Dictionary<string, object?>
        {
            ["withdrawCode"] = "Turntable",
            ["itemType"] = "cash",
        });

    public void GetRate() => Get(NetUrl.getRate, ReadRate);

    public void GetAccountWithdrawDictionary()
        => Get(NetUrl.getAccountWithdrawDictionary, AccountWithdrawDictionaryFunc, new Dictionary<string, object?> { ["currencyType"] = "0" });

    public void GetAccountWithdrawCreate(string? withdrawCode)
        => Get(NetUrl.getAccountWithdrawCreate, AccountWithdrawCreate, new Dictionary<string, object?>
        {
            ["withdrawCode"] = withdrawCode,
            ["captchaValue"] = "no",
        });

    public void GetAccountV2ecpmWithdraw(string? withdrawCode)
        => Get(NetUrl.getAccountV2ecpmWithdraw, ReadAccountV2ecpmWithdraw, new Dictionary<string, object?> { ["withdrawCode"] = withdrawCode });

    public void GetWithdrawalsV2Record(int page, int size)
    {
        withdrawalsRecords = null;
        Get(NetUrl.getWithdrawalsV2Url, ReadWithdrawalsV2Record, new Dictionary<string, object?>
        {
            ["page"] = page,
            ["size"] = size,
        });
    }

    /// <summary>Whether a server message speaks of the withdrawal count or amount limits.</summary>
    public bool ContainsKeywords(string? inputString) => inputString != null && Regex.IsMatch(inputString, "提现次数|提现金额超限");
}
