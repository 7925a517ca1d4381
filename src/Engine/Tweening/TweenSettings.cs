using System.Numerics;
using Quillane.Engine.Animation;
using Quillane.Engine.Core;
using Quillane.Engine.Mathematics;
using Quillane.Engine.UI;

namespace Quillane.Engine.Tweening;

/// <summary>Fluent settings of a tween; call them in the statement that creates it, before its first step.</summary>
public static class TweenSettings
{
    /// <summary>Eases the tween with <paramref name="ease"/> (replacing a curve).</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; t.curve = null; return t; }

    /// <summary>Eases by a curve over its key times (0..1 usually); null means linear.</summary>
    public static T SetEase<T>(this T t, AnimationCurve? curve) where T : Tween
    {
        if (curve == null || curve.length == 0) { t.curve = null; t.ease = Ease.Linear; }
        else t.curve = curve;
        return t;
    }

    /// <summary>Eases by name ("OutBack"); an unknown name logs and leaves the ease unchanged.</summary>
    public static T SetEase<T>(this T t, string easeName) where T : Tween
    {
        if (Easing.TryParse(easeName, out var e)) return t.SetEase(e);
        Diagnostics.Log.Warning($"Unknown ease \"{easeName}\"");
        return t;
    }

    /// <summary>Waits this many seconds before starting (the start value is read when the delay ends).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.delay = Math.Max(0, seconds); return t; }

    /// <summary>Plays <paramref name="loops"/> times (−1: for ever).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = type;
        return t;
    }

    /// <summary>Runs in real time, unaffected by the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween { t.unscaled = unscaledTime; return t; }

    /// <summary>Groups the tween under a key for <see cref="Tween.Kill(object, bool)"/>; an engine object also stops it when destroyed.</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween
    {
        if (t.target == null) t.target = target is EngineObject ? target : null;
        t.id = target;
        return t;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween { t.relative = relative; return t; }

    /// <summary>Runs <paramref name="action"/> when the tween ends (after its last loop).</summary>
    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.onComplete = action; return t; }
    /// <summary>Runs <paramref name="action"/> when the tween starts, after its delay.</summary>
    public static T OnStart<T>(this T t, Action? action) where T : Tween { t.onStart = action; return t; }
    /// <summary>Runs <paramref name="action"/> each frame the tween moves.</summary>
    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t.onUpdate = action; return t; }
    /// <summary>Runs <paramref name="action"/> at the end of each loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween { t.onStepComplete = action; return t; }
    /// <summary>Runs <paramref name="action"/> when the tween is killed or ends.</summary>
    public static T OnKill<T>(this T t, Action? action) where T : Tween { t.onKill = action; return t; }

    /// <summary>Starts from <paramref name="value"/> instead of the current value.</summary>
    public static T From<T>(this T t, float value) where T : Tween { t.from = new Vector4(value, 0, 0, 0); t.fromSet = true; return t; }
    /// <summary>Starts the tween from <paramref name="value"/> instead of the current value.</summary>
    public static T From<T>(this T t, Vector2 value) where T : Tween { t.from = new Vector4(value, 0, 0); t.fromSet = true; return t; }
    /// <summary>Starts the tween from <paramref name="value"/> instead of the current value.</summary>
    public static T From<T>(this T t, Vector3 value) where T : Tween { t.from = new Vector4(value, 0); t.fromSet = true; return t; }
    /// <summary>Starts the tween from <paramref name="value"/> instead of the current value.</summary>
    public static T From<T>(this T t, Color value) where T : Tween { t.from = new Vector4(value.r, value.g, value.b, value.a); t.fromSet = true; return t; }
}

/// <summary>Tweens of the usual properties of transforms, rectangles and graphics. Each stops when its target is destroyed.</summary>
public static class TweenExtensions
{
    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static Tween TweenMove(this Transform t, Vector3 end, float duration) => TweenManager.Spawn(TweenKind.Position, t, new Vector4(end, 0), duration);

    /// <summary>Moves the world X to <paramref name="x"/>.</summary>
    public static Tween TweenMoveX(this Transform t, float x, float duration) => t.TweenMoveAxis(TweenKind.Position, 0, x, duration);
    /// <summary>Moves the world Y to <paramref name="y"/>.</summary>
    public static Tween TweenMoveY(this Transform t, float y, float duration) => t.TweenMoveAxis(TweenKind.Position, 1, y, duration);

    /// <summary>Moves the local position to <paramref name="end"/>.</summary>
    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration) => TweenManager.Spawn(TweenKind.LocalPosition, t, new Vector4(end, 0), duration);
    /// <summary>Moves the local X to <paramref name="x"/>.</summary>
    public static Tween TweenLocalMoveX(this Transform t, float x, float duration) => t.TweenMoveAxis(TweenKind.LocalPosition, 0, x, duration);
    /// <summary>Moves the local Y to <paramref name="y"/>.</summary>
    public static Tween TweenLocalMoveY(this Transform t, float y, float duration) => t.TweenMoveAxis(TweenKind.LocalPosition, 1, y, duration);

    // One axis moves; the others keep the values they have when the tween starts.
    private static Tween TweenMoveAxis(this Transform t, TweenKind kind, int axis, float value, float duration)
    {
        var tw = TweenManager.Spawn(kind, t, default, duration);
        tw.axisValue = value;
        tw.axis = axis;
        return tw;
    }

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static Tween TweenScale(this Transform t, Vector3 end, float duration) => TweenManager.Spawn(TweenKind.LocalScale, t, new Vector4(end, 0), duration);
    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static Tween TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    /// <summary>Turns to a local z angle in degrees (no wrap-around: 0 to 360 turns a full circle).</summary>
    public static Tween TweenRotateZ(this Transform t, float degrees, float duration) => TweenManager.Spawn(TweenKind.LocalAngleZ, t, new Vector4(degrees, 0, 0, 0), duration);

    /// <summary>Moves the anchored position to <paramref name="end"/>.</summary>
    public static Tween TweenAnchorPos(this RectTransform t, Vector2 end, float duration) => TweenManager.Spawn(TweenKind.AnchoredPosition, t, new Vector4(end, 0, 0), duration);
    /// <summary>Moves the anchored X to <paramref name="x"/>.</summary>
    public static Tween TweenAnchorPosX(this RectTransform t, float x, float duration) => TweenManager.Spawn(TweenKind.AnchoredPositionX, t, new Vector4(x, 0, 0, 0), duration);
    /// <summary>Moves the anchored Y to <paramref name="y"/>.</summary>
    public static Tween TweenAnchorPosY(this RectTransform t, float y, float duration) => TweenManager.Spawn(TweenKind.AnchoredPositionY, t, new Vector4(0, y, 0, 0), duration);
    /// <summary>Resizes the rectangle to <paramref name="end"/>.</summary>
    public static Tween TweenSizeDelta(this RectTransform t, Vector2 end, float duration) => TweenManager.Spawn(TweenKind.SizeDelta, t, new Vector4(end, 0, 0), duration);

    /// <summary>Fills the image to <paramref name="end"/>.</summary>
    public static Tween TweenFillAmount(this Image image, float end, float duration) => TweenManager.Spawn(TweenKind.FillAmount, image, new Vector4(Math.Clamp(end, 0, 1), 0, 0, 0), duration);

    /// <summary>Tints the graphic to <paramref name="end"/>.</summary>
    public static Tween TweenColor(this Graphic g, Color end, float duration) => TweenManager.Spawn(TweenKind.GraphicColor, g, new Vector4(end.r, end.g, end.b, end.a), duration);
    /// <summary>Fades the alpha to <paramref name="alpha"/>.</summary>
    public static Tween TweenFade(this Graphic g, float alpha, float duration) => TweenManager.Spawn(TweenKind.GraphicAlpha, g, new Vector4(alpha, 0, 0, 0), duration);
    /// <summary>Fades the alpha to <paramref name="alpha"/>.</summary>
    public static Tween TweenFade(this CanvasGroup g, float alpha, float duration) => TweenManager.Spawn(TweenKind.CanvasGroupAlpha, g, new Vector4(alpha, 0, 0, 0), duration);
}
