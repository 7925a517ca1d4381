using System.Collections;
using System.Numerics;
using Quillane.Engine.Animation;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;
using Kestrany;
using UIFrameWork;
using WebData;

namespace UIView;

/// <summary>
/// The screen laid over the merge board for the whole game: avatar and level, the cash and red-envelope balances
/// with their hint bubbles, the largest-candy counter, the current merge task, the withdrawal ticker and the buttons
/// to the other screens. Its controls are set by its template; other parts find it with
/// <c>GetView&lt;GameMainView&gt;(Game_Main_View)</c> and redraw it with <see cref="Refresh"/>. The board reaches it
/// as its <see cref="IMainScreenRewards"/>.
/// </summary>
public partial class GameMainView : BaseView, IMainScreenRewards
{
    // ---- controls, set by the template ----
    public Button? userBtn;
    public Image? userImage;
    public GameObject? userLevelObj;
    public Text? userLevelText;
    public Button? redEnvelopeBalanceBtn;
    public Transform? redEnvelopeBalancePos;
    public GameObject? redEnvelopeBalanceObj;
    public SkeletalAnimation? redEnvelopeBalanceGraphic;
    public GameObject? redEnvelopeBalanceObj1;
    public Text? redEnvelopeBalanceText;
    public Text? cashBalanceText;
    public GameObject? redDotCashBalanceObj;
    public GameObject? cashBalancePopupObj;
    public Text? cashBalancePopupText;
    public ClipPlayer? cashBalancePopupAni;
    public GameObject? cashBalancePopupObj1;
    public Text? cashBalancePopupText1;
    public ClipPlayer? cashBalancePopupAni1;
    public Button? cashBalanceBtn;
    public Button? allBigSynthesisNumBtn;
    public Text? allBigSynthesisNumText;
    public GameObject? synthesisPopupObj;
    public Button? closeSynthesisPopupBtn;
    public Image? taskImg;
    public Text? taskText;
    public Text? taskRewardText;
    public Slider? taskSlider;
    public RectTransform? desLayout;
    public RectTransform? bottomDesLayout;
    public Button? luckyBtn;
    public Button? saveDataBtn;
    public Text? text1;
    public RectTransform? rectTransform;
    public Text? text2;
    public RectTransform? rectTransform1;

    /// <summary>This game's score.</summary>
    public Text? scoreText;

    /// <summary>The next candy, small, beside the spawn point; <see cref="nextFruitObj"/> holds it with its caption.</summary>
    public Image? nextFruitImage;
    public GameObject? nextFruitObj;

    // ---- reward presentation (its behaviour belongs to the merge rewards) ----
    public RectTransform? cashFlyIcon;
    public Transform? cashFlyPos;
    public Transform? redEnvelopeFlyPos;
    public Text? cashTipText;
    public Text? redEnvelopeTipText;
    public ClipPlayer? cashTipAni, cashTipAni1;
    public ClipPlayer? redEnvelopeTipAni, redEnvelopeTipAni1;
    public GameObject? rewardTipObj;
    public ClipPlayer? rewardTipAni;
    public GameObject? tipCashObj;
    public Text? tipCashText;
    public GameObject? tipRedEnvelopeObj;
    public Text? tipRedEnvelopeText;
    public GameObject? cashCloneObj;
    public GameObject? redEnvelopeCloneObj;
    public GameObject? cloneParent;
    public Vector3 tipCashPos, tipCashAdPos, tipRedEnvelopePos, tipRedEnvelopeAdPos;

    // ---- values ----
    /// <summary>Seconds one ticker slide takes.</summary>
    public float moveSpeed = 1f;
    /// <summary>Seconds between ticker steps.</summary>
    public float delayBetweenLoops = 3f;
    /// <summary>The shown red-envelope balance.</summary>
    public float RedShowNum;
    public bool hasPlayedAnimation, hasPlayedAnimation1;

    /// <summary>Source of the ticker's draws in [0, 1); the shared generator unless a test sets one.</summary>
    internal Func<double> random = static () => CFunc.randomn.NextDouble();

    /// <summary>Where the ticker reads its entries; the player record unless a test sets one.</summary>
    internal ITickerSource tickerSource = PlayerTickerSource.Instance;

    private WithdrawTicker? _ticker;
    private bool _initialised;
    private Action? _saveData;

    /// <summary>Index of the ticker's current entry.</summary>
    public int m_RanDomName => _ticker?.RanDomName ?? 0;

    /// <summary>The ticker's current amount in yuan.</summary>
    public float m_loopRandomNum => _ticker?.LoopRandomNum ?? 0;

    public override void OnEnter() => Init();

    public override void OnActive()
    {
        Refresh();
        // Hiding the screen (a new game re-opens it) stops its routines; the ticker goes on where it was.
        if (!_initialised) return;
        LoopShow();
        // A reward tip cut short by the new game never re-read the balances it changed (a video's red envelope):
        // the new board's screen reads both accounts.
        WebDataManager.Live?.RefreshUserAccount();
    }

    public override void OnInactive() => ClaimWhatTipsOwe();

    /// <summary>Runs once per screen object: analytics, layout, ticker, buttons, reward positions, upload, avatar.</summary>
    public void Init()
    {
        if (_initialised) return;
        _initialised = true;
        MainViewLinks.Analytics?.pvbegin_home();
        StartCoroutine(DelayedLayoutRebuild());
        LoopShow();

        userBtn?.onClick.AddListener(OnClickUserBtn);
        redEnvelopeBalanceBtn?.onClick.AddListener(OnClickRedEnvelopeBalanceBtn);
        allBigSynthesisNumBtn?.onClick.AddListener(OnClickAllBigSynthesisNumBtn);
        closeSynthesisPopupBtn?.onClick.AddListener(OnClickCloseSynthesisPopupBtn);
        cashBalanceBtn?.onClick.AddListener(OnClickCashBalanceBtn);
        luckyBtn?.onClick.AddListener(OnClickLuckyBtn);

        // A part shown alone sits at the banner's centre line (the UI's world x of 0 is its left edge, not its middle).
        float centre = rewardTipObj != null ? WorldOf(rewardTipObj.transform).X : 0;
        if (tipCashObj != null)
        {
            tipCashPos = WorldOf(tipCashObj.transform);
            tipCashAdPos = tipCashPos with { X = centre };
        }
        if (tipRedEnvelopeObj != null)
        {
            tipRedEnvelopePos = WorldOf(tipRedEnvelopeObj.transform);
            tipRedEnvelopeAdPos = tipRedEnvelopePos with { X = centre };
        }

        // The counter shows the largest candy, the one that flies to it.
        if (CandySprite(10) is { } big && transform.Find("CandyCount/BrindlecapIcon")?.GetComponent<Image>() is { } icon)
        {
            icon.sprite = big;
            icon.color = Quillane.Engine.Mathematics.Color.White;
        }

        PrewarmBurstClones();
        _coinArrived = CoinArrived;
        SaveUserContent();
        // The heads' rooms and routines are made with the screen, so a head shown during play makes nothing.
        AvatarDownload.Prepare();
        if (userImage != null) RunCoroutine(LoadAvatarImage(UserData.inst.avatarUrl, userImage));
    }

    /// <summary>Redraws balances, badge, decorations, bubbles, task and counter from the player record.</summary>
    public void Refresh()
    {
        var u = UserData.inst;
        RedShowNum = (float)(u.userCoinsNumV2 * u.GearCoinsV2ShowRatio);
        if (redEnvelopeBalanceText != null) MainViewRules.ShowRedEnvelopeBalance(redEnvelopeBalanceText, RedShowNum);
        if (cashBalanceText != null) MainViewRules.ShowCashBalance(cashBalanceText, u.userCoinsNum);

        bool badge = MainViewRules.ShowLevelBadge(u.userCoinsNum, u.EightiethNum);
        userLevelObj?.SetActive(badge);
        if (badge && userLevelText != null) userLevelText.SetText($"{u.UserLevel}");

        if (MainViewRules.ShowWithdrawDecoration(u.userCoinsNumV2, u.UserRedRatio))
        {
            redEnvelopeBalanceObj?.SetActive(true);
            redEnvelopeBalanceGraphic?.AnimationState.SetAnimation(0, "idle", true);
            redEnvelopeBalanceObj1?.SetActive(false);
        }
        else
        {
            redEnvelopeBalanceObj?.SetActive(false);
            redEnvelopeBalanceObj1?.SetActive(true);
        }

        JudgeCashBalancePopup();
        RedEnvelopeTaskShow();
        if (allBigSynthesisNumText != null) allBigSynthesisNumText.SetText($"{u.CurLevel}");
    }

    /// <summary>Shows the bubble that fits the cash balance; each bubble animates only the first time it shows.</summary>
    public void JudgeCashBalancePopup()
    {
        var u = UserData.inst;
        var state = MainViewRules.CashPopupOf(u.userCoinsNum, u.EightiethNum, out decimal toEarn, out int mergesLeft);
        switch (state)
        {
            case CashPopupState.EarnMore:
                cashBalancePopupObj?.SetActive(true);
                cashBalancePopupObj1?.SetActive(false);
                if (cashBalancePopupText != null) MainViewRules.ShowCashPopupText(cashBalancePopupText, state, toEarn, mergesLeft);
                if (!hasPlayedAnimation) cashBalancePopupAni?.Play();
                hasPlayedAnimation = true;
                break;
            case CashPopupState.MergeMore:
                cashBalancePopupObj?.SetActive(false);
                cashBalancePopupObj1?.SetActive(true);
                if (cashBalancePopupText1 != null) MainViewRules.ShowCashPopupText(cashBalancePopupText1, state, toEarn, mergesLeft);
                if (!hasPlayedAnimation1) cashBalancePopupAni1?.Play();
                hasPlayedAnimation1 = true;
                break;
        }
    }

    /// <summary>The current merge task: candy picture, merges left, reward and progress.</summary>
    public void RedEnvelopeTaskShow()
    {
        var u = UserData.inst;
        if (MainViewRules.Task(u.SyntheticTaskNum, u.SyntheticNumV2) is not { } task) return;
        if (taskImg != null)
        {
            var sprite = CandySprite(task.CandyKind);
            if (sprite != null) taskImg.sprite = sprite;
        }
        if (taskText != null) taskText.text = task.Text;
        if (taskRewardText != null) taskRewardText.text = task.Reward;
        if (task.Slider is float s && taskSlider != null) taskSlider.value = s;
    }

    /// <summary>Shows this game's score (the board calls it at the start of a game and on every change).</summary>
    public void ShowScore(int score)
    {
        if (scoreText != null) scoreText.SetText($"{score}");
    }

    /// <summary>Shows the kind the next drop brings; a kind without a picture (or −1) hides the preview.</summary>
    public void ShowNextFruit(int kind)
    {
        var sprite = kind >= 0 ? CandySprite(kind) : null;
        if (nextFruitImage != null && sprite != null) nextFruitImage.sprite = sprite;
        nextFruitObj?.SetActive(sprite != null);
    }

    /// <summary>The picture of a candy kind, from the board's tuning; null while there is none.</summary>
    internal static Sprite? CandySprite(int kind) => MainViewLinks.Board?.CandySprite(kind);

    // ---- ticker ----

    /// <summary>Starts the ticker: a new entry now and every <see cref="delayBetweenLoops"/> seconds.</summary>
    public void LoopShow() => Ticker()?.LoopShow();

    /// <summary>Draws the next amount and entry.</summary>
    public void RandomLoopNum() => Ticker()?.RandomLoopNum();

    /// <summary>One ticker step: the hidden row takes the entry and both rows slide up.</summary>
    public void AnimateObjects() => Ticker()?.AnimateObjects();

    private WithdrawTicker? Ticker()
    {
        if (_ticker != null)
        {
            _ticker.MoveSpeed = moveSpeed;
            _ticker.DelayBetweenLoops = delayBetweenLoops;
            return _ticker;
        }
        if (rectTransform == null || rectTransform1 == null) return null;
        var rowIcon = rectTransform.Find("Image/Icon")?.GetComponent<Image>();
        var rowIcon1 = rectTransform1.Find("Image/Icon")?.GetComponent<Image>();
        ReserveTickerRow(text1);
        ReserveTickerRow(text2);
        AvatarDownload.Track(rowIcon);
        AvatarDownload.Track(rowIcon1);
        _ticker = new WithdrawTicker(this,
            new TickerRow(rectTransform, t => { if (text1 != null) text1.text = t; }, url => LoadIcon(url, rowIcon)) { SetChars = t => text1?.SetText(t) },
            new TickerRow(rectTransform1, t => { if (text2 != null) text2.text = t; }, url => LoadIcon(url, rowIcon1)) { SetChars = t => text2?.SetText(t) },
            tickerSource, () => random())
        {
            MoveSpeed = moveSpeed,
            DelayBetweenLoops = delayBetweenLoops,
            Strip = rectTransform.parent?.gameObject,
        };
        return _ticker;
    }

    // A ticker row's text is sized once for a long line, so that no step of play grows it; what it shows is put back.
    private static void ReserveTickerRow(Text? row)
    {
        if (row == null) return;
        var shown = row.text;
        row.SetText(WithdrawTicker.LongLine());
        row.text = shown;
    }

    private void LoadIcon(string? url, Image? icon)
    {
        // No address, no picture to fetch: nothing is started (the download would end at once).
        if (icon == null || string.IsNullOrWhiteSpace(url)) return;
        if (AvatarDownload.TryCached(url, icon, out var kept)) icon.sprite = kept;
        else RunCoroutine(LoadAvatarImage(url, icon));
    }

    /// <summary>Downloads an image and puts it on <paramref name="userHead"/>; a failure keeps the picture it had.</summary>
    public IEnumerator LoadAvatarImage(string? url, Image userHead)
        => AvatarDownload.Load(url, userHead);

    /// <summary>Marks an upload of the progress document as pending and saves it, which uploads it.</summary>
    public void SaveUserContent()
    {
        LocalDataManager.Instance.SaveData(LocalDataManager.Keys.SaveUserContent1Num, 1);
        UserData.inst.SaveUserContent1();
    }

    /// <summary>One frame after opening, when every text has its size, the two auto-layout rows are laid out.</summary>
    public IEnumerator DelayedLayoutRebuild()
    {
        yield return null;
        if (desLayout != null) LayoutRebuilder.ForceRebuildLayoutImmediate(desLayout);
        if (bottomDesLayout != null) LayoutRebuilder.ForceRebuildLayoutImmediate(bottomDesLayout);
    }

    // ---- the board's side ----

    /// <summary>
    /// Makes <see cref="saveDataBtn"/> save the board through <paramref name="onClick"/>. The screen outlives the board
    /// across new games, so each board's subscription replaces the one before and a press saves once.
    /// </summary>
    public void SubscribeSaveData(Action onClick)
    {
        if (saveDataBtn == null) return;
        if (_saveData != null) saveDataBtn.onClick.RemoveListener(_saveData);
        _saveData = onClick;
        saveDataBtn.onClick.AddListener(onClick);
    }

    // ---- buttons ----

    private static void PlayButtonSound() => MainViewLinks.Board?.PlaySound("button");

    public void OnClickUserBtn()
    {
        PlayButtonSound();
        UIManager.Instance.ShowView(UIType.Game_User_View, UIViewAniType.ShowMove, false);
    }

    public void OnClickRedEnvelopeBalanceBtn()
    {
        PlayButtonSound();
        var u = UserData.inst;
        if (u.GuidanceSteps == 3 && redEnvelopeBalanceBtn != null)
        {
            redEnvelopeBalanceBtn.transform.Find("HandAni")?.gameObject.SetActive(false);
            u.GuidanceSteps = 4;
            u.SaveUserContent1();
            // The guide lifted the button above its mask; it goes home as the screen's first child.
            var button = redEnvelopeBalanceBtn.transform;
            button.SetParent(transform, true);
            if (redEnvelopeBalancePos != null) button.position = redEnvelopeBalancePos.position;
            button.SetAsFirstSibling();
            MainViewLinks.Guide?.Gudiances(4);
        }
        UIManager.Instance.ShowView(UIType.Game_Withdraw_Red_Envelope, UIViewAniType.ShowMove, false);
    }

    public void OnClickAllBigSynthesisNumBtn()
    {
        PlayButtonSound();
        if (synthesisPopupObj?.transform is RectTransform rt) ViewAni.Instance.ShowEnlargeAni(rt);
    }

    public void OnClickCloseSynthesisPopupBtn()
    {
        PlayButtonSound();
        if (synthesisPopupObj?.transform is RectTransform rt) ViewAni.Instance.CloseReduceAni(rt, true, null);
    }

    /// <summary>The cash button: counts the first presses (the cash screen's first-visit reward reads them), then opens it.</summary>
    public void OnClickCashBalanceBtn()
    {
        PlayButtonSound();
        var u = UserData.inst;
        if (u.IsGuidanceCashNum <= 1)
        {
            u.IsGuidanceCashNum++;
            u.SaveUserContent1();
        }
        UIManager.Instance.ShowView(UIType.Game_Cash_View, UIViewAniType.ShowMove, false);
    }

    /// <summary>The lucky red envelope: asks for the location permission once, then opens the envelope.</summary>
    public void OnClickLuckyBtn()
    {
        if (Quillane.Engine.Storage.Preferences.GetInt("ADDPermission") == 0)
        {
            MainViewLinks.Host?.ShowLocationDialog();
            Quillane.Engine.Storage.Preferences.SetInt("ADDPermission", 1);
        }
        UIManager.Instance.ShowView(UIType.Game_Lucky_Red_Envelope_View, UIViewAniType.ShowEnlarge, false);
    }
}
