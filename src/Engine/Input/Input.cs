using System.Numerics;
using System.Text;

namespace Quillane.Engine.Input;

/// <summary>Keys the game reads; the host maps its keyboard onto these.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,
    /// <summary>Left arrow.</summary>
    Left,
    /// <summary>Right arrow.</summary>
    Right,
    /// <summary>Up arrow.</summary>
    Up,
    /// <summary>Down arrow.</summary>
    Down,
    /// <summary>Space bar.</summary>
    Space,
    /// <summary>Enter or return.</summary>
    Enter,
    /// <summary>Escape.</summary>
    Escape,
    /// <summary>Backspace.</summary>
    Backspace,
    /// <summary>Tab.</summary>
    Tab,
    /// <summary>The A key.</summary>
    A,
    /// <summary>The D key.</summary>
    D,
    /// <summary>The S key.</summary>
    S,
    /// <summary>The W key.</summary>
    W,
    /// <summary>Function key 1.</summary>
    F1,
    /// <summary>Function key 2.</summary>
    F2,
    /// <summary>Function key 3.</summary>
    F3,
    /// <summary>Function key 12.</summary>
    F12,
}

/// <summary>
/// The primary pointer (left mouse button or first touch) and the keyboard. Positions are in screen pixels with
/// the origin at the bottom-left, y up. The host reports raw state any time; edges latch at the start of each frame,
/// so a press and a release inside one frame are both seen.
/// </summary>
public static class Input
{
    private static Vector2 s_rawPosition;
    private static bool s_rawDown, s_pressedSinceFrame, s_releasedSinceFrame;
    private static bool s_down, s_pressed, s_released;
    private static readonly bool[] s_rawKeys = new bool[Enum.GetValues<Key>().Length];
    private static readonly bool[] s_keys = new bool[s_rawKeys.Length];
    private static readonly bool[] s_keysPressed = new bool[s_rawKeys.Length];
    private static readonly bool[] s_keysReleased = new bool[s_rawKeys.Length];
    private static readonly bool[] s_keyPressedSince = new bool[s_rawKeys.Length];
    private static readonly bool[] s_keyReleasedSince = new bool[s_rawKeys.Length];
    private static readonly StringBuilder s_textSinceFrame = new();

    /// <summary>Pointer position in screen pixels (bottom-left origin) as of this frame.</summary>
    public static Vector2 mousePosition { get; private set; }

    /// <summary>True in the frame the primary pointer went down.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && s_pressed;

    /// <summary>True while the primary pointer is held.</summary>
    public static bool GetMouseButton(int button) => button == 0 && s_down;

    /// <summary>True in the frame the primary pointer was released.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && s_released;

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public static bool GetKey(Key key) => s_keys[(int)key];
    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public static bool GetKeyDown(Key key) => s_keysPressed[(int)key];
    /// <summary>True in the frame <paramref name="key"/> went up.</summary>
    public static bool GetKeyUp(Key key) => s_keysReleased[(int)key];

    /// <summary>
    /// Text typed since the previous frame, in order, as the platform composed it (an input method's Chinese
    /// characters arrive here, not as keys). A backspace is "\b" and a return "\n"; other control characters are
    /// dropped. "" in a frame without typing, so reading it allocates nothing.
    /// </summary>
    public static string inputString { get; private set; } = "";

    /// <summary>True when the pointer has been seen this session (a mouse that never moved reads false).</summary>
    public static bool pointerPresent { get; private set; }

    /// <summary>Host side: the pointer moved or changed state.</summary>
    public static void ReportPointer(Vector2 screenPosition, bool down)
    {
        s_rawPosition = screenPosition;
        pointerPresent = true;
        if (down && !s_rawDown) s_pressedSinceFrame = true;
        if (!down && s_rawDown) s_releasedSinceFrame = true;
        s_rawDown = down;
    }

    /// <summary>Host side: a key changed state.</summary>
    public static void ReportKey(Key key, bool down)
    {
        int k = (int)key;
        if (down && !s_rawKeys[k]) s_keyPressedSince[k] = true;
        if (!down && s_rawKeys[k]) s_keyReleasedSince[k] = true;
        s_rawKeys[k] = down;
    }

    /// <summary>Host side: the platform delivered a typed character (from its text input, after any input method).</summary>
    public static void ReportText(char c)
    {
        if (c == '\r') c = '\n';
        if (char.IsControl(c) && c != '\b' && c != '\n') return;
        s_textSinceFrame.Append(c);
    }

    /// <summary>Host side: a run of typed text (each character as <see cref="ReportText(char)"/>).</summary>
    public static void ReportText(string text)
    {
        foreach (char c in text) ReportText(c);
    }

    internal static void BeginFrame()
    {
        inputString = s_textSinceFrame.Length == 0 ? "" : s_textSinceFrame.ToString();
        s_textSinceFrame.Clear();
        mousePosition = s_rawPosition;
        s_pressed = s_pressedSinceFrame;
        s_released = s_releasedSinceFrame;
        s_down = s_rawDown || (s_pressed && s_released);
        s_pressedSinceFrame = s_releasedSinceFrame = false;
        for (int i = 0; i < s_rawKeys.Length; i++)
        {
            s_keysPressed[i] = s_keyPressedSince[i];
            s_keysReleased[i] = s_keyReleasedSince[i];
            s_keys[i] = s_rawKeys[i] || s_keysPressed[i];
            s_keyPressedSince[i] = s_keyReleasedSince[i] = false;
        }
    }

    internal static void Reset()
    {
        s_rawPosition = default; mousePosition = default;
        s_rawDown = s_pressedSinceFrame = s_releasedSinceFrame = s_down = s_pressed = s_released = false;
        pointerPresent = false;
        inputString = "";
        s_textSinceFrame.Clear();
        Array.Clear(s_rawKeys); Array.Clear(s_keys); Array.Clear(s_keysPressed);
        Array.Clear(s_keysReleased); Array.Clear(s_keyPressedSince); Array.Clear(s_keyReleasedSince);
    }
}
