namespace Quillane.Engine.UI;

/// <summary>A widget that runs <see cref="onClick"/> when pressed and released on it.</summary>
public sealed class Button : Selectable
{
    /// <summary>Handlers of a click.</summary>
    public UIEvent onClick { get; private set; } = new();

    /// <inheritdoc/>
    protected override void OnPointerClick(PointerEventData e) => onClick.Invoke();

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        base.OnCloned();
        onClick = new UIEvent();
    }
}
