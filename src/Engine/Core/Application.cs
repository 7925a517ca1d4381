namespace Quillane.Engine.Core;

/// <summary>
/// The application as the platform sees it: whether its window has the focus, and the moment it is about to quit.
/// The host reports both (<see cref="ReportFocus"/>, <see cref="ReportQuit"/>); the game listens to the events.
/// Both are raised on the main thread.
/// </summary>
public static class Application
{
    private static bool s_quitReported;

    /// <summary>True while the window has the input focus (always true where the host never reports it).</summary>
    public static bool isFocused { get; private set; } = true;

    /// <summary>True once <see cref="quitting"/> was raised.</summary>
    public static bool isQuitting => s_quitReported;

    /// <summary>Raised with the new value whenever <see cref="isFocused"/> changes.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Raised once, before the scene is torn down, when the application is closing (window closed, frame budget spent).</summary>
    public static event Action? quitting;

    /// <summary>Host side: the window gained or lost the focus.</summary>
    public static void ReportFocus(bool focused)
    {
        if (focused == isFocused) return;
        isFocused = focused;
        focusChanged?.Invoke(focused);
    }

    /// <summary>Host side: the application is closing; listeners run once, whatever they throw.</summary>
    public static void ReportQuit()
    {
        if (s_quitReported) return;
        s_quitReported = true;
        var handlers = quitting;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Diagnostics.Log.Error($"Quit handler failed: {ex.Message}"); }
        }
    }

    internal static void Reset()
    {
        s_quitReported = false;
        isFocused = true;
        focusChanged = null;
        quitting = null;
    }
}
