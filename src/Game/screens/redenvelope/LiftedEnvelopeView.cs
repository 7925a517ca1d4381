using System.Collections;
using Quillane.Engine.Core;
using Quillane.Engine.Routines;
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

    /// <summary>The running lift routine, kept to stop it.</summary>
    protected Coroutine? liftRoutine;

    /// <summary>Seconds after opening before the pop-up's second button shows.</summary>
    public const float SecondButtonDelay = 1f;

    public override void OnInactive() => RedEnvelopeParentClose();

    /// <summary>Starts (again) the lift of the pictures.</summary>
    protected void StartLift()
    {
        if (liftRoutine != null) StopCoroutine(liftRoutine);
        liftRoutine = isActiveAndEnabled ? StartCoroutine(cashAndRedEnvelopeParent()) : null;
    }

    public IEnumerator cashAndRedEnvelopeParent()
    {
        particleObj?.SetActive(false);
        particleObj1?.SetActive(false);
        yield return new WaitForSeconds(ViewAni.Instance.popUpDuration);
        var tips = UIManager.Instance.GetChildLayer(UILayer.Tips);
        if (tips != null)
        {
            cashTrs?.SetParent(tips, true);
            redEnvelopeTrs?.SetParent(tips, true);
        }
        particleObj?.SetActive(true);
        particleObj1?.SetActive(true);
        liftRoutine = null;
    }

    /// <summary>Stops the lift and puts the pictures home.</summary>
    public void RedEnvelopeParentClose()
    {
        if (liftRoutine != null)
        {
            StopCoroutine(liftRoutine);
            liftRoutine = null;
        }
        particleObj?.SetActive(false);
        particleObj1?.SetActive(false);
        if (bgtrs == null) return;
        if (cashTrs != null && cashTrs && cashTrs.parent != bgtrs) cashTrs.SetParent(bgtrs, true);
        if (redEnvelopeTrs != null && redEnvelopeTrs && redEnvelopeTrs.parent != bgtrs) redEnvelopeTrs.SetParent(bgtrs, true);
    }

    /// <summary>Hides <paramref name="button"/> and shows it again after <see cref="SecondButtonDelay"/>.</summary>
    protected void ShowLater(GameObject? button)
    {
        button?.SetActive(false);
        if (isActiveAndEnabled) StartCoroutine(ShowAfterDelay(button));
    }

    private static IEnumerator ShowAfterDelay(GameObject? button)
    {
        yield return new WaitForSeconds(SecondButtonDelay);
        button?.SetActive(true);
    }
}
