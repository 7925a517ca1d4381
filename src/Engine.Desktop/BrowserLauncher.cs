using System.Diagnostics;

namespace Quillane.Engine.Desktop;

/// <summary>Opens an address in the desktop's browser, passing it as one argument (never through a shell).</summary>
internal static class BrowserLauncher
{
    public static void Open(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        using var p = Process.Start(psi);
    }
}
