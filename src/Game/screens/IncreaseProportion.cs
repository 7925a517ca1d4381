/*
 * Shows two percentages read from UserData, rewritten on every activation, until either of two
 * buttons, both wired to one handler, closes it.
 */
using System.Globalization;
using Quillane.Engine.UI;
using UIFrameWork;

namespace UIView;

/// <summary>The withdrawal ratio went up: the old and the new ratio side by side.</summary>
public class IncreaseProportion : BaseView, IAccountView
{
    public Button? closeBtn, closeBtn1;
    public Text? proportionText, proportionText1;

    public override void OnEnter()
    {
        closeBtn?.onClick.AddListener(OnClickClose);
        closeBtn1?.onClick.AddListener(OnClickClose);
    }

    public override void OnActive() => Refresh();

    /// <summary>
    /// Reads both ratios at call time and keeps no copy, so repeating it only rewrites the texts.
    /// </summary>
    public void Refresh()
    {
        var u = UserData.inst;
        proportionText?.SetText($"{u.ShowOldRedRatio}%");
        proportionText1?.SetText($"{u.ShowRedRatio}%");
    }

    private void OnClickClose()
    {
        ScreenActions.PlayButtonSound();
        ScreenActions.Close(this, UIViewAniType.CloseEnlarge);
    }
}
