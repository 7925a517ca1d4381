using System.Numerics;

namespace Quillane.Engine.UI;

/// <summary>Which way a slider's value grows.</summary>
/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    /// <summary>From left to right.</summary>
    LeftToRight,
    /// <summary>From right to left.</summary>
    RightToLeft,
    /// <summary>From bottom to top.</summary>
    BottomToTop,
    /// <summary>From top to bottom.</summary>
    TopToBottom,
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by stretching <see cref="fillRect"/> (its
/// anchors span the filled share of its parent) and placing <see cref="handleRect"/>. Dragging sets the value when
/// interactable. <see cref="onValueChanged"/> runs for every actual change.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1f, _value;

    // Shrinking under the finger would move the track being dragged along.
    /// <summary>Creates a slider that tints when pressed.</summary>
    public Slider() => transition = SelectionTransition.ColorTint;

    /// <summary>Raised with the new value when it changes (not by SetValueWithoutNotify).</summary>
    public UIEvent<float> onValueChanged { get; private set; } = new();

    /// <summary>Stretched over the filled share of its parent.</summary>
    public RectTransform? fillRect { get; set; }

    /// <summary>Placed at the value along its parent.</summary>
    public RectTransform? handleRect { get; set; }

    /// <summary>Which way the value grows.</summary>
    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers { get; set; }

    /// <summary>Smallest value.</summary>
    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    /// <summary>Largest value.</summary>
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }

    /// <summary>The value, clamped between the bounds; setting it raises onValueChanged.</summary>
    public float value { get => _value; set => Set(value, true); }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without raising onValueChanged.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect != null && fillRect)
        {
            var amin = fillRect.anchorMin; var amax = fillRect.anchorMax;
            if (vertical) { amin.Y = reverse ? 1 - n : 0; amax.Y = reverse ? 1 : n; }
            else { amin.X = reverse ? 1 - n : 0; amax.X = reverse ? 1 : n; }
            fillRect.anchorMin = amin; fillRect.anchorMax = amax;
        }
        if (handleRect != null && handleRect)
        {
            float at = reverse ? 1 - n : n;
            var amin = handleRect.anchorMin; var amax = handleRect.anchorMax;
            if (vertical) { amin.Y = amax.Y = at; } else { amin.X = amax.X = at; }
            handleRect.anchorMin = amin; handleRect.anchorMax = amax;
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData e) => DragTo(e.position);

    /// <inheritdoc/>
    protected override void OnDrag(PointerEventData e) => DragTo(e.position);

    private void DragTo(Vector2 screen)
    {
        if (!IsInteractable()) return;
        var area = (fillRect?.parent as RectTransform) ?? (transform as RectTransform);
        if (area == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screen, null, out var local)) return;
        var r = area.rect;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float n = vertical ? (r.height > 0 ? (local.Y - r.yMin) / r.height : 0) : (r.width > 0 ? (local.X - r.xMin) / r.width : 0);
        normalizedValue = reverse ? 1 - n : n;
    }

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        base.OnCloned();
        onValueChanged = new UIEvent<float>();
    }
}
