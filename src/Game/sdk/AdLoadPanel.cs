using System.Collections;
using System.Numerics;
using Kestrany;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Routines;
using Quillane.Engine.UI;
using UIFrameWork;
using Color = Quillane.Engine.Mathematics.Color;
using T = Quillane.Engine.Time.Time;

namespace VantorSDK;

/// <summary>
/// The waiting view shown when a rewarded video was asked for and none was ready: its bar fills while it looks for
/// a video every half second during the first three seconds (a ready one closes the view and is shown); at five
/// seconds it says that none is available and closes itself a moment and a half later.
/// </summary>
public class AdLoadPanel : BaseView
{
    public const string PrefabPath = "Prefabs/UIPrefabs/AdLoadPanel";
    public const float PollSeconds = 3f;
    public const float TipsAt = 5f;
    public const float TipsSeconds = 1.5f;

    public Slider? Slider;
    public GameObject? tips;
    public float currentTime;
    public float chilltime;
    public float IntervalTime = 0.5f;
    public bool isRoutineRunning;
    private HideTipsRoutine? _hideTips;
    private static readonly WaitForSeconds s_tipsSeconds = new(TipsSeconds);

    public override void OnActive()
    {
        currentTime = 0;
        chilltime = 0;
        isRoutineRunning = false;
        if (Slider != null) Slider.value = 0;
        tips?.SetActive(false);
    }

    protected override void Update()
    {
        if (isRoutineRunning) return;
        currentTime += T.deltaTime;
        chilltime += T.deltaTime;
        if (Slider != null) Slider.value = currentTime;
        if (currentTime < PollSeconds)
        {
            if (chilltime <= IntervalTime) return;
            chilltime = 0;
            if (AdsManager.instance != null && AdsManager.instance.isRewardVideoSucceed)
            {
                Close();
                GameManager.Instance.OnClickShowRewardVideoBtn();
            }
            return;
        }
        if (currentTime < TipsAt) return;
        isRoutineRunning = true;
        tips?.SetActive(true);
        RunCoroutine((_hideTips ??= new HideTipsRoutine(this)).Begin());
    }

    private void HideTips()
    {
        tips?.SetActive(false);
        if (Slider != null) Slider.value = 0;
        currentTime = 0;
        isRoutineRunning = false;
        Close();
        // No video: the pop-up that asked for one was paid by the server when it opened, and no reward tip follows.
        BoardLinks.Server?.RefreshUserAccount();
    }

    // The tips' wait as a routine object kept by the view: showing the tips again makes no iterator. At most one
    // runs at a time (isRoutineRunning), and closing the view stops it with its host.
    private sealed class HideTipsRoutine(AdLoadPanel view) : IEnumerator
    {
        private int _step;

        public object? Current => _step == 1 ? s_tipsSeconds : null;

        public HideTipsRoutine Begin()
        {
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            if (_step++ == 0) return true;
            if (_step == 2) view.HideTips();
            return false;
        }

        public void Reset() => _step = 0;
    }

    private static void Close() => UIManager.Instance.CloseView(UIType.Game_ADLOAD, false, UIViewAniType.None);

    /// <summary>Registers the template under <see cref="PrefabPath"/>; it is built on first load.</summary>
    public static void Register() => Resources.RegisterFactory(PrefabPath, Build);

    /// <summary>A dimmed screen with a card: the title, the bar and the tips line.</summary>
    public static GameObject Build()
    {
        UIArt.Register();
        var root = GameObject.CreateTemplate<RectTransform>("AdLoadPanel");
        var rt = (RectTransform)root.transform;
        rt.Stretch();
        var shade = root.AddComponent<Image>();
        shade.color = new Color(0f, 0f, 0f, 0.55f);
        var v = root.AddComponent<AdLoadPanel>();

        var card = Rect("Card", rt, Vector2.Zero, new Vector2(820, 460));
        var bg = card.gameObject.AddComponent<Image>();
        bg.sprite = UIArt.Get(UIArt.Panel);
        bg.type = ImageType.Sliced;
        var icon = Rect("Icon", card, new Vector2(0, 120), new Vector2(120, 120));
        var iconImg = icon.gameObject.AddComponent<Image>();
        iconImg.sprite = UIArt.Get(UIArt.IconVideo);
        iconImg.raycastTarget = false;
        Label("Title", card, "视频广告加载中…", 48, new Vector2(0, 10), new Vector2(740, 70));

        var bar = Rect("Slider", card, new Vector2(0, -80), new Vector2(640, 40));
        var barBg = bar.gameObject.AddComponent<Image>();
        barBg.sprite = UIArt.Get(UIArt.SliderBackground);
        barBg.type = ImageType.Sliced;
        barBg.raycastTarget = false;
        var fill = Rect("Fill", bar, Vector2.Zero, Vector2.Zero);
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = new Vector2(0, 1);
        fill.sizeDelta = Vector2.Zero;
        var fillImg = fill.gameObject.AddComponent<Image>();
        fillImg.sprite = UIArt.Get(UIArt.SliderFill);
        fillImg.type = ImageType.Sliced;
        fillImg.raycastTarget = false;
        var slider = bar.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.minValue = 0;
        slider.maxValue = TipsAt;
        slider.interactable = false;
        slider.transition = SelectionTransition.None;
        v.Slider = slider;

        var tips = Label("Tips", card, "暂时没有可播放的广告，请稍后再试", 38, new Vector2(0, -160), new Vector2(760, 60));
        tips.color = new Color(0.85f, 0.25f, 0.2f, 1f);
        tips.gameObject.SetActive(false);
        v.tips = tips.gameObject;
        return root;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var r = (RectTransform)GameObject.Create<RectTransform>(name, parent).transform;
        r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
        r.sizeDelta = size;
        r.anchoredPosition = pos;
        return r;
    }

    private static Text Label(string name, Transform parent, string text, int size, Vector2 pos, Vector2 box)
    {
        var t = Rect(name, parent, pos, box).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = new Color(0.36f, 0.2f, 0.1f, 1f);
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }
}
