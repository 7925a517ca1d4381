using Kestrany;
using Quillane.Engine.Animation;
using Quillane.Engine.Core;
using Quillane.Engine.Storage;
using Quillane.Engine.UI;
using UIFrameWork;

namespace UIView;

/// <summary>
/// The newbie guide's three pages. The steps are counted in <see cref="UserData.GuidanceSteps"/> and only move
/// forward: step 1 (choose a daily reward type) and step 2 (drop a candy) run here at game start, step 3 (press the
/// red-envelope balance) after the new player's reward, step 4 hands over to the withdrawal screen. While open it is
/// the main screen's <see cref="MainViewLinks.Guide"/>, and the board hides <see cref="handSkeleton1"/> at the first
/// drop through <see cref="INewbieGuideLink"/>.
/// </summary>
public class NewbieGuideView : BaseView, IMainViewGuide, INewbieGuideLink
{
    /// <summary>The hands' clip.</summary>
    public const string HandClip = "dian";

    /// <summary>The preference that keeps the daily reward type chosen in step 1.</summary>
    public const string DayRewardTypeKey = "dayRewardType";

    /// <summary>The three pages, one per step.</summary>
    public GameObject?[] step = new GameObject?[3];
    public Toggle? toggle1, toggle2;
    public SkeletalAnimation? handSkeleton, handSkeleton1;

    /// <summary>The drop hand shows; the first drop hides it.</summary>
    public bool isShowHand { get; set; }

    /// <summary><see cref="UserData.GuidanceSteps"/> when the view was created.</summary>
    public int _step;

    private bool _initialised, _togglesAttached, _chosen;

    GameObject? INewbieGuideLink.handSkeleton1 => handSkeleton1 != null ? handSkeleton1.gameObject : null;

    public override void OnEnter() => InitView();

    public override void OnActive() => MainViewLinks.Guide = this;

    public override void OnInactive()
    {
        if (MainViewLinks.Guide == this) MainViewLinks.Guide = null;
    }

    public override void OnExit() => OnInactive();

    /// <summary>Once per view object: a player new to the guide starts at step 1; anyone further on is placed by the caller.</summary>
    public void InitView()
    {
        if (_initialised) return;
        _initialised = true;
        var u = UserData.inst;
        _step = u.GuidanceSteps;
        if (_step > 1) return;
        u.GuidanceSteps = 1;
        u.SaveUserContent1();
        Gudiances(1);
    }

    public void Gudiances(int _step)
    {
        switch (_step)
        {
            case 1: Step1(); break;
            case 2: Step2(); break;
            case 3: Step3(); break;
            case 4: Step4(); break;
        }
    }

    private void Step1()
    {
        Page(0, true);
        Loop(handSkeleton);
        if (_togglesAttached) return;
        _togglesAttached = true;
        toggle1?.onValueChanged.AddListener(_ => Choose(0));
        toggle2?.onValueChanged.AddListener(_ => Choose(1));
    }

    // Either toggle's first change chooses; the second toggle's echo of the same press must not run step 2 again.
    private void Choose(int dayRewardType)
    {
        if (_chosen) return;
        _chosen = true;
        ScreenActions.PlayButtonSound();
        MD.guide_complete("1");
        Preferences.SetInt(DayRewardTypeKey, dayRewardType);
        Gudiances(2);
    }

    private void Step2()
    {
        StopAllCoroutines();
        Page(0, false);
        Page(1, true);
        MD.guide_complete("2");
        isShowHand = true;
        if (handSkeleton1 != null) handSkeleton1.gameObject.SetActive(true);
        Loop(handSkeleton1);
        var u = UserData.inst;
        u.GuidanceSteps = Math.Max(u.GuidanceSteps, 2);
        u.SaveUserContent1();
    }

    /// <summary>How fast the drop page fades out while the board's praise shows and back after it (alpha per second).</summary>
    public const float PraiseFadeSpeed = 8f;

    private CanvasGroup? _dropPage;

    // The drop page sits where the board's praise pops up, and the guide draws over the board: the page gives way
    // for the second the praise shows, and stays up otherwise.
    protected override void Update()
    {
        var page = step.Length > 1 ? step[1] : null;
        if (page == null || !page.activeSelf) return;
        var group = _dropPage ??= page.GetComponent<CanvasGroup>() ?? page.AddComponent<CanvasGroup>();
        var cool = GameManager.Instance.m_Cool;
        bool praising = cool != null && cool.IsAlive && cool.activeSelf;
        float target = praising ? 0f : 1f;
        if (group.alpha != target)
            group.alpha = MathF.Abs(target - group.alpha) <= PraiseFadeSpeed * Quillane.Engine.Time.Time.deltaTime ? target
                : group.alpha + MathF.Sign(target - group.alpha) * PraiseFadeSpeed * Quillane.Engine.Time.Time.deltaTime;
    }

    /// <summary>The drop page's alpha: 0 while the board's praise shows (tests).</summary>
    internal float DropPageAlpha => _dropPage?.alpha ?? 1f;

    private void Step3()
    {
        Page(1, false);
        Page(2, true);
        MD.guide_complete("3");
        var u = UserData.inst;
        u.GuidanceSteps = Math.Max(u.GuidanceSteps, 3);
        u.SaveUserContent1();

        var main = ScreenActions.MainView();
        var page = step.Length > 2 ? step[2] : null;
        if (main?.redEnvelopeBalanceBtn == null || page == null) return;
        // Lifted above the guide's shade, where it was on the main screen; the main screen takes it back when pressed.
        var button = main.redEnvelopeBalanceBtn.transform;
        button.SetParent(page.transform, true);
        if (main.redEnvelopeBalancePos != null) button.position = main.redEnvelopeBalancePos.position;
        var hand = button.Find("HandAni");
        if (hand == null) return;
        hand.gameObject.SetActive(true);
        Loop(hand.gameObject.GetComponent<SkeletalAnimation>());
    }

    private void Step4()
    {
        Page(2, false);
        MD.guide_complete("4");
        ScreenActions.Close(this, UIViewAniType.None);
    }

    private void Page(int index, bool on)
    {
        if (index < step.Length) step[index]?.SetActive(on);
    }

    private static void Loop(SkeletalAnimation? hand) => hand?.AnimationState.SetAnimation(0, HandClip, true);
}
