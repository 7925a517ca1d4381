using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.UI;
using UIFrameWork;
using T = Quillane.Engine.Time.Time;

namespace UIView;

/// <summary>
/// The economy half of "--autoplay": beside the board bot it presses what a player presses around the board — takes
/// the pop-ups on offer, watches rewarded videos to their end and now and then (seeded) skips one, and now and then
/// opens the cash screen and the red-envelope account to collect and withdraw what they allow. It finds controls by
/// the names the UI probe logs and presses them through the pointer, so it reaches nothing a player could not.
/// </summary>
public sealed class EconomyAutoplay : Behaviour
{
    /// <summary>The share of rewarded videos skipped before their end.</summary>
    public const float SkipShare = 1f / 6f;

    /// <summary>Real seconds between two presses.</summary>
    public float Pace = 0.4f;

    /// <summary>The rewarded video on screen, if any: its corner button (skip, or close once watched) and whether it was watched to the end; set by the device side.</summary>
    public static Func<(Button? corner, bool finished)>? Video { get; set; }

    static EconomyAutoplay() => Runtime.ResetHooks += static () => Video = null;

    /// <summary>The bot stops pressing from this frame on (the last seconds of a "--frames" run); a video on screen is still closed.</summary>
    public int StopAtFrame = int.MaxValue;

    public const string PressedLog = "Autoplay: pressed ";

    /// <summary>
    /// Offers taken whenever one is up, first match first: pop-ups name their taking button; a control is matched by
    /// its full "PARENT/NAME" or, written "*/NAME", by its name under any parent.
    /// </summary>
    internal static readonly string[] Offers =
    {
        "Interface/Toggle1",      // the guide's first page: the daily reward chosen (its shade covers the main screen until then)
        "Interface/AdRewardBtn",  // the red-envelope pop-up: the reward with a video
        "*/CashBtn",              // the cash screen's new-player reward
        "*/GetRewardBtn",         // a merge task's reward, ready to collect
        "*/WeChatBtn",            // a withdrawal went through: "好的"
        "*/ClosePopBtn1",         // a withdrawal needs more merging: "去合成"
        "*/AddBtn",               // a task reward pop-up: doubled with a video
        "*/ReceivedBtn",          // ... or taken as it is
        "*/AcceptBtn",            // a lucky or new-player envelope: "开心收下"
        "*/CloseBtn1",            // a notice: "知道了"
    };

    /// <summary>The red-envelope pop-up's video reward; while a screen is visited its plain reward is taken instead, as a player in the middle of a withdrawal would (a video holds the visit up for its length).</summary>
    internal const string VideoEnvelope = "Interface/AdRewardBtn", PlainEnvelope = "Interface/RewardBtn";

    /// <summary>A screen opened from the board now and then: its opener, what to press inside once each, and its close button.</summary>
    internal sealed record Visit(string Opener, float EverySeconds, string[] Steps, string Closer, string? GuideOpener = null);

    /// <summary>Written when the bot opens a screen: the opener's "PARENT/NAME" follows.</summary>
    public const string VisitLog = "Autoplay: visiting ";

    internal static readonly Visit[] Visits =
    {
        // The red-envelope account: withdraw it all once the threshold is reached (the screen says when it is not).
        // The guide's step 3 lifts this opener above its shade and its step 4 the withdraw-all above the screen's.
        new("GameMainView/RedEnvelopeBalanceBtn", 90f, new[] { "*/AllWithdrawalBtn" }, "*/CloseBtn", GuideOpener: "Step3/RedEnvelopeBalanceBtn"),
        // The cash screen: its new-player reward and task rewards come as offers; then a withdrawal when one is allowed.
        new("GameMainView/CashBalanceBtn", 90f, new[] { "*/WithDrawBtn" }, "*/CloseBtn"),
    };

    /// <summary>Game seconds before the first visit of each screen: pop-ups and videos hold a visit up, and a short run should see both.</summary>
    public const float FirstVisitAfter = 30f;

    private readonly List<Selectable> _pressable = new(BotPointer.MostControls);
    private readonly HashSet<string> _pressedThisVisit = new(4);
    private readonly float[] _lastVisit = FirstVisits();
    private Visit? _visit;
    private float _visitStarted, _next;
    private object? _video;
    private bool _skipThisVideo;
    private float _videoSeen;
    private int _watched, _skipped, _offers, _visits;

    private static float[] FirstVisits()
    {
        var last = new float[Visits.Length];
        for (int i = 0; i < last.Length; i++) last[i] = FirstVisitAfter - Visits[i].EverySeconds;
        return last;
    }

    public static EconomyAutoplay Install()
    {
        var existing = GameObject.FindObjectOfType<EconomyAutoplay>();
        if (existing != null) return existing;
        var go = new GameObject("EconomyAutoplay");
        DontDestroyOnLoad(go);
        Log.Info("Autoplay: the economy plays itself");
        return go.AddComponent<EconomyAutoplay>();
    }

    /// <summary>"videos watched W, skipped S, offers taken O, screens visited V".</summary>
    public string Figures() => $"videos watched {_watched}, skipped {_skipped}, offers taken {_offers}, screens visited {_visits}";

    protected override void Update()
    {
        // Released on the next frame, so the press and the release fall in different frames, as a finger's do.
        if (BotPointer.Release(this))
        {
            _next = T.unscaledTime + Pace;
            return;
        }
        if (T.unscaledTime < _next) return;
        _next = T.unscaledTime + Pace * 0.5f;
        if (WatchVideo() || T.frameCount >= StopAtFrame) return;
        if (SceneManager.ActiveScene.buildIndex != LoginPanel.GameSceneIndex) { _visit = null; return; }
        if (Kestrany.GameManager.Instance.GameOver) return;

        BotPointer.Pressable(_pressable);
        foreach (var offer in Offers)
            if (Find(_visit != null && offer == VideoEnvelope ? PlainEnvelope : offer) is { } b)
            {
                if (Press(b)) _offers++;
                return;
            }

        if (_visit != null) { StepVisit(); return; }
        for (int i = 0; i < Visits.Length; i++)
        {
            var v = Visits[i];
            // The guide lifts an opener above its shade and waits for it: pressed at once, whatever the timer says.
            var opener = v.GuideOpener != null ? Find(v.GuideOpener) : null;
            if (opener == null && (T.time - _lastVisit[i] < v.EverySeconds || (opener = Find(v.Opener)) == null)) continue;
            if (!Press(opener)) return;
            _lastVisit[i] = T.time;
            _visit = v;
            _visitStarted = T.unscaledTime;
            _pressedThisVisit.Clear();
            _visits++;
            Log.Info($"{VisitLog}{v.Opener}");
            return;
        }
    }

    /// <summary>Inside a visited screen: each step once when it is up, then the close button; a screen that never opened is given up.</summary>
    private void StepVisit()
    {
        var v = _visit!;
        foreach (var step in v.Steps)
        {
            if (_pressedThisVisit.Contains(step) || Find(step) is not { } b) continue;
            if (Press(b)) _pressedThisVisit.Add(step);
            return;
        }
        if (Find(v.Closer) is { } close)
        {
            if (Press(close)) _visit = null;
            return;
        }
        // Its opener on top again: the screen closed by itself, or never opened.
        if (T.unscaledTime - _visitStarted > 3f && Find(v.Opener) != null) _visit = null;
    }

    /// <summary>A video on screen: watched to its end and closed, or, now and then, skipped after a few seconds.</summary>
    private bool WatchVideo()
    {
        var (corner, finished) = Video?.Invoke() ?? (null, false);
        if (corner == null) { _video = null; return false; }
        if (!ReferenceEquals(_video, corner))
        {
            _video = corner;
            _videoSeen = T.unscaledTime;
            _skipThisVideo = GameRandom.Value < SkipShare;
            if (_skipThisVideo) Log.Info("Autoplay: this video will be skipped");
        }
        if (finished) { if (Press(corner)) _watched++; }
        else if (_skipThisVideo && T.unscaledTime - _videoSeen > 3f && Press(corner)) _skipped++;
        return true;
    }

    // The first control of the scan with the name, as the first of a name was the one kept by name.
    private Selectable? Find(string control)
    {
        foreach (var s in _pressable)
            if (BotPointer.IsNamed(s, control)) return s;
        return null;
    }

    /// <summary>False when another bot's press is in flight; nothing was pressed then.</summary>
    private bool Press(Selectable target)
    {
        if (!BotPointer.TryCentre(target, out var at) || !BotPointer.TryDown(this, at)) return false;
        // "PARENT/NAME", written from the names' characters.
        var parent = target.transform.parent;
        if (parent == null) Log.Info($"{PressedLog}{target.gameObject.NameSpan}");
        else Log.Info($"{PressedLog}{parent.gameObject.NameSpan}/{target.gameObject.NameSpan}");
        return true;
    }
}
