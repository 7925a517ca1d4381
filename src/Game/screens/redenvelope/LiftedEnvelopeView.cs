using Quillane.Engine.Core;
using Quillane.Engine.Tweening;
using Quillane.Engine.UI;
using UIFrameWork;
using UIView;

/// <summary>
/// A red-envelope pop-up whose envelope and cash pictures are lifted to the tips layer once the pop-up has scaled
/// in, so that they draw above every window, with their sparkles. Every way out puts them back under
/// <see cref="bgtrs"/> first; hiding the pop-up by any other road does it too.
/// </summary>
public abstract class LiftedEnvelopeView : BaseView
{
    public Transform? redEnvelopeTrs;
    public Transform? cashTrs;
    public Transform? bgtrs;
    public GameObject? particleObj;
    public GameObject? particleObj1;
    public GameMainView? m_GameMainView;

    // The lift and the second button wait as delayed calls in game time (pooled tweens with delegates made once, so an
    // opening allocates nothing), grouped under keys of their own so that closing stops exactly these.
    private readonly object _liftKey = new(), _buttonKey = new();
    private Action? _lift, _showButton;
    private GameObject? _laterButton;
    private bool _lifting;

    /// <summary>Seconds after opening before the pop-up's second button shows.</summary>
    public const float SecondButtonDelay = 1f;

    // Where the pictures sit at home, kept so that they go back to exactly that place: the pop-up may be off its
    // canvas (already detached by a close) when they return, so their world position cannot be kept.
    private (System.Numerics.Vector3 pos, System.Numerics.Quaternion rot, System.Numerics.Vector3 scale) _cashHome, _envelopeHome;
    private bool _homesKept;

    /// <summary>The tips layer's room for what is lifted at once: both lifted pop-ups' pictures and tips over them.</summary>
    public const int LiftedAtOnce = 8;

    public override void OnPrewarm()
    {
        // The lift's delayed calls are made here too, so that the first opening in play makes no delegate.
        _lift ??= LiftNow;
        _showButton ??= RewardBtnShow;
        var tips = UIManager.Instance.GetChildLayer(UILayer.Tips);
        tips?.ReserveChildren(tips.childCount + LiftedAtOnce);
    }

    public override void OnInactive()
    {
        RedEnvelopeParentClose();
        StopShowLater();
    }

    private static (System.Numerics.Vector3, System.Numerics.Quaternion, System.Numerics.Vector3) Pose(Transform t)
        => (t is RectTransform rt ? new System.Numerics.Vector3(rt.anchoredPosition, 0) : t.localPosition, t.localRotation, t.localScale);

    private void KeepHomes()
    {
        if (_homesKept) return;
        if (cashTrs != null) _cashHome = Pose(cashTrs);
        if (redEnvelopeTrs != null) _envelopeHome = Pose(redEnvelopeTrs);
        _homesKept = true;
    }

    private void GoHome(Transform? picture, (System.Numerics.Vector3 pos, System.Numerics.Quaternion rot, System.Numerics.Vector3 scale) home)
    {
        if (picture == null || !picture || bgtrs == null || picture.parent == bgtrs) return;
        picture.SetParent(bgtrs, false);
        if (picture is RectTransform rt) rt.anchoredPosition = new System.Numerics.Vector2(home.pos.X, home.pos.Y);
        else picture.localPosition = home.pos;
        picture.localRotation = home.rot;
        picture.localScale = home.scale;
    }

    /// <summary>Starts (again) the lift of the pictures.</summary>
    protected void StartLift()
    {
        StopLift();
        if (isActiveAndEnabled) cashAndRedEnvelopeParent();
    }

    /// <summary>
    /// The lift: hides the sparkles, and once the pop-up has scaled in (<see cref="ViewAni.popUpDuration"/> of game
    /// time) moves the pictures to the tips layer and shows the sparkles.
    /// </summary>
    public void cashAndRedEnvelopeParent()
    {
        particleObj?.SetActive(false);
        particleObj1?.SetActive(false);
        _lifting = true;
        Tween.DelayedCall(ViewAni.Instance.popUpDuration, _lift ??= LiftNow).SetTarget(_liftKey);
    }

    private void LiftNow()
    {
        if (!_lifting || !this) return;
        _lifting = false;
        var tips = UIManager.Instance.GetChildLayer(UILayer.Tips);
        KeepHomes();
        if (tips != null)
        {
            cashTrs?.SetParent(tips, true);
            redEnvelopeTrs?.SetParent(tips, true);
        }
        particleObj?.SetActive(true);
        particleObj1?.SetActive(true);
    }

    private void StopLift()
    {
        if (!_lifting) return;
        _lifting = false;
        Tween.Kill(_liftKey);
    }

    /// <summary>Stops the lift and puts the pictures home.</summary>
    public void RedEnvelopeParentClose()
    {
        StopLift();
        particleObj?.SetActive(false);
        particleObj1?.SetActive(false);
        if (!_homesKept) return;
        GoHome(cashTrs, _cashHome);
        GoHome(redEnvelopeTrs, _envelopeHome);
    }

    /// <summary>Hides <paramref name="button"/> and shows it again after <see cref="SecondButtonDelay"/> (<see cref="RewardBtnShow"/>).</summary>
    protected void ShowLater(GameObject? button)
    {
        button?.SetActive(false);
        StopShowLater();
        if (!isActiveAndEnabled) return;
        _laterButton = button;
        Tween.DelayedCall(SecondButtonDelay, _showButton ??= RewardBtnShow).SetTarget(_buttonKey);
    }

    /// <summary>The second button's timed show.</summary>
    public void RewardBtnShow()
    {
        var button = _laterButton;
        _laterButton = null;
        if (button != null && this && isActiveAndEnabled) button.SetActive(true);
    }

    // Like a routine, the timed show ends with the pop-up's visibility.
    private void StopShowLater()
    {
        if (_laterButton == null) return;
        _laterButton = null;
        Tween.Kill(_buttonKey);
    }
}
