using System.Collections;
using System.Globalization;
using Kestrany;
using Quillane.Engine.Animation;
using Quillane.Engine.Core;
using Quillane.Engine.Routines;
using Quillane.Engine.UI;
using UIFrameWork;
using UIView;
using T = Quillane.Engine.Time.Time;

/// <summary>
/// The red-envelope account: the shown balance, the current ratio and gear, what can be withdrawn now and the
/// withdraw-all button; the gear pop-up says how to reach the next ratio. The newbie guide ends here: while it is
/// at step 4 a hand and a dark overlay point at the withdraw-all button, whose first press moves it to step 5.
/// </summary>
public class WithdrawRedEnvelopeView : BaseView, IAccountView
{
    public const string NotEnoughTip = "满0.38元才可提现，继续合成吧";

    public Button? closeBtn;
    public Text? redEnvelopeText;
    public Text? withdrawalAmount;
    public Text? withdrawalRatio;
    public Button? withdrawalBtn;
    public Transform[] withdrawalList = System.Array.Empty<Transform>();
    public Button? withdrawalPopShowBtn;
    public GameObject? withdrawalPop;
    public GameObject[] popDescs = System.Array.Empty<GameObject>();
    public Button? closePopBtn;
    public Button? closePopBtn1;
    public Slider? popSlider;
    public Text? popSliderText;
    public Button? allWithdrawalBtn;
    public GameObject? tipObj;
    /// <summary>The tip's text: the "not enough" line, or why the server refused.</summary>
    public Text? tipObjText;
    public Transform? blackTransform;
    public Transform? allWithdrawalTra;
    public RectTransform? rewardMoneyTra;
    public SkeletalAnimation? handSkeleton;
    public GameMainView? _gameMainView;
    /// <summary>The red-envelope balance (<c>userCoinsNumV2</c>) at the last refresh.</summary>
    public float withdrawalRatioNum;

    private Coroutine? _tipRoutine;
    private bool _withdrawing;

    public override void OnEnter() => Init();

    public override void OnPrewarm()
    {
        WireButtons();
        GearTexts();
        // Room for the longest lines, so that a higher ratio or balance in play grows no label: the ratio line at
        // 1.6% is 33 characters (written with room for 12 a value: 42), an amount line up to 99 999.99 yuan 25.
        redEnvelopeText?.Reserve(LongestLine);
        withdrawalAmount?.Reserve(LongestLine);
        withdrawalRatio?.Reserve(LongestLine);
    }

    private const int LongestLine = 48;

    public void Init()
    {
        _gameMainView = UIManager.Instance.GetView<GameMainView>(UIType.Game_Main_View);
        WireButtons();
    }

    private bool _wired;

    // Once per view, at its prewarm or else at its entry.
    private void WireButtons()
    {
        if (_wired) return;
        _wired = true;
        closeBtn?.onClick.AddListener(() =>
        {
            ScreenSound.Button();
            UIManager.Instance.CloseView(UIType.Game_Withdraw_Red_Envelope, false, UIViewAniType.CloseMove);
        });
        withdrawalBtn?.onClick.AddListener(() =>
        {
            ScreenSound.Button();
            UIManager.Instance.ShowView(UIType.Game_Withdraw_Record_View, UIViewAniType.ShowMove, false);
        });
        withdrawalPopShowBtn?.onClick.AddListener(() =>
        {
            ScreenSound.Button();
            WithdrawalPopView();
        });
        closePopBtn?.onClick.AddListener(() =>
        {
            ScreenSound.Button();
            if (withdrawalPop?.transform is RectTransform rt) ViewAni.Instance.CloseReduceAni(rt, true, null);
        });
        closePopBtn1?.onClick.AddListener(() =>
        {
            ScreenSound.Button();
            withdrawalPop?.SetActive(false);
            UIManager.Instance.CloseView(UIType.Game_Withdraw_Red_Envelope, false, UIViewAniType.CloseMove);
        });
        allWithdrawalBtn?.onClick.AddListener(OnClickWithdrawAll);
    }

    public override void OnActive()
    {
        ScreenSound.Play("RedEnvelope");
        tipObj?.SetActive(false);
        WebDataManager.inst.GetUserCurrentRatio();
        Refresh();
    }

    /// <summary>Redraws balance, ratio and withdrawable amount; runs the guide's step 4 while it is there.</summary>
    public void Refresh()
    {
        var u = UserData.inst;
        if (u.GuidanceSteps == 4)
        {
            if (handSkeleton != null)
            {
                handSkeleton.gameObject.SetActive(true);
                handSkeleton.AnimationState.SetAnimation(0, "dian", true);
            }
            blackTransform?.gameObject.SetActive(true);
            if (allWithdrawalBtn != null && blackTransform != null && allWithdrawalBtn.transform.parent != blackTransform)
                allWithdrawalBtn.transform.SetParent(blackTransform, true);
            GameManager.Instance.m_FruitManager?.RefreshGameDestroy();
        }
        // The amount row is laid out again a frame later, once its texts have their sizes.
        if (isActiveAndEnabled) _layoutAtFrame = T.frameCount + 1;
        UpdateTextColors();
        withdrawalRatioNum = (float)u.userCoinsNumV2;
        // CashScreenRules.Yuan2 and the ratio line, written without strings: the screen refreshes on every account read.
        redEnvelopeText?.SetText($"{UIView.MainViewRules.WithdrawableHundredths(u.userCoinsNumV2, u.GearCoinsV2ShowRatio) / 100m:F2}<size=36>元</size>");
        withdrawalAmount?.SetText($"当前提现比例<color=#F72222>{u.ShowRedRatio}%</color>");
        withdrawalRatio?.SetText($"{Withdrawable() / 100m:F2}<size=84>元</size>");
    }

    // The frame in which the amount row is laid out again; 0: none.
    private int _layoutAtFrame;

    public override void OnInactive() => _layoutAtFrame = 0;

    protected override void Update()
    {
        if (_layoutAtFrame == 0 || T.frameCount < _layoutAtFrame) return;
        _layoutAtFrame = 0;
        if (rewardMoneyTra != null && rewardMoneyTra) LayoutRebuilder.ForceRebuildLayoutImmediate(rewardMoneyTra);
    }

    /// <summary>Whole hundredths of a yuan that can be withdrawn at the current ratio.</summary>
    private long Withdrawable() => UIView.MainViewRules.WithdrawableHundredths(withdrawalRatioNum, UserData.inst.UserRedRatio);

    /// <summary>Colours the gear labels: passed gears grey, the current one red, the rest black.</summary>
    public void UpdateTextColors()
    {
        int g = UserData.inst.UserGearPosition;
        var gears = GearTexts();
        for (int i = 0; i < gears.Length; i++)
        {
            var texts = gears[i];
            if (texts == null) continue;
            var colour = CashScreenRules.GearColor(i, g);
            foreach (var t in texts) t.color = colour;
        }
    }

    private Text[]?[]? _gearTexts;

    // The labels' texts, found once (at the prewarm, or else the first refresh): the screen refreshes on every account read.
    private Text[]?[] GearTexts()
    {
        if (_gearTexts == null || _gearTexts.Length != withdrawalList.Length) _gearTexts = new Text[withdrawalList.Length][];
        for (int i = 0; i < withdrawalList.Length; i++)
        {
            var label = withdrawalList[i];
            if (label != null) _gearTexts[i] ??= label.gameObject.GetComponentsInChildren<Text>(true);
        }
        return _gearTexts;
    }

    /// <summary>The gear pop-up: merges needed for the next ratio and the progress towards it.</summary>
    public void WithdrawalPopView()
    {
        if (withdrawalPop?.transform is RectTransform rt) ViewAni.Instance.ShowEnlargeAni(rt);
        var u = UserData.inst;
        var scene = u.UserSceneList;
        if (scene == null || u.CurLevel >= scene.qualifyNum) return;
        if (popDescs.Length > 0) popDescs[0]?.SetActive(true);
        for (int i = 1; i < popDescs.Length; i++) popDescs[i]?.SetActive(false);
        if (popDescs.Length == 0 || popDescs[0] == null) return;
        var first = popDescs[0];
        if (isActiveAndEnabled) StartCoroutine(RefreshPopDesc(first.transform));
        if (first.transform.Find("DescNum")?.GetComponent<Text>() is { } num)
            num.text = string.Format(CultureInfo.InvariantCulture, "累计合成<color=#F72222>{0}</color>个", scene.qualifyNum);
        if (first.transform.Find("DescNum1")?.GetComponent<Text>() is { } next)
            next.text = "可按<color=#F72222>" + (u.UserNextSceneList?.sceneDesc ?? "") + "</color>";
        if (popSlider != null)
        {
            popSlider.minValue = 0;
            popSlider.maxValue = 1;
            popSlider.value = Math.Clamp((float)u.CurLevel / scene.qualifyNum, 0f, 1f);
        }
        if (popSliderText != null)
            popSliderText.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", u.CurLevel, scene.qualifyNum);
    }

    public IEnumerator RefreshPopDesc(Transform tra)
    {
        yield return null;
        if (tra != null && tra && tra is RectTransform rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    private void OnClickWithdrawAll()
    {
        ScreenSound.Button();
        var u = UserData.inst;
        if (u.GuidanceSteps >= 4)
        {
            handSkeleton?.gameObject.SetActive(false);
            blackTransform?.gameObject.SetActive(false);
            if (allWithdrawalBtn != null && allWithdrawalTra != null) allWithdrawalBtn.transform.SetParent(allWithdrawalTra, true);
            u.GuidanceSteps = 5;
            u.SaveUserContent1();
        }
        if (Withdrawable() < CashScreenRules.MinimumWithdrawHundredths)
        {
            ShowTip(NotEnoughTip);
            return;
        }
        if (_withdrawing) return;
        _withdrawing = true;
        decimal expected = (decimal)withdrawalRatioNum * (decimal)u.UserRedRatio;
        WebDataManager.inst.GetAccountV2ecpmWithdraw(u.UserCurrentRatioId, (code, msg, paid) => Withdrawn(code, msg, paid > 0 ? paid : expected));
    }

    // The success panel confirms what the server paid; a refusal says why and changes nothing.
    private void Withdrawn(int code, string msg, decimal paid)
    {
        _withdrawing = false;
        if (code != webRet.Success)
        {
            if (this && isActiveAndEnabled) ShowTip(string.IsNullOrEmpty(msg) || code == webRet.TransportFailure ? "网络异常，请稍后再试" : msg);
            return;
        }
        var panel = UIManager.Instance.ShowView<WithdrawSuccessPanel>(UIType.Game_Withdraw_Success_View, UIViewAniType.None, false);
        panel?.SetText(paid);
        var u = UserData.inst;
        if (u.UserGearPosition == 2 && u.IsFirstWithDraw)
        {
            u.IsFirstWithDraw = false;
            u.SaveUserContent1();
        }
    }

    private void ShowTip(string text)
    {
        if (tipObjText != null) tipObjText.text = text;
        tipObj?.SetActive(true);
        if (_tipRoutine != null) StopCoroutine(_tipRoutine);
        _tipRoutine = isActiveAndEnabled ? StartCoroutine(TipShow()) : null;
    }

    public IEnumerator TipShow()
    {
        yield return new WaitForSeconds(1f);
        tipObj?.SetActive(false);
        _tipRoutine = null;
    }
}
