using Quillane.Engine.Core;
using Quillane.Engine.Tweening;
using Quillane.Engine.UI;
using UIFrameWork;

/// <summary>
/// The confirmation of a red-envelope withdrawal: the amount and the player's name, with a banner that slides in
/// after a second, stays four seconds and slides back; its button leads on to the redemption reward.
/// </summary>
public class WithdrawSuccessPanel : BaseView
{
    public Button? WeChatBtn;
    public Text? MoneyText;
    public Text? UsenameText;
    public Text? TopText;
    public Transform? Top;
    public Transform? EndPos;
    public Transform? InitialPos;

    private bool _attached;
    // The banner's two moves wait as delayed calls in game time (pooled, delegates made once), under a key of their
    // own so that a new opening or a closing stops exactly these, as the routine stopped with its view.
    private readonly object _animKey = new();
    private Action? _slideIn, _slideBack;
    private bool _animating;

    public override void OnActive()
    {
        if (Top != null)
        {
            Top.gameObject.SetActive(false);
            if (InitialPos != null) Top.position = WorldOf(InitialPos);
        }
        if (UsenameText != null) UsenameText.text = UserData.inst.userName;
        StopAnim();
        _animating = true;
        Tween.DelayedCall(1f, _slideIn ??= SlideIn).SetTarget(_animKey);
        if (!_attached && WeChatBtn != null)
        {
            _attached = true;
            WeChatBtn.onClick.AddListener(OnClickWeChat);
        }
    }

    /// <summary>Writes the amount (yuan) on the panel and on the banner.</summary>
    public void SetText(decimal num)
    {
        // CashScreenRules.YuanN2, written without strings.
        MoneyText?.SetText($"{num:N2}元");
        TopText?.SetText($"现金红包入账+{num:N2}元");
    }

    /// <summary>As <see cref="SetText(decimal)"/>, for an amount held as a real.</summary>
    public void SetText(float num) => SetText(float.IsFinite(num) ? (decimal)num : 0m);

    public override void OnInactive() => StopAnim();

    private void StopAnim()
    {
        if (!_animating) return;
        _animating = false;
        Tween.Kill(_animKey);
    }

    // A second after opening the banner slides in; five seconds later it slides back.
    private void SlideIn()
    {
        if (!_animating || !this || Top == null) return;
        Top.gameObject.SetActive(true);
        if (EndPos != null) Top.TweenMove(WorldOf(EndPos), 1f);
        Tween.DelayedCall(1f + 4f, _slideBack ??= SlideBack).SetTarget(_animKey);
    }

    private void SlideBack()
    {
        _animating = false;
        if (!this || Top == null) return;
        if (InitialPos != null) Top.TweenMove(WorldOf(InitialPos), 1f);
    }

    private static System.Numerics.Vector3 WorldOf(Transform t)
    {
        if (t is RectTransform rt) rt.Sync();
        return t.position;
    }

    private void OnClickWeChat()
    {
        ScreenSound.Button();
        UIManager.Instance.CloseView(UIType.Game_Withdraw_Success_View, false, UIViewAniType.None);
        var ui = UIManager.Instance;
        if (ui.IsConfigured(UIType.Game_Redemption_RewardView)) ui.ShowView(UIType.Game_Redemption_RewardView, UIViewAniType.ShowEnlarge, false);
    }
}
