using System.Runtime.InteropServices;

namespace Quillane.Engine.Desktop;

/// <summary>
/// The pointer position in window pixels as the windowing library tracks it from motion events.
/// <para>
/// Why not the framework's mouse state: every button press makes the windowing library capture the mouse, and while
/// it is captured the framework takes the position from the library's desktop-wide pointer position minus the window
/// origin. That desktop position is refreshed only by the X input extension's raw events, which an X server without
/// them (a virtual display driven through XTest) never sends, so a drag read that way stays at the press point until
/// the release. The library's own window position follows every motion event, held button or not.
/// </para>
/// </summary>
internal static class PointerPoll
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetMouseState(out int x, out int y);

    private static GetMouseState? s_state;
    private static bool s_tried;

    /// <summary>The pointer in window pixels from the top-left; false when the windowing library cannot be asked.</summary>
    public static bool TryGetWindowPosition(out int x, out int y)
    {
        x = y = 0;
        if (!s_tried)
        {
            s_tried = true;
            s_state = Load();
        }
        if (s_state == null) return false;
        s_state(out x, out y);
        return true;
    }

    // The framework ships the library in its runtimes folder and has already loaded it; this finds the same file.
    private static GetMouseState? Load()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
            : new[] { "libSDL2-2.0.so.0", "libSDL2.so" };
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        foreach (var name in names)
        {
            foreach (var path in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "runtimes", os + "-" + arch, "native", name),
                Path.Combine(AppContext.BaseDirectory, "runtimes", os, "native", name),
                Path.Combine(AppContext.BaseDirectory, name),
                name,
            })
            {
                if (!NativeLibrary.TryLoad(path, out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "SDL_GetMouseState", out var fn))
                    return Marshal.GetDelegateForFunctionPointer<GetMouseState>(fn);
            }
        }
        Diagnostics.Log.Warning("Pointer: the windowing library's mouse position is not available; drags may lag");
        return null;
    }
}
