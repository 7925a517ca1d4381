using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Desktop;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;
using Quillane.Engine.Tweening;
using Quillane.Engine.UI;
using UIFrameWork;
using static UIFrameWork.ViewKit;

namespace Quillane.Game.Scenes;

/// <summary>
/// Development scene "ui-gallery": every UI widget on one 1080 x 1920 canvas in the game's picture style — panels,
/// buttons, markup text in Chinese, filled images (horizontal and radial), a slider, a toggle group, layout groups,
/// a faded canvas group, coins, red envelopes and icons. "test:click" is the same scene with a scripted pointer that
/// clicks the red button once, then presses it and slides off, and logs what the button saw. With "--real-pointer"
/// it scripts nothing and logs, for a test driving the real mouse, where the button is in window pixels, each
/// pointer press and release the host reported, and each click.
/// </summary>
public static class UiGalleryScene
{
    /// <summary>Log line written for each click of the red button.</summary>
    public const string ClickLog = "gallery: red button clicked";


    public static void Build()
    {
        UIArt.Register();
        RenderPipeline.ClearColor = Color.FromBytes(255, 200, 150);
        var canvasGo = GameObject.Create<RectTransform>("GalleryCanvas");
        canvasGo.AddComponent<Canvas>();
        var root = (RectTransform)canvasGo.transform;

        var bg = Picture("Background", root, UIArt.Background, Vector2.Zero, Vector2.Zero);
        bg.rectTransform!.Stretch();
        bg.raycastTarget = false;

        var title = Label("Title", root, "<color=#C8271F>糖果合成</color> · <size=56>UI 组件</size>", 80, Color.White, TextAnchor.UpperLeft, new Vector2(0, 860), new Vector2(1000, 120));
        title.alignment = TextAnchor.MiddleCenter;

        // Panel with wrapped markup text.
        var panel = Picture("Panel", root, UIArt.Panel, new Vector2(0, 610), new Vector2(980, 330));
        panel.type = ImageType.Sliced;
        var body = Label("Body", panel.rectTransform!, "再赚<color=#FFE340>0.50</color>元可提现<color=#FF5A4A>2000元</color>，合成越多奖励越多！<size=36>(自动换行 wrap)</size>", 48, Color.White, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(900, 280));
        body.color = Color.FromBytes(122, 74, 33);
        body.alignment = TextAnchor.MiddleCenter;

        // Buttons in a horizontal layout.
        var row = Centred("Buttons", root, new Vector2(0, 350), new Vector2(1000, 140));
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 30; h.childAlignment = TextAnchor.MiddleCenter;
        var red = Button("RedButton", row, UIArt.ButtonRed, "提现", 52, Color.White, Vector2.Zero, new Vector2(300, 130));
        Button("YellowButton", row, UIArt.ButtonYellow, "领取", 52, Color.White, Vector2.Zero, new Vector2(300, 130));
        var grey = Button("GreyButton", row, UIArt.ButtonGrey, "禁用", 52, Color.White, Vector2.Zero, new Vector2(300, 130));
        grey.interactable = false;
        int clicks = 0;
        var counter = Label("Counter", root, "点击次数: 0", 40, Color.White, TextAnchor.UpperLeft, new Vector2(0, 250), new Vector2(600, 60));
        counter.alignment = TextAnchor.MiddleCenter;
        red.onClick.AddListener(() =>
        {
            clicks++;
            counter.text = TextFormat.Format("点击次数: <color=#C8271F>{0}</color>", clicks);
            Log.Info(ClickLog);
        });

        // Filled images: horizontal bar and radial dial.
        var barBack = Picture("BarBack", root, UIArt.SliderBackground, new Vector2(-160, 130), new Vector2(600, 60));
        barBack.type = ImageType.Sliced;
        var bar = Picture("BarFill", barBack.rectTransform!, UIArt.Background, Vector2.Zero, Vector2.Zero);
        bar.color = Color.FromBytes(255, 190, 40);
        bar.rectTransform!.Stretch();
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 0.62f;
        Label("BarLabel", barBack.rectTransform!, "62%", 40, Color.White, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(200, 60)).alignment = TextAnchor.MiddleCenter;
        var dialBack = Picture("DialBack", root, UIArt.Circle, new Vector2(360, 130), new Vector2(200, 200));
        dialBack.color = new Color(0.3f, 0.15f, 0.05f, 0.35f);
        var dial = Picture("Dial", dialBack.rectTransform!, UIArt.Coin, Vector2.Zero, new Vector2(200, 200));
        dial.type = ImageType.Filled; dial.fillMethod = FillMethod.Radial360; dial.fillOrigin = 2; dial.fillAmount = 0.7f;

        // Slider.
        var sliderBg = Picture("Slider", root, UIArt.SliderBackground, new Vector2(0, -20), new Vector2(800, 50));
        sliderBg.type = ImageType.Sliced;
        var fillArea = Centred("Fill Area", sliderBg.rectTransform!, Vector2.Zero, Vector2.Zero);
        fillArea.Stretch();
        var fill = Picture("Fill", fillArea, UIArt.SliderFill, Vector2.Zero, Vector2.Zero);
        fill.type = ImageType.Sliced;
        fill.rectTransform!.Stretch();
        var handle = Picture("Handle", sliderBg.rectTransform!, UIArt.SliderHandle, Vector2.Zero, new Vector2(90, 90));
        var slider = sliderBg.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.maxValue = 3;
        slider.value = 2;
        var sliderText = Label("SliderText", root, "2/3", 40, Color.White, TextAnchor.UpperLeft, new Vector2(0, -90), new Vector2(300, 60));
        sliderText.alignment = TextAnchor.MiddleCenter;
        slider.onValueChanged.AddListener(v => sliderText.text = TextFormat.Format("{0:F2}/{1}", v, 3));

        // Toggle group.
        var toggles = Centred("Toggles", root, new Vector2(0, -220), new Vector2(1000, 130));
        var tg = toggles.gameObject.AddComponent<ToggleGroup>();
        var th = toggles.gameObject.AddComponent<HorizontalLayoutGroup>();
        th.spacing = 40; th.childAlignment = TextAnchor.MiddleCenter;
        string[] amounts = { "2000元", "3000元", "5000元" };
        for (int i = 0; i < amounts.Length; i++)
        {
            var cell = Picture("Toggle" + i, toggles, UIArt.Panel, Vector2.Zero, new Vector2(280, 120));
            cell.type = ImageType.Sliced;
            var box = Picture("Box", cell.rectTransform!, UIArt.ToggleBackground, new Vector2(-90, 0), new Vector2(70, 70));
            var check = Picture("Check", box.rectTransform!, UIArt.ToggleCheck, Vector2.Zero, new Vector2(70, 70));
            var label = Label("Label", cell.rectTransform!, amounts[i], 44, Color.White, TextAnchor.UpperLeft, new Vector2(40, 0), new Vector2(170, 80));
            label.color = Color.FromBytes(122, 74, 33);
            label.alignment = TextAnchor.MiddleCenter;
            var t = cell.gameObject.AddComponent<Toggle>();
            t.targetGraphic = cell;
            t.graphic = check;
            t.group = tg;
            t.isOn = i == 0;
        }

        // Icons, coins and envelopes in a vertical + horizontal layout.
        var icons = Centred("Icons", root, new Vector2(0, -400), new Vector2(1000, 140));
        var ih = icons.gameObject.AddComponent<HorizontalLayoutGroup>();
        ih.spacing = 8; ih.childAlignment = TextAnchor.MiddleCenter;
        foreach (var path in new[] { UIArt.Coin, UIArt.RedEnvelope, UIArt.IconClose, UIArt.IconCheck, UIArt.IconStar, UIArt.IconUser, UIArt.IconSettings, UIArt.IconTask, UIArt.IconVideo, UIArt.IconSound })
        {
            var icon = Picture(path, icons, path, Vector2.Zero, new Vector2(80, 100));
            icon.preserveAspect = true;
        }
        var badge = Picture("RedDot", icons, UIArt.RedDot, Vector2.Zero, new Vector2(50, 50));
        ViewAni.Instance.ObjPlayScaleAni(badge.rectTransform!);

        // A faded group and a dark panel with a list.
        var list = Picture("List", root, UIArt.PanelDark, new Vector2(0, -700), new Vector2(980, 420));
        list.type = ImageType.Sliced;
        var v = list.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(40, 40, 36, 36);
        v.spacing = 14;
        v.childControlWidth = true; v.childForceExpandWidth = true;
        string[] rows = { "<color=#FFE340>昵称A</color> 提现了 <size=52>0.30</size>元", "<color=#8FD3FF>昵称B</color> 提现了 <size=52>2000</size>元", "半透明组 CanvasGroup alpha 0.5" };
        for (int i = 0; i < rows.Length; i++)
        {
            var line = Label("Row" + i, list.rectTransform!, rows[i], 44, Color.White, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(900, 90));
            line.alignment = TextAnchor.MiddleLeft;
            if (i == 2) line.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        }

        // Keeps the dial moving so a live window shows the radial fill at work.
        dial.TweenFillAmount(1f, 3f).From(0.05f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetDelay(2f);
    }

    /// <summary>Game option of "test:click": wait for the real pointer instead of scripting it.</summary>
    public const string RealPointerOption = "--real-pointer";

    /// <summary>Log line prefixes of the real-pointer mode; coordinates are window pixels from the top-left.</summary>
    public const string RealButtonLog = "click-test: button", RealClickLog = "click-test: clicked",
        RealDownLog = "click-test: pointer down", RealUpLog = "click-test: pointer up", RealSettledLog = "click-test: settled";

    /// <summary>"test:click": the gallery plus a pointer script run through the engine's input entry point.</summary>
    public static void BuildClickTest()
    {
        Build();
        if (Program.Options?.HasFlag(RealPointerOption) == true) new GameObject("ClickProbe").AddComponent<RealPointerProbe>();
        else new GameObject("ClickScript").AddComponent<ClickScript>();
    }

    /// <summary>
    /// Reports what the real pointer did, in window pixels: the host draws the game area letterboxed in the window,
    /// and the engine's screen y runs up from the bottom of that area while the window's runs down from its top.
    /// </summary>
    private sealed class RealPointerProbe : Behaviour
    {
        // Frames after a release before saying so: a late click would show up within them.
        private const int SettleFrames = 10;
        // Frames the button must keep its place before it is reported: the layout moves it in the first frames.
        private const int StableFrames = 5;

        private Button? _button;
        private Canvas? _canvas;
        private int _clicks, _sinceRelease = -1;
        private int _stable;
        private (int left, int top, int width, int height) _candidate, _lastRect;

        protected override void Update()
        {
            if (_button == null)
            {
                _button = GameObject.Find("GalleryCanvas/Buttons/RedButton")?.GetComponent<Button>();
                if (_button == null) return;
                _canvas = _button.GetComponentInParent<Canvas>()!.rootCanvas;
                _button.onClick.AddListener(() => Log.Info(TextFormat.Format("{0} {1}", RealClickLog, ++_clicks)));
            }
            var (offX, offY, areaH) = GameArea();

            // Logged once it has settled, and again if it moves; not while held, when the pressed feedback shrinks it.
            Span<Vector3> c = stackalloc Vector3[4];
            ((RectTransform)_button.transform).GetWorldCorners(c);
            float scale = _canvas!.scaleFactor;
            int left = (int)MathF.Round(c[0].X * scale) + offX, right = (int)MathF.Round(c[2].X * scale) + offX;
            int top = offY + areaH - (int)MathF.Round(c[2].Y * scale), bottom = offY + areaH - (int)MathF.Round(c[0].Y * scale);
            var rect = (left, top, right - left, bottom - top);
            if (rect != _candidate) { _candidate = rect; _stable = 0; }
            else if (++_stable == StableFrames && rect != _lastRect && !Quillane.Engine.Input.Input.GetMouseButton(0))
            {
                _lastRect = rect;
                Log.Info(TextFormat.Format("{0} {1} {2} {3} {4}", RealButtonLog, left, top, right - left, bottom - top));
            }

            var p = Quillane.Engine.Input.Input.mousePosition;
            int wx = (int)MathF.Round(p.X) + offX, wy = offY + areaH - (int)MathF.Round(p.Y);
            if (Quillane.Engine.Input.Input.GetMouseButtonDown(0)) Log.Info(TextFormat.Format("{0} {1} {2}", RealDownLog, wx, wy));
            if (Quillane.Engine.Input.Input.GetMouseButtonUp(0))
            {
                Log.Info(TextFormat.Format("{0} {1} {2}", RealUpLog, wx, wy));
                _sinceRelease = 0;
            }
            else if (_sinceRelease >= 0 && ++_sinceRelease == SettleFrames)
            {
                Log.Info(TextFormat.Format("{0} {1}", RealSettledLog, _clicks));
                _sinceRelease = -1;
            }
        }

        // The host centres the game area in the window; the options give the window size it opened with.
        private static (int x, int y, int height) GameArea()
        {
            var o = Program.Options;
            var (x, y, w, h) = Letterbox.Fit(o.Width, o.Height);
            if (w != Quillane.Engine.Input.Screen.width || h != Quillane.Engine.Input.Screen.height)
                Log.Once(LogLevel.Warning, "click-test:resized", "click-test: the window is not the size it opened with; window pixels are off");
            return (x, y, h);
        }
    }

    private sealed class ClickScript : Behaviour
    {
        private int _frame;

        protected override void Update()
        {
            var button = GameObject.Find("GalleryCanvas/Buttons/RedButton")?.transform as RectTransform;
            if (button == null) return;
            Span<Vector3> c = stackalloc Vector3[4];
            button.GetWorldCorners(c);
            var canvas = button.GetComponentInParent<Canvas>()!.rootCanvas;
            var centre = new Vector2((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f) * canvas.scaleFactor;
            var away = new Vector2(5, 5);
            // Frames 5-7: press and release on the button (one click). Frames 10-13: press on it, slide off, release.
            switch (++_frame)
            {
                case 5: Quillane.Engine.Input.Input.ReportPointer(centre, true); break;
                case 6: Quillane.Engine.Input.Input.ReportPointer(centre, true); break;
                case 7: Quillane.Engine.Input.Input.ReportPointer(centre, false); break;
                case 10: Quillane.Engine.Input.Input.ReportPointer(centre, true); break;
                case 11: Quillane.Engine.Input.Input.ReportPointer(away, true); break;
                case 13: Quillane.Engine.Input.Input.ReportPointer(away, false); Log.Info("gallery: script done"); break;
            }
        }
    }
}
