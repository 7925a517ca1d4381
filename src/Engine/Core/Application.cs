using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Core;

/// <summary>What the program asks of the platform it runs on.</summary>
public static class Application
{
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
}
