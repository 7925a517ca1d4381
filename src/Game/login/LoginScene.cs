/*
 * Builds the login screen as a tree of UI objects and wires its controls into two view components,
 * LoginPanel and CertifictionPanel. Register hands Build to the scene manager. Build makes the
 * canvas, then the two panels in drawing order, links them and calls the Built hook last. Each
 * builder adds a component first and fills its fields while creating the controls, so a control
 * that is not assigned here is unknown to its panel. Nothing here reacts to presses or decides
 * when a hidden part appears. Positions are offsets from the parent's middle unless a control's
 * anchors are moved after it is made.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;
using UIFrameWork;
using static LoginWidgets;
using Color = Quillane.Engine.Mathematics.Color;

/// <summary>
/// The login scene (index 0), built in code: one canvas of 1080 x 1920 units with the login panel and, above it, the
/// real-name panel (hidden). The program opens here; the game scene is reached only through it.
/// </summary>
public static class LoginScene
{
    public const int BuildIndex = 0;
    public const string Name = "Login";

    /// <summary>Runs after the scene's objects exist (the SDK manager, autoplay); set by the program.</summary>
    public static Action? Built { get; set; }

    // An engine reset forgets the program's hook.
    static LoginScene() => Runtime.ResetHooks += static () => Built = null;

    /// <summary>
    /// Only hands over Build as a callback under this index and name; no object is created until
    /// the scene manager runs it.
    /// </summary>
    public static void Register() => SceneManager.Register(BuildIndex, Name, Build);

    public static void Build()
    {
        // Comes before any control is made, because the builders below refer to their pictures
        // through UIArt.
        UIArt.Register();
        RenderPipeline.ClearColor = Color.FromBytes(255, 200, 150);
        var canvasGo = GameObject.Create<RectTransform>("Canvas");
        canvasGo.AddComponent<Canvas>();
        var panel = BuildLoginPanel(canvasGo.transform);
        // Built after the login panel so that it is the later sibling on the canvas and draws over
        // it.
        var cert = BuildCertifictionPanel(canvasGo.transform);
        // The login panel gets the object rather than the component, so it can switch the whole
        // pop-up, dimmed layer included, on and off.
        panel.CertifictionPanel = cert.gameObject;
        cert.gameObject.SetActive(false);
        // Last on purpose: the hook finds both panels complete, linked and in their starting
        // visibility. With no hook set, nothing happens.
        Built?.Invoke();
    }

    /// <summary>The login panel with every control it names, on <paramref name="parent"/>.</summary>
    public static LoginPanel BuildLoginPanel(Transform parent)
    {
        var root = Rect("LoginPanel", parent, Vector2.Zero, Vector2.Zero);
        root.Stretch();
        var v = root.gameObject.AddComponent<LoginPanel>();

        var bg = Img("Background", root, UIArt.Background, Vector2.Zero, Vector2.Zero);
        // Stretching ties the picture to the parent's edges, which is why it is created with a
        // zero position and size.
        bg.rectTransform!.Stretch();
        bg.raycastTarget = false;

        // Title: a heap of candies under the name.
        for (int k = 0; k < 5; k++)
        {
            // Spreads five candies evenly around the middle: x runs -380, -190, 0, 190, 380, while
            // y alternates between 250 and 310. Sizes grow from 180 to 220, and the sprites are
            // numbers 2 to 6.
            float x = (k - 2) * 190, y = 250 + (k % 2 == 0 ? 0 : 60);
            Sprite("Candy" + k, root, CandyArt.GetSprite(2 + k), new Vector2(x, y), new Vector2(180 + k * 10, 180 + k * 10));
        }
        var title = Label("Title", root, "<color=#C8271F>软糖</color><color=#F3A712>合合乐</color>", 130, Color.White, new Vector2(0, 660), new Vector2(1000, 180));
        title.raycastTarget = false;
        Label("Subtitle", root, "合成软糖 · 领取红包", 48, Brown, new Vector2(0, 530), new Vector2(900, 80));

        // Age rating badge and its notice.
        v.AgeOpenBtn = Button("AgeOpenBtn", root, UIArt.ButtonGreen, "12+", 46, new Vector2(-90, -100), new Vector2(130, 110));
        var badgeRect = (RectTransform)v.AgeOpenBtn.transform;
        // Both anchors go to the parent's top right corner, so the button's offset of (-90, -100)
        // counts from there and the badge keeps to the corner at other screen shapes.
        badgeRect.anchorMin = badgeRect.anchorMax = new Vector2(1, 1);
        Label("AgeCaption", badgeRect, "适龄提示", 28, Brown, new Vector2(0, -80), new Vector2(200, 40));

        // The login controls.
        var group = Rect("loginPanel", root, Vector2.Zero, Vector2.Zero);
        // Gathers the login button, agreement row and nudge under one object, so a single switch
        // hides them all. The progress bar, status text and loading animation hang on the root
        // instead and stay independent of it.
        group.Stretch();
        v.loginPanel = group.gameObject;
        v.BeginBtn = Button("BeginBtn", group, UIArt.ButtonGreen, "微信登录", 60, new Vector2(0, -330), new Vector2(660, 160));

        var row = Rect("Agreement", group, new Vector2(0, -540), new Vector2(900, 70));
        var box = Img("BeginToggle", row, UIArt.ToggleBackground, new Vector2(-370, 0), new Vector2(64, 64));
        var check = Img("Checkmark", box.transform, UIArt.ToggleCheck, Vector2.Zero, new Vector2(64, 64));
        check.raycastTarget = false;
        var toggle = box.gameObject.AddComponent<Toggle>();
        // The tick is the toggle's graphic, so it shows or hides with the toggle's state; it takes
        // no presses itself, leaving them to the box behind it.
        toggle.graphic = check;
        toggle.transition = SelectionTransition.None;
        v.BeginToggle = toggle;
        // Over the tick box and the first words: a press there flips the agreement (and is counted).
        var flip = Rect("ToggleBtn", row, new Vector2(-270, 0), new Vector2(260, 80));
        var flipHit = flip.gameObject.AddComponent<Image>();
        // The image is fully transparent but must exist, since a button needs a graphic that can
        // be hit by a press.
        flipHit.color = Color.Clear;
        v.ToggleBtn = flip.gameObject.AddComponent<Button>();
        v.ToggleBtn.transition = SelectionTransition.None;
        Label("Text", row, "我已阅读并同意", 34, Brown, new Vector2(-195, 0), new Vector2(250, 60));
        v.UsedataBtn = TextButton("UsedataBtn", row, "《用户协议》", 34, Link, new Vector2(25, 0), new Vector2(210, 60));
        Label("And", row, "和", 34, Brown, new Vector2(140, 0), new Vector2(40, 60));
        v.ProxyBtn = TextButton("ProxyBtn", row, "《隐私政策》", 34, Link, new Vector2(258, 0), new Vector2(210, 60));
        // Moved under the flip area, which must be hit first.
        flip.SetAsLastSibling();

        // The nudge towards the tick box, gone for good once it is ticked.
        var nudge = Img("BeginCanvasGroup", group, UIArt.ButtonRed, new Vector2(-290, -462), new Vector2(380, 76), sliced: true);
        nudge.raycastTarget = false;
        Label("Text", nudge.transform, "请先勾选同意协议 ↓", 30, Color.White, new Vector2(0, 4), new Vector2(340, 70));
        // The group sits on the nudge's root, so one alpha value fades the picture and its caption
        // together.
        v.BeginCanvasGroup = nudge.gameObject.AddComponent<CanvasGroup>();

        // Progress bar and what the panel waits for.
        var bar = Rect("BeginSlide", root, new Vector2(0, -520), new Vector2(820, 44));
        var barBg = bar.gameObject.AddComponent<Image>();
        barBg.sprite = UIArt.Get(UIArt.SliderBackground);
        barBg.type = ImageType.Sliced;
        barBg.raycastTarget = false;
        var fillArea = Rect("Fill Area", bar, Vector2.Zero, Vector2.Zero);
        fillArea.Stretch();
        var fill = Img("Fill", fillArea, UIArt.SliderFill, Vector2.Zero, Vector2.Zero, sliced: true);
        fill.raycastTarget = false;
        var fillRect = fill.rectTransform!;
        // The fill starts with no width at the left edge and at full height. With a zero sizeDelta
        // its width comes from the anchors alone: an anchorMax.x of 0.5 gives 410 of the bar's 820
        // units.
        fillRect.anchorMin = Vector2.Zero;
        fillRect.anchorMax = new Vector2(0, 1);
        fillRect.sizeDelta = Vector2.Zero;
        var slider = bar.gameObject.AddComponent<Slider>();
        slider.fillRect = fillRect;
        // The bar only displays progress; the player cannot drag it.
        slider.interactable = false;
        slider.transition = SelectionTransition.None;
        v.BeginSlide = slider;
        bar.gameObject.SetActive(false);

        var status = Label("StatusText", root, "", 40, Brown, new Vector2(0, -440), new Vector2(1000, 70));
        status.gameObject.SetActive(false);
        v.StatusText = status;

        // Loading animation while the WeChat login runs.
        var load = Rect("LoadAnima", root, new Vector2(0, -240), new Vector2(140, 140));
        // A separate object from the caption, so that the rotation turns the dots and leaves the
        // text upright.
        var spinner = Rect("Spinner", load, Vector2.Zero, new Vector2(120, 120));
        for (int i = 0; i < 8; i++)
        {
            // Places eight dots 45 degrees apart on a circle of radius 46. Size and opacity rise
            // with the index, from 0.6 and 0.35 at dot 0 to 1.02 and 0.98 at dot 7, which makes
            // the rotation visible.
            float a = i * MathF.PI / 4;
            var dot = Img("Dot" + i, spinner, UIArt.Circle, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 46, new Vector2(26, 26) * (0.6f + i * 0.06f));
            dot.color = new Color(1f, 1f, 1f, 0.35f + i * 0.09f);
            dot.raycastTarget = false;
        }
        spinner.gameObject.AddComponent<LoadingSpinner>();
        Label("Text", load, "正在拉起微信…", 34, Brown, new Vector2(0, -100), new Vector2(500, 56));
        v.LoadAnima = load.gameObject;
        load.gameObject.SetActive(false);

        // Health notice at the foot of the screen.
        var foot = Label("HealthNotice", root, "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。", 28, Brown,
            new Vector2(0, 110), new Vector2(1000, 110));
        var footRect = (RectTransform)foot.transform;
        // Anchored to the middle of the bottom edge, so the offset of 110 is measured up from the
        // foot of the screen.
        footRect.anchorMin = footRect.anchorMax = new Vector2(0.5f, 0);

        // The two pop-ups are made after everything else on the root, so their dimmed layers lie
        // over the login controls and catch the presses.
        BuildAgree(v, root);
        BuildAge(v, root);
        return v;
    }

    private static void BuildAgree(LoginPanel v, RectTransform root)
    {
        // Every control goes on the inner panel and its position counts from that panel's middle.
        // The links get fields of their own, separate from the pair in the agreement row, so both
        // pairs need handlers.
        var modal = Modal("AgreeObj", root);
        var p = Panel("Panel", modal, new Vector2(0, 0), new Vector2(900, 660));
        Label("Title", p.transform, "温馨提示", 56, Brown, new Vector2(0, 230), new Vector2(800, 80));
        Label("Body", p.transform, "请您阅读并同意以下协议后再登录，我们将严格保护您的个人信息。", 38, Brown, new Vector2(0, 100), new Vector2(780, 140));
        v.UsedataBtn1 = TextButton("UsedataBtn1", p.transform, "《用户协议》", 38, Link, new Vector2(-160, -10), new Vector2(260, 64));
        v.ProxyBtn1 = TextButton("ProxyBtn1", p.transform, "《隐私政策》", 38, Link, new Vector2(160, -10), new Vector2(260, 64));
        v.AgreePanelCloseBtn = Button("AgreePanelCloseBtn", p.transform, UIArt.ButtonGrey, "不同意", 44, new Vector2(-200, -200), new Vector2(340, 130));
        v.AgreePanelBtn = Button("AgreePanelBtn", p.transform, UIArt.ButtonGreen, "同意并登录", 44, new Vector2(200, -200), new Vector2(340, 130));
        v.AgreeObj = modal.gameObject;
        modal.gameObject.SetActive(false);
    }

    private static void BuildAge(LoginPanel v, RectTransform root)
    {
        var modal = Modal("AgeObj", root);
        var p = Panel("Panel", modal, Vector2.Zero, new Vector2(920, 780));
        Label("Title", p.transform, "适龄提示", 56, Brown, new Vector2(0, 300), new Vector2(800, 80));
        // The text box covers y -200 to 220, between the title (from 260) and the close button (up
        // to -215). Longer text needs a taller panel, not just a taller box.
        var body = Label("Body", p.transform,
            "1. 本游戏适合12周岁以上用户。\n2. 本游戏是一款休闲合成类游戏，玩家通过投放软糖、合成更大的软糖获得乐趣，游戏中无暴力、恐怖内容。\n" +
            "3. 本游戏需实名认证后进入；未成年人的游戏时间受防沉迷规则限制。\n4. 请合理安排游戏时间，注意休息。",
            34, Brown, new Vector2(0, 10), new Vector2(800, 420), TextAnchor.UpperLeft);
        body.lineSpacing = 1.25f;
        v.AgeCloseBtn = Button("AgeCloseBtn", p.transform, UIArt.ButtonYellow, "我知道了", 44, new Vector2(0, -280), new Vector2(380, 130));
        v.AgeObj = modal.gameObject;
        modal.gameObject.SetActive(false);
    }

    /// <summary>The real-name panel with its entry fields, tip box and minor notice.</summary>
    public static CertifictionPanel BuildCertifictionPanel(Transform parent)
    {
        var modal = Modal("CertifictionPanel", parent);
        // The component sits on the dimmed layer itself, so deactivating its object hides the
        // layer, the form, the tip box and the minor notice at once.
        var v = modal.gameObject.AddComponent<CertifictionPanel>();
        var p = Panel("Panel", modal, new Vector2(0, 60), new Vector2(960, 1120));
        var pt = p.transform;
        Label("Title", pt, "实名认证", 60, Brown, new Vector2(0, 470), new Vector2(800, 90));
        Label("Body", pt, "根据国家相关规定，游戏用户需使用有效身份证件进行实名认证。身份证号仅用于本次认证，不会保存在本机。",
            34, Brown, new Vector2(0, 330), new Vector2(840, 150));

        // Field returns the input field and, through its out argument, the label that displays the
        // typed text; the panel keeps both.
        v.ZSXM = Field("ZSXM", pt, "真实姓名", "请输入真实姓名", new Vector2(0, 150), out v.nameInput);
        v.ZSXM.characterLimit = 12;
        v.SFZH = Field("SFZH", pt, "身份证号", "请输入18位身份证号", new Vector2(0, -40), out v.idInput);
        // The limit is above the 18 characters the hint asks for, so the field does not guarantee
        // the length of what was typed.
        v.SFZH.characterLimit = 24;

        v.GoTobtn = Button("GoTobtn", pt, UIArt.ButtonGreen, "提交认证", 50, new Vector2(0, -300), new Vector2(560, 150));

        // Lies just below the form, whose lower edge is at -500, and lets presses through.
        var tipBox = Img("TipBox", modal, UIArt.PanelDark, new Vector2(0, -620), new Vector2(760, 110), sliced: true);
        tipBox.raycastTarget = false;
        v.Tips = Label("Tips", tipBox.transform, "", 40, Color.White, Vector2.Zero, new Vector2(720, 100));
        // Tips refers to the label while its parent box is what is hidden: setting the text shows
        // nothing until the box is activated.
        tipBox.gameObject.SetActive(false);

        // Nested in the real-name layer as its last child, so it covers the form and the tip box
        // and disappears with them.
        var minor = Modal("nonageTips", modal);
        var mp = Panel("Panel", minor, Vector2.Zero, new Vector2(900, 640));
        Label("Title", mp.transform, "温馨提示", 56, Brown, new Vector2(0, 230), new Vector2(800, 80));
        var body = Label("Body", mp.transform,
            "您已完成实名认证。根据国家防沉迷规定，未成年人仅可在周五、周六、周日和法定节假日每日20时至21时进行游戏，请合理安排游戏时间。",
            38, Brown, new Vector2(0, 40), new Vector2(780, 240), TextAnchor.UpperLeft);
        body.lineSpacing = 1.2f;
        v.Cancelbtn = Button("Cancelbtn", mp.transform, UIArt.ButtonYellow, "我知道了", 46, new Vector2(0, -200), new Vector2(400, 140));
        v.nonageTips = minor.gameObject;
        minor.gameObject.SetActive(false);
        return v;
    }

    /// <summary>A caption and a text entry field with its placeholder and caret.</summary>
    private static InputField Field(string name, Transform parent, string caption, string hint, Vector2 pos, out Text? text)
    {
        // Caption and box meet 200 units left of the given position: the caption covers -400 to
        // -200 and the box -200 to 400.
        Label(name + "Caption", parent, caption, 40, Brown, pos + new Vector2(-300, 0), new Vector2(200, 100), TextAnchor.MiddleLeft);
        var bg = Img(name, parent, UIArt.Rounded, pos + new Vector2(100, 0), new Vector2(600, 110), sliced: true);
        bg.color = Color.FromBytes(246, 222, 190);
        var field = bg.gameObject.AddComponent<InputField>();
        var placeholder = Label("Placeholder", bg.transform, hint, 36, new Color(0.48f, 0.29f, 0.13f, 0.45f), Vector2.Zero, new Vector2(560, 100), TextAnchor.MiddleLeft);
        var t = Label("Text", bg.transform, "", 40, Brown, Vector2.Zero, new Vector2(560, 100), TextAnchor.MiddleLeft);
        // Keeps a long entry on one line instead of wrapping it inside the box.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // A child of the text, so its position is relative to the typed line. It starts disabled,
        // so an untouched field shows no caret.
        var caret = Img("Caret", t.transform, UIArt.Rounded, Vector2.Zero, new Vector2(4, 56));
        caret.color = Brown;
        caret.raycastTarget = false;
        caret.enabled = false;
        // The component knows its text, placeholder and caret only through these references; being
        // children of the box is not enough.
        field.textComponent = t;
        field.placeholder = placeholder;
        field.caret = caret;
        text = t;
        return field;
    }
}
