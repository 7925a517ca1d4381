using System.Collections;
using System.Globalization;
using System.Text.Json;
using Kestrany;
using Quillane.Engine.Animation;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Routines;
using Quillane.Engine.UI;
using UIFrameWork;
using UIView;
using WebData;
using T = Quillane.Engine.Time.Time;

/// <summary>
/// The cash screen: the cash balance, three withdrawal amounts behind their conditions, up to ten cash tasks and,
/// on the first visit, the new-player reward with its counting animation. It also decides the red dot on the main
/// screen's cash button, which is why the game opens and closes it at start and after each largest candy.
/// </summary>
public class WithdrawCashView : BaseView, IAccountView, ICashNewRewardView, ICashViewLink
{
    public const string TablePath = "Json/CashRewardTable";

    // ---- controls, set by the template ----
    public Text? cashNum;
    public List<Toggle> withDrawBtnList = new();
    public Button? withDrawBtn;
    public Button? closeViewBtn;
    public Button? RecordBtn;
    public GameObject? tipObj;
    public Text? tipText;
    public GameObject? NewRewardObj;
    public Text? cashNewRewardText;
    public SkeletalAnimation? cashSkeleton;
    public GameObject? cashSkeletonBG;
    public Button? cashAdBtn;
    public Button? cashBtn;
    public GameObject? ItemObject;
    public Transform? RootTransForm;
    /// <summary>Item heights the list is scrolled down when built.</summary>
    public int CompletionNum;

    // ---- state ----
    public float nowSelectedNum;
    public float nowMoneyNum;
    public List<int> levelStage = new();
    public Dictionary<int, CashRewardData> Dic_CashRewardDatas = new();
    public List<CashRewardData> List_OnlyTenDatas = new();
    public List<GameObject> challengeTaskDatas = new();
    public GameMainView? gameMainView;

    private bool _collectAttached;

    public override void OnEnter()
    {
        // Copies of the template share its dictionary and lists until they have their own.
        Dic_CashRewardDatas = new Dictionary<int, CashRewardData>();
        // Sized for the ten tasks listed at most, so that listing them never grows the lists.
        List_OnlyTenDatas = new List<CashRewardData>(10);
        challengeTaskDatas = new List<GameObject>(10);
        CashRewardTable(TablePath);
        closeViewBtn?.onClick.AddListener(OnClickClose);
        withDrawBtn?.onClick.AddListener(OnClickWithdraw);
        RecordBtn?.onClick.AddListener(OnClickRecord);
        // The new-player reward's open button shows only inside that pop-up, so it is wired once, with the screen.
        cashAdBtn?.onClick.AddListener(CashNewRewardShow);
        _tipCloser = new TipCloser(this);
        _rewardPopper = new RewardPopper(this);
        nowSelectedNum = CashScreenRules.WithdrawAmounts[0];
        for (int i = 0; i < withDrawBtnList.Count && i < CashScreenRules.WithdrawAmounts.Length; i++)
        {
            float amount = CashScreenRules.WithdrawAmounts[i];
            withDrawBtnList[i].onValueChanged.AddListener(on => { if (on) nowSelectedNum = amount; });
        }
        gameMainView = UIManager.Instance.GetView<GameMainView>(UIType.Game_Main_View);
    }

    public override void OnActive()
    {
        ScreenSound.Play("RedEnvelope");
        tipObj?.SetActive(false);
        _rewardPopper?.Prepare(ViewAni.Instance.moveDuration);
        if (withDrawBtnList.Count > 0) withDrawBtnList[0].isOn = true;
        CreateItem();
        Refresh();
    }

    /// <summary>Reads the task table at <paramref name="filename"/> into <see cref="Dic_CashRewardDatas"/>.</summary>
    public void CashRewardTable(string filename)
    {
        Dic_CashRewardDatas.Clear();
        var asset = Resources.Load<TextAsset>(filename);
        if (asset == null)
        {
            Log.Error($"Cash task table {filename} is missing; the cash screen lists no tasks");
            return;
        }
        CashRewardDatas? table;
        try { table = JsonSerializer.Deserialize<CashRewardDatas>(asset.text, s_json); }
        catch (JsonException ex)
        {
            Log.Error($"Cash task table {filename} is unreadable: {ex.Message}");
            return;
        }
        foreach (var row in table?.Datas ?? System.Array.Empty<CashRewardData>())
        {
            if (row == null) continue;
            if (!Dic_CashRewardDatas.TryAdd(row.ID, row)) Log.Error($"Cash task table {filename} repeats ID {row.ID.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>The tasks to list now: unclaimed ids in order, at most ten.</summary>
    public List<CashRewardData> DeleteCompleted(List<int> ints)
    {
        CashScreenRules.Unclaimed(Dic_CashRewardDatas, ints, List_OnlyTenDatas);
        return List_OnlyTenDatas;
    }

    /// <summary>Builds the task items from the claimed list and the largest-candy count.</summary>
    public void CreateItem()
    {
        levelStage = UserData.inst.TaskCollection;
        DeleteCompleted(UserData.inst.TaskCollection);
        if (ItemObject == null || RootTransForm == null) return;
        foreach (var row in List_OnlyTenDatas)
        {
            var go = TakeItem();
            go.SetActive(true);
            go.GetComponent<NewTaskITem>()?.GetItemDatas(row);
            challengeTaskDatas.Add(go);
        }
        float itemHeight = ItemObject.transform is RectTransform it ? it.rect.height : 0;
        var p = RootTransForm.localPosition;
        RootTransForm.localPosition = new System.Numerics.Vector3(p.X, itemHeight * CompletionNum, 0);
    }

    // Items of earlier openings wait here, inactive, for the next: an opening copies the template only for items it
    // has never had, and their buttons are wired once.
    private Transform? _spareItems;

    private GameObject TakeItem()
    {
        if (_spareItems != null && _spareItems.childCount > 0)
        {
            var spare = _spareItems.GetChild(_spareItems.childCount - 1);
            spare.SetParent(RootTransForm, false);
            return spare.gameObject;
        }
        var go = GameObject.Instantiate(ItemObject!, RootTransForm);
        if (go.GetComponent<NewTaskITem>() is { } item) WireItem(item);
        return go;
    }

    // Apart from TakeItem: a lambda's captured item there would make its closure at every call, spare items too.
    private void WireItem(NewTaskITem item)
    {
        item.TaskRewardBtn?.onClick.AddListener(OnClickGoMerge);
        item.GetRewardBtn?.onClick.AddListener(() => ClaimTask(item));
    }

    /// <summary>Redraws the balance and the red dot, and shows the new-player reward on the first visit.</summary>
    public void Refresh()
    {
        var u = UserData.inst;
        if (u.IsGuidanceCash && u.IsGuidanceCashNum == 1)
        {
            if (isActiveAndEnabled) RunCoroutine(NewRewardObjYieldShow());
            cashBtn?.gameObject.SetActive(false);
            u.IsGuidanceCash = false;
            u.SaveUserContent1();
            WebDataManager.inst.GetSceneReward("NewUser_reward", "1");
        }
        else
        {
            NewRewardObj?.SetActive(false);
            cashSkeletonBG?.SetActive(false);
        }

        nowMoneyNum = (float)(u.userCoinsNum / 10000.0);
        // CashScreenRules.CashText, written without a string.
        cashNum?.SetText($"{Math.Floor(u.userCoinsNum / 10000.0):F0}<size=80>元</size>");

        var dot = (gameMainView != null && gameMainView ? gameMainView : FindMainView())?.redDotCashBalanceObj;
        foreach (var go in challengeTaskDatas)
        {
            var item = go != null ? go.GetComponent<NewTaskITem>() : null;
            if (item != null && item.isShowRedDot)
            {
                dot?.SetActive(true);
                break;
            }
            dot?.SetActive(false);
        }
    }

    private GameMainView? FindMainView() => gameMainView = UIManager.Instance.GetView<GameMainView>(UIType.Game_Main_View);

    /// <summary>The new-player reward's amount: a tenth of the scene reward, in yuan.</summary>
    public void RefreshCashNewReward()
    {
        if (cashNewRewardText == null) return;
        double.TryParse(UserData.inst.RedPacketAmount, NumberStyles.Float, CultureInfo.InvariantCulture, out double amount);
        cashNewRewardText.text = string.Format(CultureInfo.InvariantCulture, "{0}元", amount / 100000.0);
    }

    /// <summary>The pop-up's open button: the envelope opens ("work2"), then the amount counts up.</summary>
    public void CashNewRewardShow()
    {
        ScreenSound.Button();
        cashSkeletonBG?.SetActive(true);
        cashAdBtn?.gameObject.SetActive(false);
        if (cashBtn != null && !_collectAttached)
        {
            _collectAttached = true;
            cashBtn.onClick.AddListener(OnClickCollect);
        }
        ScreenSound.Play("new_cash_sound_begin");
        var entry = cashSkeleton?.AnimationState.SetAnimation(0, "work2", false);
        if (entry == null)
        {
            OpenedEnvelope(null);
            return;
        }
        entry.Complete += OpenedEnvelope;
    }

    private void OpenedEnvelope(TrackPlayback? entry)
    {
        if (entry != null) entry.Complete -= OpenedEnvelope;
        cashSkeletonBG?.SetActive(false);
        ScreenSound.Play("new_cash_sound_change");
        if (isActiveAndEnabled) StartCoroutine(NumberAddAni());
    }

    /// <summary>Counts 130 up to 1300 in 1.8 s at whatever frame rate, then shows the collect button.</summary>
    public IEnumerator NumberAddAni()
    {
        float value = CashScreenRules.CountFrom;
        int steps = CashScreenRules.CountSteps(T.deltaTime);
        float step = (CashScreenRules.CountTo - CashScreenRules.CountFrom) / steps;
        float elapsed = 0;
        while (elapsed < CashScreenRules.CountSeconds)
        {
            value = CashScreenRules.CountNext(value, step);
            if (cashNewRewardText != null) cashNewRewardText.text = value.ToString("0", CultureInfo.InvariantCulture) + "元";
            elapsed += T.deltaTime;
            yield return null;
        }
        if (cashNewRewardText != null) cashNewRewardText.text = "1300元";
        cashBtn?.gameObject.SetActive(true);
    }

    /// <summary>Waits for the screen's slide-in, then pops the new-player reward up.</summary>
    public IEnumerator NewRewardObjYieldShow()
        => _rewardPopper is { Busy: false } kept ? kept.Begin() : new RewardPopper(this).Begin();

    private RewardPopper? _rewardPopper;

    // The new-player reward's wait, made with the screen: its first visit in play makes no routine.
    private sealed class RewardPopper(WithdrawCashView view) : IEnumerator
    {
        private WaitForSeconds? _slideIn;
        private float _slideInSeconds;
        private int _step;

        public bool Busy => _step == 1;
        public object? Current { get; private set; }

        /// <summary>Makes the wait ahead, with the screen's opening: the new-player reward then makes nothing.</summary>
        public void Prepare(float seconds)
        {
            if (_slideIn == null || _slideInSeconds != seconds) (_slideIn, _slideInSeconds) = (new WaitForSeconds(seconds), seconds);
        }

        public RewardPopper Begin()
        {
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            if (_step == 0)
            {
                Prepare(ViewAni.Instance.moveDuration);
                Current = _slideIn;
                _step = 1;
                return true;
            }
            Current = null;
            _step = 2;
            if (view.NewRewardObj?.transform is RectTransform rt) ViewAni.Instance.ShowEnlargeAni(rt);
            return false;
        }

        public void Reset() => _step = 0;
    }

    private void OnClickCollect()
    {
        ScreenSound.Button();
        if (NewRewardObj?.transform is RectTransform rt) ViewAni.Instance.CloseReduceAni(rt, true, null);
        LocalDataManager.Instance.SaveData(LocalDataManager.Keys.GetAccount, 0);
        WebDataManager.inst.GetUserAccountInfo();
    }

    private void OnClickWithdraw()
    {
        ScreenSound.Button();
        WithDrawFunc();
    }

    /// <summary>The withdrawal checks; a failing one shows its tip for 2 s. Passing them all does nothing.</summary>
    public void WithDrawFunc()
    {
        var u = UserData.inst;
        var tip = CashScreenRules.WithdrawTip(nowSelectedNum, nowMoneyNum, u.EightiethNum, u.UserLevel);
        if (tip == null) return;
        if (tipText != null) tipText.text = tip;
        tipObj?.SetActive(true);
        if (!isActiveAndEnabled) return;
        // A new refusal shows its tip for 2 s from now: the running close waits longer instead of being replaced.
        _tipHideAt = T.frameTime + TipSeconds;
        if (_tipClosing) return;
        _tipClosing = true;
        RunCoroutine(CloseTipPanel());
    }

    private const float TipSeconds = 2f;
    private float _tipHideAt;
    private bool _tipClosing;
    private TipCloser? _tipCloser;

    /// <summary>Hides the withdrawal tip once its 2 s are up.</summary>
    public IEnumerator CloseTipPanel() => _tipCloser ??= new TipCloser(this);

    // The routines end with the screen's visibility.
    public override void OnInactive() => _tipClosing = false;

    // Made with the screen and used for every refusal. It looks at the time each frame, as a wait of game seconds
    // does, so the tip goes in the same frame as before.
    private sealed class TipCloser(WithdrawCashView view) : IEnumerator
    {
        public object? Current => null;

        public bool MoveNext()
        {
            if (T.frameTime < view._tipHideAt) return true;
            view.tipObj?.SetActive(false);
            view._tipClosing = false;
            return false;
        }

        public void Reset() { }
    }

    private void OnClickRecord()
    {
        ScreenSound.Button();
        UIManager.Instance.ShowView(UIType.Game_Withdraw_Record_View, UIViewAniType.ShowMove, false);
    }

    private void OnClickGoMerge()
    {
        ScreenSound.Button();
        DeleteAllChildren();
        UIManager.Instance.CloseView(UIType.Game_Cash_View, false, UIViewAniType.CloseMove);
    }

    private void OnClickClose()
    {
        ScreenSound.Button();
        DeleteAllChildren();
        Refresh();
        UIManager.Instance.CloseView(UIType.Game_Cash_View, false, UIViewAniType.CloseMove);
    }

    /// <summary>
    /// A claimable task's button: the reward pop-up opens and the server is asked for the stage's reward. The task
    /// counts as claimed once the server has paid it (or says it already has); while it is down the task stays claimable.
    /// </summary>
    public void ClaimTask(NewTaskITem item)
    {
        ScreenSound.Button();
        var row = item._data;
        if (row == null) return;
        var ui = UIManager.Instance;
        if (ui.IsConfigured(UIType.Game_Task_Reward_View)) ui.ShowView(UIType.Game_Task_Reward_View, UIViewAniType.ShowEnlarge, false);
        var u = UserData.inst;
        u.TaskLevelNum = row.stage;
        int id = row.ID;
        var table = Dic_CashRewardDatas;
        WebDataManager.inst.GetPassReward(u.TaskLevelNum, false, code => TaskAnswered(table, id, code));
        item.isShowRedDot = false;
        MD.reward_cashtask(u.UserSynthesisNum, u.SyntheticTaskNum, u.CurLevel);
        u.SaveUserContent1();
        ui.CloseView(_viewID, UIViewAniType.None);
        Refresh();
        DeleteAllChildren();
    }

    /// <summary>Code the server answers a cash task that it has already paid.</summary>
    public const int AlreadyClaimedCode = 9106;

    private static void TaskAnswered(IReadOnlyDictionary<int, CashRewardData> table, int id, int code)
    {
        var u = UserData.inst;
        if (code == webRet.Success || code == AlreadyClaimedCode)
        {
            if (!u.TaskCollection.Contains(id)) u.TaskCollection.Add(id);
            u.SaveUserContent1();
        }
        else Log.Warning($"Cash task {id.ToString(CultureInfo.InvariantCulture)} was not paid ({code.ToString(CultureInfo.InvariantCulture)}); it stays claimable");
        var main = UIManager.Instance.GetView<GameMainView>(UIType.Game_Main_View);
        main?.redDotCashBalanceObj?.SetActive(CashScreenRules.AnyClaimable(table, u.TaskCollection, u.CurLevel));
    }

    /// <summary>Takes the task items off the list (every child of the list but the template, its first); they wait, hidden, for the next opening.</summary>
    public void DeleteAllChildren()
    {
        challengeTaskDatas.Clear();
        if (RootTransForm == null) return;
        if (_spareItems == null || !_spareItems)
        {
            var holder = new GameObject("SpareItems", transform);
            holder.SetActive(false);
            _spareItems = holder.transform;
        }
        for (int i = RootTransForm.childCount - 1; i >= 1; i--) RootTransForm.GetChild(i).SetParent(_spareItems, false);
    }
}
