using System.Numerics;
using Quillane.Engine.Animation;
using Quillane.Engine.Core;
using Quillane.Engine.Mathematics;
using Quillane.Engine.UI;

namespace Quillane.Engine.Tweening;

/// <summary>How a looping tween repeats.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
}

internal enum TweenKind
{
    None, Float, Vector2, Vector3, Color,
    Position, LocalPosition, LocalScale, LocalAngleZ,
    AnchoredPosition, AnchoredPositionX, AnchoredPositionY, SizeDelta,
    FillAmount, GraphicColor, GraphicAlpha, CanvasGroupAlpha,
    Sequence,
}

/// <summary>
/// Drives a value from its value at the start (after <see cref="TweenSettings.SetDelay{T}"/>) to an end value over a
/// duration, shaped by an <see cref="Ease"/> or an <see cref="AnimationCurve"/>, stepped once per frame by the tween
/// system in game time (or real time with <see cref="TweenSettings.SetUpdate{T}"/>). A tween whose target (the
/// component it animates) is destroyed stops. Create tweens with <see cref="To(Func{float}, Action{float}, float, float)"/>,
/// <see cref="Sequence()"/> or the extension methods of <see cref="TweenExtensions"/>; configure them with the
/// <see cref="TweenSettings"/> extensions in the same statement.
/// <para>
/// Tween objects are pooled: once a tween has completed or been killed, the object is reused for a later tween. Do not
/// keep a reference past its end; to stop tweens later, give them a target (<see cref="TweenSettings.SetTarget{T}"/>)
/// and call <see cref="Kill(object, bool)"/>.
/// </para>
/// </summary>
public class Tween
{
    internal TweenKind kind;
    internal object? target;
    internal object? id;
    internal Func<float>? getF; internal Action<float>? setF;
    internal Func<Vector2>? getV2; internal Action<Vector2>? setV2;
    internal Func<Vector3>? getV3; internal Action<Vector3>? setV3;
    internal Func<Color>? getC; internal Action<Color>? setC;
    internal Vector4 from, to;
    internal bool fromSet, relative;
    internal float duration, delay, elapsed, delayElapsed;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal AnimationCurve? curve;
    internal bool unscaled;
    internal Action? onComplete, onStart, onUpdate, onStepComplete, onKill;
    internal bool started, killed, finished, paused, inSequence;
    internal int lastLoop;
    internal int axis = -1;
    internal float axisValue;

    /// <summary>Ease used when none is set.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => duration;

    /// <summary>Seconds played since the delay ended.</summary>
    public float Elapsed => elapsed;

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public float TotalDuration => loops < 0 ? float.PositiveInfinity : delay + duration * Math.Max(1, loops);

    /// <summary>True from creation until the tween completes or is killed.</summary>
    public bool IsActive() => !killed && !finished;

    /// <summary>True while active, started and not paused.</summary>
    public bool IsPlaying() => IsActive() && started && !paused;

    /// <summary>True once the tween ran to its end.</summary>
    public bool IsComplete() => finished;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion action.</summary>
    public void Kill(bool complete = false)
    {
        if (killed || finished) return;
        if (complete)
        {
            EnsureStarted();
            if (loops >= 0) GotoElapsed(duration * Math.Max(1, loops));
            else ApplyAt(duration, false);
        }
        killed = true;
        Call(onKill, "tween onKill");
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(true);

    /// <summary>Holds the tween where it is.</summary>
    public void Pause() => paused = true;
    /// <summary>Lets a paused tween go on.</summary>
    public void Play() => paused = false;

    // ---- factories ----

    /// <summary>Tweens any float through a getter and a setter.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        var t = TweenManager.Spawn(TweenKind.Float, null, new Vector4(endValue, 0, 0, 0), duration);
        t.getF = getter; t.setF = setter;
        return t;
    }

    /// <summary>Tweens any value from its getter's current value to <paramref name="endValue"/> over <paramref name="duration"/> seconds, through <paramref name="setter"/>.</summary>
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        var t = TweenManager.Spawn(TweenKind.Vector2, null, new Vector4(endValue, 0, 0), duration);
        t.getV2 = getter; t.setV2 = setter;
        return t;
    }

    /// <summary>Tweens any value from its getter's current value to <paramref name="endValue"/> over <paramref name="duration"/> seconds, through <paramref name="setter"/>.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        var t = TweenManager.Spawn(TweenKind.Vector3, null, new Vector4(endValue, 0), duration);
        t.getV3 = getter; t.setV3 = setter;
        return t;
    }

    /// <summary>Tweens any value from its getter's current value to <paramref name="endValue"/> over <paramref name="duration"/> seconds, through <paramref name="setter"/>.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        var t = TweenManager.Spawn(TweenKind.Color, null, new Vector4(endValue.r, endValue.g, endValue.b, endValue.a), duration);
        t.getC = getter; t.setC = setter;
        return t;
    }

    /// <summary>A tween that runs <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public static Tween DelayedCall(float delay, Action callback)
    {
        var t = TweenManager.Spawn(TweenKind.None, null, default, 0);
        t.delay = delay;
        t.onComplete = callback;
        return t;
    }

    /// <summary>An empty sequence; it starts in the next frame step.</summary>
    public static Sequence Sequence() => TweenManager.SpawnSequence();

    /// <summary>
    /// Makes tweens ahead of play until <paramref name="count"/> can run at once (the most a scene runs), so that a
    /// burst of them in play makes none.
    /// </summary>
    public static void Reserve(int count) => TweenManager.Reserve(count);

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/>; answers how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => TweenManager.KillTarget(targetOrId, complete);

    /// <summary>Kills every tween.</summary>
    public static void KillAll() => TweenManager.KillAll();

    /// <summary>Tweens currently running or waiting.</summary>
    public static int ActiveCount => TweenManager.ActiveCount;

    // ---- stepping ----

    internal virtual void EnsureStarted()
    {
        if (started) return;
        started = true;
        if (!fromSet) from = Read();
        if (axis >= 0)
        {
            to = from;
            float v = relative ? axisValue + (axis == 0 ? from.X : axis == 1 ? from.Y : from.Z) : axisValue;
            if (axis == 0) to.X = v; else if (axis == 1) to.Y = v; else to.Z = v;
        }
        else if (relative) to += from;
        Call(onStart, "tween onStart");
    }

    private static void Call(Action? callback, string what)
    {
        if (callback == null) return;
        Diagnostics.AllocationProfile.EnterCall(callback, what);
        try { callback(); }
        finally { Diagnostics.AllocationProfile.Exit(); }
    }

    internal bool TargetGone() => target is EngineObject eo && eo.IsDestroyed;

    /// <summary>Steps a top-level tween; answers true when it is over.</summary>
    internal bool Advance(float dt)
    {
        if (killed || finished) return true;
        if (paused) return false;
        if (TargetGone()) { killed = true; return true; }
        if (!started)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return false;
            dt = delayElapsed - delay;
            EnsureStarted();
        }
        elapsed += dt;
        return GotoElapsed(elapsed);
    }

    /// <summary>Places the tween at <paramref name="e"/> seconds after its delay; answers true when complete.</summary>
    internal bool GotoElapsed(float e)
    {
        float d = duration;
        if (d <= 0f)
        {
            if (kind == TweenKind.Sequence) ApplyAt(0, false);
            else if (kind != TweenKind.None) Write(loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0 ? from : to);
            Finish();
            return true;
        }
        if (loops >= 0 && e >= d * Math.Max(1, loops))
        {
            int total = Math.Max(1, loops);
            int lastIndex = total - 1;
            if (lastIndex != lastLoop) { EndLoop(lastLoop); lastLoop = lastIndex; NewLoop(); }
            bool back = loopType == LoopType.Yoyo && (lastIndex & 1) == 1;
            ApplyAt(back ? 0 : d, back);
            Call(onUpdate, "tween onUpdate");
            Finish();
            return true;
        }
        int loop = (int)(e / d);
        float local = e - loop * d;
        if (loop != lastLoop)
        {
            EndLoop(lastLoop);
            lastLoop = loop;
            NewLoop();
        }
        bool backward = loopType == LoopType.Yoyo && (loop & 1) == 1;
        ApplyAt(backward ? d - local : local, backward);
        Call(onUpdate, "tween onUpdate");
        return false;
    }

    private void EndLoop(int loop)
    {
        bool back = loopType == LoopType.Yoyo && (loop & 1) == 1;
        ApplyAt(back ? 0 : duration, back);
        Call(onStepComplete, "tween onStepComplete");
    }

    private void Finish()
    {
        finished = true;
        Call(onStepComplete, "tween onStepComplete");
        Call(onComplete, "tween onComplete");
    }

    /// <summary>A new loop begins (sequences rewind their children).</summary>
    internal virtual void NewLoop() { }

    /// <summary>Shows the state at <paramref name="time"/> seconds into a loop.</summary>
    internal virtual void ApplyAt(float time, bool backward)
    {
        if (kind == TweenKind.None) return;
        float t = duration > 0 ? time / duration : 1f;
        float p = curve != null ? EvaluateCurve(curve, t) : Easing.Evaluate(ease, t);
        Write(from + (to - from) * p);
    }

    private static float EvaluateCurve(AnimationCurve c, float t)
    {
        // A curve spans its own key times; scale progress onto them.
        float span = c.duration;
        float start = c.length > 0 ? c[0].time : 0;
        return c.Evaluate(span > start ? start + t * (span - start) : t);
    }

    /// <summary>Called by sequences for a child placed at <paramref name="local"/> seconds into its slot.</summary>
    internal void SeqGoto(float local)
    {
        if (local < delay)
        {
            if (!started) return;
            local = delay;
        }
        EnsureStarted();
        finished = false;
        GotoElapsed(local - delay);
    }

    internal void ResetForLoop()
    {
        finished = false;
        lastLoop = 0;
    }

    private Vector4 Read()
    {
        switch (kind)
        {
            case TweenKind.Float: return new Vector4(getF!(), 0, 0, 0);
            case TweenKind.Vector2: return new Vector4(getV2!(), 0, 0);
            case TweenKind.Vector3: return new Vector4(getV3!(), 0);
            case TweenKind.Color: { var c = getC!(); return new Vector4(c.r, c.g, c.b, c.a); }
            case TweenKind.Position: return new Vector4(((Transform)target!).position, 0);
            case TweenKind.LocalPosition: return new Vector4(((Transform)target!).localPosition, 0);
            case TweenKind.LocalScale: return new Vector4(((Transform)target!).localScale, 0);
            case TweenKind.LocalAngleZ: return new Vector4(((Transform)target!).localAngleZ, 0, 0, 0);
            case TweenKind.AnchoredPosition:
            case TweenKind.AnchoredPositionX:
            case TweenKind.AnchoredPositionY: return new Vector4(((RectTransform)target!).anchoredPosition, 0, 0);
            case TweenKind.SizeDelta: return new Vector4(((RectTransform)target!).sizeDelta, 0, 0);
            case TweenKind.FillAmount: return new Vector4(((Image)target!).fillAmount, 0, 0, 0);
            case TweenKind.GraphicColor: { var c = ((Graphic)target!).color; return new Vector4(c.r, c.g, c.b, c.a); }
            case TweenKind.GraphicAlpha: return new Vector4(((Graphic)target!).color.a, 0, 0, 0);
            case TweenKind.CanvasGroupAlpha: return new Vector4(((CanvasGroup)target!).alpha, 0, 0, 0);
            default: return default;
        }
    }

    private void Write(Vector4 v)
    {
        if (TargetGone()) return;
        switch (kind)
        {
            case TweenKind.Float: setF!(v.X); break;
            case TweenKind.Vector2: setV2!(new Vector2(v.X, v.Y)); break;
            case TweenKind.Vector3: setV3!(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.Color: setC!(new Color(v.X, v.Y, v.Z, v.W)); break;
            case TweenKind.Position: ((Transform)target!).position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalPosition: ((Transform)target!).localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalScale: ((Transform)target!).localScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalAngleZ: ((Transform)target!).localAngleZ = v.X; break;
            case TweenKind.AnchoredPosition: ((RectTransform)target!).anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.AnchoredPositionX: { var rt = (RectTransform)target!; rt.anchoredPosition = new Vector2(v.X, rt.anchoredPosition.Y); break; }
            case TweenKind.AnchoredPositionY: { var rt = (RectTransform)target!; rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, v.Y); break; }
            case TweenKind.SizeDelta: ((RectTransform)target!).sizeDelta = new Vector2(v.X, v.Y); break;
            case TweenKind.FillAmount: ((Image)target!).fillAmount = v.X; break;
            case TweenKind.GraphicColor: ((Graphic)target!).color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.GraphicAlpha: { var g = (Graphic)target!; var c = g.color; c.a = v.X; g.color = c; break; }
            case TweenKind.CanvasGroupAlpha: ((CanvasGroup)target!).alpha = v.X; break;
        }
    }

    /// <summary>Clears everything before the object goes back to the pool.</summary>
    internal virtual void Clear()
    {
        kind = TweenKind.None; target = null; id = null;
        getF = null; setF = null; getV2 = null; setV2 = null; getV3 = null; setV3 = null; getC = null; setC = null;
        from = to = default; fromSet = relative = false;
        duration = delay = elapsed = delayElapsed = 0;
        loops = 1; loopType = LoopType.Restart; ease = DefaultEase; curve = null; unscaled = false;
        onComplete = onStart = onUpdate = onStepComplete = onKill = null;
        started = killed = finished = paused = inSequence = false;
        lastLoop = 0;
        axis = -1;
        axisValue = 0;
    }
}
