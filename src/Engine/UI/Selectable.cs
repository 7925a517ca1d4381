using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Mathematics;

namespace Quillane.Engine.UI;

/// <summary>Pointer state handed to widgets; one instance is reused for every event.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (bottom-left origin).</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Where the current press began, in screen pixels.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>The topmost ray-cast hit under the pointer, if any.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
}

/// <summary>How a selectable shows that it is pressed or disabled.</summary>
public enum SelectionTransition
{
    /// <summary>No feedback.</summary>
    None,
    /// <summary>The target graphic is tinted with the pressed or disabled colour.</summary>
    ColorTint,
    /// <summary>The object shrinks to <see cref="Selectable.pressedScale"/> while pressed.</summary>
    Scale,
    /// <summary>Both of the above.</summary>
    ColorTintAndScale,
}

/// <summary>
/// Base of widgets that react to the pointer (buttons, toggles, sliders). The pointer dispatcher
/// (<see cref="UIEventSystem"/>) sends a press to the nearest selectable at or above the topmost hit graphic; the
/// release goes to the same selectable, and counts as a click only when the pointer is still over it. A selectable is
/// interactable when <see cref="interactable"/> is set and no enclosing <see cref="CanvasGroup"/> forbids it.
/// </summary>
public abstract class Selectable : Behaviour
{
    private bool _interactable = true;
    private bool _pressed, _inside;
    private Vector3 _restScale = Vector3.One;
    private bool _scaled;

    /// <summary>False greys the control out and ignores the pointer.</summary>
    public bool interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; RefreshVisual(); } }

    /// <summary>The graphic that is tinted; the first graphic on the object when not set.</summary>
    public Graphic? targetGraphic { get; set; }

    /// <summary>How the control shows that it is pressed or disabled.</summary>
    public SelectionTransition transition { get; set; } = SelectionTransition.ColorTintAndScale;

    /// <summary>Tint at rest.</summary>
    public Color normalColor { get; set; } = Color.White;
    /// <summary>Tint while pressed.</summary>
    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    /// <summary>Tint while not interactable.</summary>
    public Color disabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Scale while pressed, for the scale transition.</summary>
    public float pressedScale { get; set; } = 0.94f;

    /// <summary>True while a press that began on this widget is held over it.</summary>
    public bool isPressed => _pressed && _inside;

    /// <summary>True when the widget accepts the pointer now.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(transform);

    private Graphic? Target => targetGraphic != null && targetGraphic ? targetGraphic : GetComponent<Graphic>();

    /// <inheritdoc/>
    protected override void OnEnable() => RefreshVisual();

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        _pressed = false;
        _inside = false;
        RefreshVisual();
    }

    internal void PointerDown(PointerEventData e)
    {
        _pressed = true;
        _inside = true;
        RefreshVisual();
        OnPointerDown(e);
    }

    internal void PointerHover(bool inside, PointerEventData e)
    {
        if (_inside != inside) { _inside = inside; RefreshVisual(); }
        OnDrag(e);
    }

    internal void PointerUp(PointerEventData e, bool over)
    {
        _pressed = false;
        _inside = false;
        RefreshVisual();
        OnPointerUp(e);
        if (over && IsInteractable() && isActiveAndEnabled) OnPointerClick(e);
    }

    /// <summary>A press began on the widget.</summary>
    protected virtual void OnPointerDown(PointerEventData e) { }

    /// <summary>The pointer moved while the press is held (over the widget or not).</summary>
    protected virtual void OnDrag(PointerEventData e) { }

    /// <summary>The press ended, wherever the pointer is.</summary>
    protected virtual void OnPointerUp(PointerEventData e) { }

    /// <summary>A press and release on this widget.</summary>
    protected virtual void OnPointerClick(PointerEventData e) { }

    /// <summary>Applies the tint and scale of the current state.</summary>
    protected void RefreshVisual()
    {
        if (IsDestroyed) return;
        bool tint = transition is SelectionTransition.ColorTint or SelectionTransition.ColorTintAndScale;
        bool scale = transition is SelectionTransition.Scale or SelectionTransition.ColorTintAndScale;
        var g = Target;
        if (g != null && tint)
            g.tint = !_interactable ? disabledColor : isPressed ? pressedColor : normalColor;
        if (scale)
        {
            if (isPressed && !_scaled)
            {
                _restScale = transform.localScale;
                transform.localScale = _restScale * pressedScale;
                _scaled = true;
            }
            else if (!isPressed && _scaled)
            {
                transform.localScale = _restScale;
                _scaled = false;
            }
        }
    }

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        _pressed = _inside = _scaled = false;
    }
}
