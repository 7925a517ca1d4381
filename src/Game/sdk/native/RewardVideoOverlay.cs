/*
 * Plays one rewarded video at a time on a single overlay kept between showings. Prepare can build
 * that overlay hidden ahead of time; Show reopens it, or builds a new one if it cannot be used,
 * then sets the listener and length, draws the first pose and reports the opening. From then on
 * Update adds unscaled frame time to one elapsed counter, and Animate derives the pictures,
 * countdown and progress bar from it. Corner ends a showing, by press or by automatic closing, and
 * tells the listener whether the counter had reached the length.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.UI;
using UIFrameWork;
using Color = Quillane.Engine.Mathematics.Color;
using T = Quillane.Engine.Time.Time;

namespace Quillane.Game.Native;

/// <summary>
/// A rewarded video drawn in the window: an animated advert for an invented drink with a countdown. The button in
/// the corner skips before the countdown ends (no reward) and closes after it (reward earned); the call to action
/// counts as a click. Time is real time, so a paused game does not stop the video.
/// </summary>
public sealed class RewardVideoOverlay : DeviceWindow
{
    public interface IListener
    {
        /// <summary>
        /// Called from inside Show, before it returns, so the caller does not hold the overlay yet
        /// when this runs.
        /// </summary>
        void Opened();
        void Clicked();
        /// <summary>
        /// Called by Corner after the window has closed; the argument is true only if the elapsed
        /// time had reached the length.
        /// </summary>
        void Closed(bool watchedToTheEnd);
    }

    public const string Product = "Fizzlet 气泡果汁";
    private const float AutoCloseDelay = 0.6f;

    private IListener? _listener;
    private int _length;
    private float _elapsed;
    /// <summary>
    /// The whole second last written to the countdown. The seconds left are never negative, so -1
    /// matches none of them and forces the next Animate to write the texts.
    /// </summary>
    private int _shownSecond = -1;
    private bool _autoClose;
    private Text? _countdown;
    private Text? _cornerText;
    private Image? _cornerBack;
    private RectTransform? _rays, _bottle, _orange, _cta;
    /// <summary>
    /// The phase is the fraction of the climb a bubble starts at, the speed is climbs per second,
    /// and x is the column it sways around.
    /// </summary>
    private readonly List<(RectTransform rt, float phase, float speed, float x)> _bubbles = new();
    private Image? _progress;

    public Button? CornerButton { get; private set; }
    public Button? CallToAction { get; private set; }

    /// <summary>Seconds of the countdown left (0 once it has ended).</summary>
    public float SecondsLeft => Math.Max(0f, _length - _elapsed);

    public bool Finished => _elapsed >= _length;

    // Built at the first showing and kept hidden between showings, so that a showing builds nothing.
    private static RewardVideoOverlay? s_kept;

    /// <summary>
    /// Dropping the kept overlay on a reset makes the next Show or Prepare build a new one.
    /// </summary>
    static RewardVideoOverlay() => Runtime.ResetHooks += static () => s_kept = null;

    protected override bool KeptWhenClosed => true;

    public static RewardVideoOverlay Show(int seconds, bool autoClose, IListener listener)
    {
        var v = s_kept;
        // A kept overlay serves only while it hangs under the present overlay root and agrees to
        // reopen; otherwise a new one replaces it.
        if (v == null || v.transform.parent != DeviceOverlay.Root || !v.ReopenFresh())
        {
            v = Open<RewardVideoOverlay>("RewardVideoOverlay", 1f);
            v.Build();
            s_kept = v;
        }
        v._listener = listener;
        // At least one second, because Animate divides by the length and a length of 0 would count
        // as finished at once. A request for 0 seconds therefore plays for 1.
        v._length = Math.Max(1, seconds);
        v._autoClose = autoClose;
        // Sets the pose and texts for time zero, which a reopened overlay still has from its last
        // showing. It needs the length set above.
        v.Animate();
        listener.Opened();
        Log.Info($"Rewarded video: {Product}, {v._length} s");
        return v;
    }

    /// <summary>
    /// Builds the overlay hidden, ahead of its first showing (when a video has loaded and its pictures are painted),
    /// so that the first video of a game builds nothing either. Nothing happens once it is built.
    /// </summary>
    public static void Prepare()
    {
        if (s_kept != null && s_kept && s_kept.transform.parent == DeviceOverlay.Root) return;
        var v = Open<RewardVideoOverlay>("RewardVideoOverlay", 1f);
        v.Build();
        foreach (var g in v.GetComponentsInChildren<Graphic>(true)) g.PrepareDraw();
        // No length has been set yet, so closing in the same call matters: Update returns early on
        // a closed window and does not animate with a length of 0.
        v.Close();
        s_kept = v;
    }

    private bool ReopenFresh()
    {
        DeviceOverlay.Find<RewardVideoOverlay>()?.Close();
        if (!Reopen()) return false;
        _elapsed = 0;
        _shownSecond = -1;
        return true;
    }

    private void Build()
    {
        var root = (RectTransform)transform;
        var back = NativeUi.Full("Backdrop", root);
        var bg = back.gameObject.AddComponent<Image>();
        bg.sprite = AdArt.Backdrop;
        bg.raycastTarget = false;

        _rays = NativeUi.Picture("Rays", root, AdArt.Rays, new Vector2(0, 160), new Vector2(1500, 1500)).rectTransform;
        for (int i = 0; i < 9; i++)
        {
            float size = 40 + (i * 37 % 50);
            var b = NativeUi.Picture("Bubble", root, AdArt.Bubble, Vector2.Zero, new Vector2(size, size));
            // The formulas spread the bubbles without a random source. For i = 3 the phase is 1.11
            // % 1 = 0.11, the speed 0.08 + 3 × 0.03 = 0.17 and x = -105.
            _bubbles.Add((b.rectTransform!, i * 0.37f % 1f, 0.08f + (i % 4) * 0.03f, -420 + i * 105));
        }
        _orange = NativeUi.Picture("Orange", root, AdArt.Orange, new Vector2(250, 330), new Vector2(200, 200)).rectTransform;
        _bottle = NativeUi.Picture("Bottle", root, AdArt.Bottle, new Vector2(-40, 200), new Vector2(320, 720)).rectTransform;

        NativeUi.Label("Product", root, Product, 92, Color.White, TextAnchor.MiddleCenter, new Vector2(0, -420), new Vector2(1000, 130));
        NativeUi.Label("Slogan", root, "一口冒泡，整天好心情！", 54, new Color(1f, 0.95f, 0.75f, 1f), TextAnchor.MiddleCenter, new Vector2(0, -540), new Vector2(1000, 80));
        NativeUi.Label("Facts", root, "0 糖 · 0 脂 · 30% 真果汁", 40, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleCenter, new Vector2(0, -620), new Vector2(1000, 60));
        // The handler reads the listener field at the press, so a button built once reports to the
        // listener of the current showing.
        CallToAction = NativeUi.Button("CallToAction", root, "立即下载", UIArt.ButtonGreen, Color.White, Color.White,
            new Vector2(0, 190), new Vector2(560, 140), () => _listener?.Clicked(), new Vector2(0.5f, 0f));
        _cta = (RectTransform)CallToAction.transform;

        var tag = NativeUi.Rect("AdTag", root, new Vector2(0f, 1f), new Vector2(90, -90), new Vector2(110, 56));
        NativeUi.Fill(tag, new Color(0f, 0f, 0f, 0.45f), UIArt.Rounded).raycastTarget = false;
        NativeUi.Label("Text", tag, "广告", 32, Color.White, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(110, 56));

        var pill = NativeUi.Rect("Countdown", root, new Vector2(1f, 1f), new Vector2(-380, -90), new Vector2(420, 76));
        NativeUi.Fill(pill, new Color(0f, 0f, 0f, 0.5f), UIArt.Rounded).raycastTarget = false;
        _countdown = NativeUi.Label("Text", pill, "", 36, Color.White, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(420, 76));

        CornerButton = NativeUi.Button("Corner", root, "", null, new Color(0f, 0f, 0f, 0.5f), Color.White,
            new Vector2(-90, -90), new Vector2(130, 76), Corner, new Vector2(1f, 1f));
        _cornerBack = CornerButton.targetGraphic as Image;
        _cornerText = NativeUi.Label("Text", CornerButton.transform, "跳过", 34, Color.White, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(130, 76));

        var track = NativeUi.Rect("Progress", root, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(1000, 14));
        NativeUi.Fill(track, new Color(1, 1, 1, 0.25f), UIArt.Rounded).raycastTarget = false;
        var fill = NativeUi.Full("Fill", track);
        _progress = fill.gameObject.AddComponent<Image>();
        _progress.color = new Color(1f, 0.85f, 0.3f, 1f);
        _progress.type = ImageType.Filled;
        _progress.fillMethod = FillMethod.Horizontal;
        _progress.raycastTarget = false;
    }

    protected override void Update()
    {
        if (IsClosed) return;
        // Taken before the time is added, so the message below is logged only on the frame that
        // crosses the end.
        bool wasFinished = Finished;
        _elapsed += T.unscaledDeltaTime;
        Animate();
        if (!wasFinished && Finished) Log.Info("Rewarded video: watched to the end");
        // With a 15 s video this closes at about 15.6 s, when Corner finds it finished and reports
        // it as watched.
        if (_autoClose && _elapsed >= _length + AutoCloseDelay) Corner();
    }

    /// <summary>
    /// Each pose is computed from the elapsed time rather than added to the last one, so resetting
    /// the counter restarts the motion. The resting positions of bottle and orange repeat those in
    /// Build and must change together with them.
    /// </summary>
    private void Animate()
    {
        float t = _elapsed;
        if (_rays != null) _rays.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t * 0.35f);
        if (_bottle != null) _bottle.anchoredPosition = new Vector2(-40, 200 + MathF.Sin(t * 2.4f) * 22);
        if (_orange != null)
        {
            _orange.anchoredPosition = new Vector2(250 + MathF.Cos(t * 1.7f) * 16, 330 + MathF.Sin(t * 3.1f) * 26);
            _orange.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(t * 1.3f) * 0.3f);
        }
        if (_cta != null)
        {
            float s = 1f + 0.05f * MathF.Sin(t * 6f);
            _cta.localScale = new Vector3(s, s, 1);
        }
        for (int i = 0; i < _bubbles.Count; i++)
        {
            var (rt, phase, speed, x) = _bubbles[i];
            // The climb wraps from 1 back to 0, taking the bubble from y = 940 to -760. At speed
            // 0.08 one climb lasts 12.5 s.
            float p = (phase + t * speed) % 1f;
            rt.anchoredPosition = new Vector2(x + MathF.Sin((p + i) * 9f) * 20, -760 + p * 1700);
        }
        if (_progress != null) _progress.fillAmount = Math.Min(1f, _elapsed / _length);

        // Rounded up, so 0.2 s left still shows 1, and 0 appears only once Finished is true. The
        // texts thus agree with what Corner will report.
        int left = (int)MathF.Ceiling(SecondsLeft);
        // Anything that must move every frame belongs above this return; below it, work runs only
        // when the shown second changes.
        if (left == _shownSecond) return;
        _shownSecond = left;
        if (left > 0) _countdown?.SetText($"{left} 秒后可领取奖励");
        else if (_countdown != null) _countdown.text = "奖励已到账";
        if (_cornerText != null) _cornerText.text = left > 0 ? "跳过" : "✕";
        if (_cornerBack != null) _cornerBack.color = left > 0 ? new Color(0f, 0f, 0f, 0.5f) : new Color(0.95f, 0.3f, 0.25f, 0.95f);
    }

    /// <summary>Skips before the countdown ends, closes after it.</summary>
    public void Corner()
    {
        if (IsClosed) return;
        bool watched = Finished;
        Log.Info(watched ? "Rewarded video: closed" : "Rewarded video: skipped");
        // Closing comes before the report, so the IsClosed check above stops a second press from
        // reporting the same showing again.
        Close();
        _listener?.Closed(watched);
    }
}
