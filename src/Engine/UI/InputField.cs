using System.Numerics;
using Quillane.Engine.Core;

namespace Quillane.Engine.UI;

/// <summary>
/// A one-line text entry field. A click focuses it (at most one field is focused at a time); a press anywhere outside
/// it, a return, or <see cref="DeactivateInputField"/> ends the editing and runs <see cref="onEndEdit"/>. While
/// focused it takes the frame's typed text from <see cref="Input.Input.inputString"/>, so characters an input method
/// composes (Chinese names) arrive like any other; a backspace removes the last character. The text is shown, without
/// markup, in <see cref="textComponent"/>; <see cref="placeholder"/> shows while it is empty; <see cref="caret"/>
/// blinks after the last character while focused. Nothing is allocated in a frame without typing.
/// <para>Lifecycle: typing is read in Update; the focus ends when the field is disabled or destroyed.</para>
/// </summary>
public sealed class InputField : Selectable
{
    private static InputField? s_focused;

    private string _text = "";
    private Text? _textComponent;
    private float _blinkStart;
    private bool _caretShown;
    private int _caretVersion = -1;

    static InputField() => Runtime.ResetHooks += ResetFocus;

    /// <summary>Creates a field that tints when pressed.</summary>
    public InputField() => transition = SelectionTransition.ColorTint;

    /// <summary>The field being edited now, if any.</summary>
    public static InputField? focused => s_focused != null && s_focused ? s_focused : null;

    /// <summary>Runs with the new text after every change, typed or set.</summary>
    public UIEvent<string> onValueChanged { get; private set; } = new();

    /// <summary>Runs with the text when editing ends.</summary>
    public UIEvent<string> onEndEdit { get; private set; } = new();

    /// <summary>Most characters the field holds; 0 = no limit.</summary>
    public int characterLimit { get; set; }

    /// <summary>Seconds the caret is shown, then hidden, while focused.</summary>
    public float caretBlinkHalfPeriod { get; set; } = 0.5f;

    /// <summary>Shows the text; its markup is switched off so that typed "&lt;" stays a character.</summary>
    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value != null) { value.supportRichText = false; value.text = _text; }
            RefreshPlaceholder();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>A thin graphic placed after the last character while focused: a child of <see cref="textComponent"/>'s object, pivot centred.</summary>
    public Graphic? caret { get; set; }

    /// <summary>True while this field takes typed text.</summary>
    public bool isFocused => s_focused == this;

    /// <summary>The entered text; setting it trims to <see cref="characterLimit"/> and runs <see cref="onValueChanged"/>.</summary>
    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Sets the text without running <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (string.Equals(value, _text, StringComparison.Ordinal)) return;
        _text = value;
        if (_textComponent != null) _textComponent.text = value;
        RefreshPlaceholder();
        _blinkStart = Time.Time.unscaledTime;
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>Focuses the field: typed text goes here from the next frame on.</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        if (s_focused == this) return;
        focused?.DeactivateInputField();
        s_focused = this;
        _blinkStart = Time.Time.unscaledTime;
        ShowCaret(true);
    }

    /// <summary>Ends the editing (if focused) and runs <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (s_focused != this) return;
        s_focused = null;
        ShowCaret(false);
        onEndEdit.Invoke(_text);
    }

    /// <inheritdoc/>
    protected override void OnPointerClick(PointerEventData e) => ActivateInputField();

    /// <inheritdoc/>
    protected override void Update()
    {
        if (s_focused != this) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        // A press outside the field ends the editing; a press on it keeps it.
        if (Input.Input.GetMouseButtonDown(0) && !IsUnder(UIEventSystem.RaycastTop(Input.Input.mousePosition)))
        {
            DeactivateInputField();
            return;
        }
        string typed = Input.Input.inputString;
        if (typed.Length > 0) Type(typed);
        if (s_focused != this) return;
        bool shown = caretBlinkHalfPeriod <= 0 || ((int)((Time.Time.unscaledTime - _blinkStart) / caretBlinkHalfPeriod) & 1) == 0;
        ShowCaret(shown);
    }

    private void Type(string typed)
    {
        string t = _text;
        bool end = false;
        foreach (char c in typed)
        {
            if (c == '\b') { if (t.Length > 0) t = t[..(char.IsLowSurrogate(t[^1]) && t.Length > 1 ? t.Length - 2 : t.Length - 1)]; }
            else if (c == '\n') { end = true; break; }
            else if (characterLimit <= 0 || t.Length < characterLimit) t += c;
        }
        SetText(t, true);
        if (end) DeactivateInputField();
    }

    private bool IsUnder(GameObject? hit)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t == transform) return true;
        return false;
    }

    private void RefreshPlaceholder()
    {
        if (placeholder != null && placeholder) placeholder.enabled = _text.Length == 0;
    }

    private void ShowCaret(bool shown)
    {
        if (caret == null || !caret) return;
        if (shown != _caretShown || caret.enabled != shown) { caret.enabled = shown; _caretShown = shown; }
        if (shown) PlaceCaret();
    }

    /// <summary>After the last character of the shown text, within the text's rectangle.</summary>
    private void PlaceCaret()
    {
        var tc = _textComponent;
        var cr = caret?.rectTransform;
        var tr = tc?.rectTransform;
        if (tc == null || cr == null || tr == null) return;
        // Only moves when the text or its rectangle changed.
        int version = tr.RectVersion * 31 + _text.Length;
        if (version == _caretVersion) return;
        _caretVersion = version;
        var r = tr.rect;
        float w = _text.Length == 0 ? 0 : tc.textSize.X;
        float x = tc.alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.center.X + w / 2,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax,
            _ => r.xMin + w,
        };
        cr.localPosition = new Vector3(x + 3, r.center.Y, 0);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        base.OnDisable();
        if (s_focused == this) DeactivateInputField();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (s_focused == this) s_focused = null;
    }

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        base.OnCloned();
        onValueChanged = new UIEvent<string>();
        onEndEdit = new UIEvent<string>();
        _caretShown = false;
        _caretVersion = -1;
    }

    internal static void ResetFocus() => s_focused = null;
}
