/*
 * Builds the newbie guide's view in code and registers the builder under a resource path, so the
 * objects are made when that path is loaded. Build creates the root with its view, then calls one
 * method per page; each hangs its page under the root and returns it for the view's step array.
 * The pages with controls that the view works with also receive the view and write those controls
 * into its fields. From then on, showing a page means activating its entry in that array.
 */
using System.Numerics;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.UI;
using UIFrameWork;
using static UIFrameWork.ViewKit;
using static UIView.PopupParts;
using Color = Quillane.Engine.Mathematics.Color;

namespace UIView;

/// <summary>
/// The guide's template: a root without a picture (presses outside a page's own controls reach the board) and its
/// three pages, all hidden until their step. Page 0 (choose the daily reward) and page 2 (press the red-envelope
/// balance) shade the screen; page 1 (drop a candy) only shows a hint and the drop hand over the board.
/// </summary>
internal static class NewbieGuideTemplate
{
    public const string Path = "Prefabs/UIPrefabs/NewbieGuideView";

    public static void Register() => Resources.RegisterFactory(Path, static () => Build());

    public static GameObject Build()
    {
        // A shade on the root would lie under every page and stop presses during the drop page, so
        // the pages that need one make their own.
        var (root, rect, v) = Root<NewbieGuideView>("NewbieGuideView", shade: false);
        // The order matters, because callers pick a page by index: guidance step 1 shows step[0]
        // and step 3 shows step[2].
        v.step = new GameObject?[] { ChoosePage(v, rect), DropPage(v, rect), WithdrawPage(rect) };
        foreach (var page in v.step) page!.SetActive(false);
        return root;
    }

    private static GameObject ChoosePage(NewbieGuideView v, RectTransform root)
    {
        var page = Full("Step1", root);
        Shade("Shade", page, ShadeColor);
        var card = CreamCard(page, new Vector2(880, 900));
        Line("Title", card, "选择你的每日奖励", 60, Brown, 330);
        Line("Hint", card, "之后可在个人中心查看", 36, Color.FromBytes(160, 120, 80), 250);
        // Each cell is 180 high, so centres at 90 and -130 span 0 to 180 and -220 to -40, leaving
        // a gap of 40.
        v.toggle1 = Choice("Toggle1", card, new Vector2(0, 90), "稳定版", "每天领现金，稳稳到账");
        v.toggle2 = Choice("Toggle2", card, new Vector2(0, -130), "惊喜版", "每天领红包，金额更大");
        Line("Foot", card, "点一下即可开始游戏", 36, Brown, -320);
        v.handSkeleton = Hand("HandSkeleton", card, new Vector2(300, 20));
        return page.gameObject;
    }

    /// <summary>
    /// The box, check and labels give up raycasts, so a press on them lands on the cell's panel,
    /// the toggle's target graphic.
    /// </summary>
    private static Toggle Choice(string name, RectTransform card, Vector2 pos, string title, string note)
    {
        var cell = Centred(name, card, pos, new Vector2(720, 180));
        var bg = Panel(cell, Color.FromBytes(255, 236, 200), 36);
        var box = Picture("Box", cell, UIArt.ToggleBackground, new Vector2(-280, 0), new Vector2(96, 96));
        box.raycastTarget = false;
        var check = Picture("Check", box.rectTransform!, UIArt.ToggleCheck, Vector2.Zero, new Vector2(96, 96));
        check.raycastTarget = false;
        Label("Title", cell, title, 54, EnvelopeDeep, TextAnchor.MiddleLeft, new Vector2(80, 30), new Vector2(440, 70)).raycastTarget = false;
        Label("Note", cell, note, 34, Brown, TextAnchor.MiddleLeft, new Vector2(80, -36), new Vector2(440, 56)).raycastTarget = false;
        var t = cell.gameObject.AddComponent<Toggle>();
        t.targetGraphic = bg;
        t.graphic = check;
        // Starts off, so that the player's pick is a change to on.
        t.isOn = false;
        return t;
    }

    private static GameObject DropPage(NewbieGuideView v, RectTransform root)
    {
        var page = Full("Step2", root);
        // Above the board's play area, below the main screen's top band; nothing here takes a press.
        var bubble = Icon("Bubble", page, UIArt.Get(UIArt.Bubble), new Vector2(0, 180), new Vector2(760, 150));
        bubble.color = new Color(0.13f, 0.09f, 0.27f, 0.82f);
        var text = Label("Text", bubble.rectTransform!, "按住左右拖动糖果，松手放下", 44, Color.White, TextAnchor.MiddleCenter);
        text.rectTransform!.Stretch();
        text.raycastTarget = false;
        var line2 = Label("Text2", page, "两个相同的糖果会合成更大的糖果", 36, Brown, TextAnchor.MiddleCenter, new Vector2(0, 70), new Vector2(800, 60));
        line2.raycastTarget = false;
        // The sweep moves the hand between x -220 and 220 over 3.2 s, during four taps, to mime
        // the sideways drag.
        v.handSkeleton1 = Hand("HandSkeleton1", page, new Vector2(0, 330), sweep: 220);
        return page.gameObject;
    }

    /// <summary>
    /// Takes no view because it stores no control: the main screen's own balance button becomes a
    /// child of this page during step 3, which lifts it over the shade.
    /// </summary>
    private static GameObject WithdrawPage(RectTransform root)
    {
        var page = Full("Step3", root);
        Shade("Shade", page, ShadeColor);
        var bubble = Icon("Bubble", page, UIArt.Get(UIArt.Bubble), new Vector2(0, 440), new Vector2(760, 150));
        bubble.color = Color.FromBytes(255, 244, 222);
        var text = Label("Text", bubble.rectTransform!, "红包已到账，点这里去提现", 46, EnvelopeDeep, TextAnchor.MiddleCenter);
        text.rectTransform!.Stretch();
        return page.gameObject;
    }
}
