using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Core;

/// <summary>
/// The application as the platform sees it: whether its window has the focus, and the moment it is about to quit.
/// The host reports both (<see cref="ReportFocus"/>, <see cref="ReportQuit"/>); the game listens to the events.
/// Both are raised on the main thread. The game tells the host when play begins (<see cref="ReportPlayStarted"/>), so
/// that the host can measure start-up and play apart. <see cref="OpenURL"/> opens a web page in the platform's browser.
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

    /// <summary>True once the game reported that its start-up is over and play began.</summary>
    public static bool hasPlayStarted { get; private set; }

    /// <summary>
    /// Game side: start-up is over (first scene built, player logged in, play scene loaded and prepared) and play
    /// begins. Later calls change nothing.
    /// </summary>
    public static void ReportPlayStarted() => hasPlayStarted = true;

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
            catch (Exception ex) { Log.Error($"Quit handler failed: {ex.Message}"); }
        }
    }

    /// <summary>Opens an address in the platform's browser; set by the host. Tests replace it.</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>
    /// Opens an http or https address in the system browser. Anything else (a file path, a command) is refused and
    /// logged, so an address from settings can never start another program.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening \"{url}\": only http and https addresses open in the browser");
            return false;
        }
        if (UrlOpener == null)
        {
            Log.Warning($"No browser on this platform; {uri.GetLeftPart(UriPartial.Path)} stays closed");
            return false;
        }
        try { UrlOpener(uri.AbsoluteUri); }
        catch (Exception ex)
        {
            Log.Warning($"The browser did not open {uri.GetLeftPart(UriPartial.Path)}: {ex.Message}");
            return false;
        }
        return true;
    }

    internal static void Reset()
    {
        s_quitReported = false;
        isFocused = true;
        hasPlayStarted = false;
        focusChanged = null;
        quitting = null;
    }
}
