using System.Numerics;
using Quillane.Engine.Animation;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Tweening;
using Quillane.Engine.UI;
using UIFrameWork;

/// <summary>
/// Animates views and panels in and out with tweens: slide in from below with the view's image filling, pop-up
/// scale-in of the child "Interface", slide out (the main game screen settles back from above), scale-down close, and
/// the endless pulse and marquee that templates may bind. Unset curves ease linearly.
/// </summary>
public class ViewAni : Behaviour
{
    private static ViewAni? s_instance;

    /// <summary>Its rectangle's height is the slide-in distance.</summary>
    public RectTransform? canvas;

    public float moveDuration = 0.5f;
    public AnimationCurve? moveCurve;
    public float fillDuration = 0.5f;
    public AnimationCurve? fillCurve;
    public float popUpDuration = 0.5f;
    public AnimationCurve? popUpCurve;
    public float scaleFactor = 0.9f;
    public float closeMoveDuration = 0.5f;
    public AnimationCurve? closeMoveCurve;
    public float closeFillDuration = 0.5f;
    public AnimationCurve? closeFillCurve;
    public float moveValue = 20f;
    public float closeReduceDuration = 0.5f;
    public AnimationCurve? closeReduceCurve;
    public float closeScaleFactor = 0.9f;
    public float objScaleDuration = 0.5f;
    public float objScaleEnlarge = 1.5f;
    public float objScaleEnlarge1 = 1.2f;
    public AnimationCurve? objEnlarge;
    public AnimationCurve? objReduce;
    public float objMoveDuration = 2f;
    public AnimationCurve? objMove;

    static ViewAni() => Runtime.ResetHooks += () => s_instance = null;

    /// <summary>The scene's component; when the scene has none, a new object "ViewAni" with the defaults.</summary>
    public static ViewAni Instance
    {
        get
        {
            if (s_instance != null && s_instance && !s_instance.IsPendingDestroy) return s_instance;
            s_instance = GameObject.FindObjectOfType<ViewAni>();
            if (s_instance == null) s_instance = new GameObject("ViewAni").AddComponent<ViewAni>();
            return s_instance;
        }
    }

    /// <summary>Closes that can overlap (a pop-up and the views under it); their endings are made ahead of play.</summary>
    public const int PrewarmedCloses = 4;

    /// <summary>Fills the pool of close endings up to <see cref="PrewarmedCloses"/>, so that the first closes in play make none.</summary>
    public static void PrewarmCloses() => Closing.Prewarm(PrewarmedCloses);

    /// <summary>Slides the rectangle up from one canvas height below its place while the image fills.</summary>
    public void ShowMoveAni(RectTransform rect, Image? fillImage)
    {
        float distance = 0;
        if (canvas != null && canvas) distance = canvas.rect.height;
        else Log.Once(LogLevel.Warning, "viewani:canvas", "ViewAni has no canvas: views slide in from where they are");
        rect.anchoredPosition = new Vector2(0, -distance);
        rect.gameObject.SetActive(true);
        rect.TweenAnchorPosY(0, moveDuration).SetEase(moveCurve);
        if (fillImage != null && fillImage)
        {
            fillImage.fillAmount = 0;
            fillImage.TweenFillAmount(1, fillDuration).SetEase(fillCurve);
        }
    }

    /// <summary>Activates the object and scales its "Interface" up from <see cref="scaleFactor"/>.</summary>
    public void ShowEnlargeAni(RectTransform rect)
    {
        rect.gameObject.SetActive(true);
        var panel = Interface(rect);
        if (panel == null) return;
        panel.localScale = new Vector3(scaleFactor);
        panel.TweenScale(Vector3.One, popUpDuration).SetEase(popUpCurve);
    }

    /// <summary>
    /// Slides the rectangle down by <see cref="moveValue"/> while its image empties and the main game screen settles
    /// from above; when that ends the view is deactivated (and detached with <paramref name="isParent"/>).
    /// </summary>
    public void CloseMoveAni(RectTransform rect, Image? fillImage, bool isParent)
    {
        var move = rect.TweenAnchorPosY(-moveValue, closeMoveDuration).SetEase(closeMoveCurve);
        if (fillImage != null && fillImage)
        {
            fillImage.fillAmount = 1;
            fillImage.TweenFillAmount(0, closeFillDuration).SetEase(closeFillCurve);
        }
        var closing = Closing.Take(rect, null, IsOpen(rect), isParent, null);
        var main = UIManager.Instance.GetView<BaseView>(UIType.Game_Main_View);
        if (main != null && main.transform is RectTransform mainRect && mainRect != rect)
        {
            mainRect.anchoredPosition = new Vector2(0, moveValue);
            mainRect.TweenAnchorPosY(0, closeMoveDuration).SetEase(closeMoveCurve).OnComplete(closing.Hide);
        }
        else
        {
            // Without the main screen the view's own movement ends the close.
            move.OnComplete(closing.Hide);
        }
    }

    /// <summary>
    /// Scales "Interface" down to <see cref="closeScaleFactor"/>, then hides the object (detaching it unless
    /// <paramref name="isSubObj"/>), restores the scale and calls <paramref name="callBack"/> once.
    /// </summary>
    public void CloseReduceAni(RectTransform rect, bool isSubObj, Action? callBack = null)
    {
        rect.gameObject.SetActive(true);
        var panel = Interface(rect);
        var closing = Closing.Take(rect, panel, IsOpen(rect), !isSubObj, callBack);
        if (panel == null)
        {
            closing.Done();
            return;
        }
        panel.localScale = Vector3.One;
        panel.TweenScale(new Vector3(closeScaleFactor), closeReduceDuration).SetEase(closeReduceCurve).OnComplete(closing.Done);
    }

    /// <summary>
    /// The end of one close animation, from a pool: its two endings are delegates made once, so a close allocates
    /// nothing once the pool has grown to the closes that overlap.
    /// </summary>
    private sealed class Closing
    {
        private static readonly Stack<Closing> s_pool = new();
        private RectTransform? _rect;
        private Transform? _panel;
        private bool _wasOpen, _detach;
        private Action? _callBack;

        /// <summary>Ends a slide-out: hides (and detaches) the view unless it was opened again meanwhile.</summary>
        public readonly Action Hide;

        /// <summary>Ends a scale-down: hides the object (detaching it), restores the panel's scale, calls back once.</summary>
        public readonly Action Done;

        static Closing() => Runtime.ResetHooks += static () => s_pool.Clear();

        private Closing()
        {
            Hide = HideNow;
            Done = DoneNow;
        }

        public static void Prewarm(int count)
        {
            while (s_pool.Count < count) s_pool.Push(new Closing());
        }

        public static Closing Take(RectTransform rect, Transform? panel, bool wasOpen, bool detach, Action? callBack)
        {
            var c = s_pool.Count > 0 ? s_pool.Pop() : new Closing();
            c._rect = rect;
            c._panel = panel;
            c._wasOpen = wasOpen;
            c._detach = detach;
            c._callBack = callBack;
            return c;
        }

        private void Release()
        {
            _rect = null;
            _panel = null;
            _callBack = null;
            s_pool.Push(this);
        }

        private void HideNow()
        {
            var rect = _rect;
            bool wasOpen = _wasOpen, detach = _detach;
            Release();
            if (rect == null || !rect) return;
            if (!wasOpen && IsOpen(rect)) return;
            if (detach) UIManager.DetachFromParent(rect);
            rect.gameObject.SetActive(false);
        }

        private void DoneNow()
        {
            var rect = _rect;
            var panel = _panel;
            var callBack = _callBack;
            bool wasOpen = _wasOpen, detach = _detach;
            Release();
            if (rect == null || !rect) return;
            var image = rect.gameObject.GetComponent<Image>();
            if (image != null) image.enabled = false;
            if (panel != null && panel) panel.localScale = Vector3.One;
            if (wasOpen || !IsOpen(rect))
            {
                if (detach) UIManager.DetachFromParent(rect);
                rect.gameObject.SetActive(false);
            }
            if (image != null) image.enabled = true;
            callBack?.Invoke();
        }
    }

    /// <summary>Pulses the rectangle for ever: up to ×<see cref="objScaleEnlarge"/>, back, up to ×<see cref="objScaleEnlarge1"/>, back.</summary>
    public void ObjPlayScaleAni(RectTransform rect)
    {
        var s = rect.localScale;
        Tween.Sequence()
            .Append(rect.TweenScale(s * objScaleEnlarge, objScaleDuration).SetEase(objEnlarge))
            .Append(rect.TweenScale(s, objScaleDuration).SetEase(objReduce))
            .Append(rect.TweenScale(s * objScaleEnlarge1, objScaleDuration).SetEase(objEnlarge))
            .Append(rect.TweenScale(s, objScaleDuration).SetEase(objReduce))
            .SetLoops(-1)
            .SetTarget(rect);
    }

    /// <summary>Moves the rectangle across the screen from just off the left edge to just off the right, for ever.</summary>
    public void ObjMoveAni(RectTransform rect)
    {
        float screenWidth = ScreenWidthInCanvasUnits(rect);
        float w = rect.rect.width;
        float x0 = -0.5f * screenWidth - 0.5f * w;
        rect.anchoredPosition = new Vector2(x0, rect.anchoredPosition.Y);
        // Each crossing starts the next one; the restart is made once per rectangle.
        if (!_marquees.TryGetValue(rect, out var again))
        {
            again = () => { if (rect) ObjMoveAni(rect); else _marquees.Remove(rect); };
            _marquees[rect] = again;
        }
        rect.TweenAnchorPosX(0.5f * screenWidth + 0.5f * w, objMoveDuration).SetEase(objMove).OnComplete(again);
    }

    private readonly Dictionary<RectTransform, Action> _marquees = new();

    // The width of the screen in the units the rectangle is laid out in; screen pixels outside a canvas.
    private static float ScreenWidthInCanvasUnits(RectTransform rect)
    {
        var c = rect.GetComponentInParent<Canvas>();
        return c != null ? c.rootCanvas.rectTransform.rect.width : Quillane.Engine.Input.Screen.width;
    }

    private static Transform? Interface(RectTransform rect)
    {
        var panel = rect.Find("Interface");
        if (panel == null) Log.Warning($"{rect.gameObject.name} has no child \"Interface\" to animate");
        return panel;
    }

    // A view closed by the manager and re-opened while its close animation ran stays open.
    private static bool IsOpen(Transform t)
    {
        var view = t.gameObject.GetComponent<BaseView>();
        return view != null && UIManager.Instance.IsOpen(view);
    }
}
