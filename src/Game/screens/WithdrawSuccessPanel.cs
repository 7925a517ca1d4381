using System.Collections;
using System.Globalization;
using Quillane.Engine.Core;
using Quillane.Engine.Routines;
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
    private Coroutine? _anim;

    public override void OnActive()
    {
        if (Top != null)
        {
            Top.gameObject.SetActive(false);
            if (InitialPos != null) Top.position = WorldOf(InitialPos);
        }
        if (UsenameText != null) UsenameText.text = UserData.inst.userName;
        if (_anim != null) StopCoroutine(_anim);
        _anim = StartCoroutine(OpenAnim());
        if (!_attached && WeChatBtn != null)
        {
            _attached = true;
            WeChatBtn.onClick.AddListener(OnClickWeChat);
        }
    }

    /// <summary>Writes the amount (yuan) on the panel and on the banner.</summary>
    public void SetText(decimal num)
    {
        if (MoneyText != null) MoneyText.text = CashScreenRules.YuanN2(num);
        if (TopText != null) TopText.text = "现金红包入账+" + CashScreenRules.YuanN2(num);
    }

    /// <summary>As <see cref="SetText(decimal)"/>, for an amount held as a real.</summary>
    public void SetText(float num) => SetText(float.IsFinite(num) ? (decimal)num : 0m);

    public IEnumerator OpenAnim()
    {
        yield return new WaitForSeconds(1f);
        if (Top == null) yield break;
        Top.gameObject.SetActive(true);
        if (EndPos != null) Top.TweenMove(WorldOf(EndPos), 1f);
        yield return new WaitForSeconds(1f + 4f);
        if (InitialPos != null) Top.TweenMove(WorldOf(InitialPos), 1f);
        _anim = null;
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
