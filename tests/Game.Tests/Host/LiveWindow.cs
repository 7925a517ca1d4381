using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Quillane.Game.Tests.Host;

/// <summary>The game running as its own process with a window, its log lines collected as they come.</summary>
internal sealed class LiveWindow : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    private LiveWindow(Process process) => _process = process;

    public static LiveWindow Start(params string[] args) => Start(null, args);

    /// <summary>Starts the game with extra environment variables (settings overrides such as QUILLANE_INDULGE_STATUS).</summary>
    public static LiveWindow Start(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.GameDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("QUILLANE_DATA_DIR");
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        var p = new Process { StartInfo = psi };
        var game = new LiveWindow(p);
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (game._lines) game._lines.Add(e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (game._lines) game._lines.Add(e.Data); };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return game;
    }

    public List<string> Lines() { lock (_lines) return new List<string>(_lines); }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>The <paramref name="nth"/> line (from 1) containing <paramref name="text"/>, waiting for it at most <paramref name="timeout"/>.</summary>
    public string WaitFor(string text, int nth, TimeSpan timeout) => WaitFor(l => l.Contains(text, StringComparison.Ordinal), nth, timeout, text);

    public string WaitFor(Func<string, bool> match, int nth, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            int seen = 0;
            foreach (var l in Lines())
                if (match(l) && ++seen == nth) return l;
            if (_process.HasExited)
                throw new Xunit.Sdk.XunitException($"the game exited ({_process.ExitCode}) before logging \"{what}\" #{nth}:\n{string.Join("\n", Lines())}");
            if (clock.Elapsed > timeout)
                throw new TimeoutException($"no \"{what}\" #{nth} within {timeout.TotalSeconds} s:\n{string.Join("\n", Lines())}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits for the process to end by itself; false when it is still running after <paramref name="timeout"/>.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit((int)timeout.TotalMilliseconds)) return false;
        _process.WaitForExit();
        return true;
    }

    /// <summary>
    /// The game loop's thread (the process's first) as the kernel accounts it, read now: time it ran on a CPU and time
    /// it waited for one. Null off Linux or once the process has gone.
    /// </summary>
    public LoopThreadTimes? LoopThread()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var f = File.ReadAllText($"/proc/{_process.Id.ToString(CultureInfo.InvariantCulture)}/schedstat").Split(' ');
            return new LoopThreadTimes(Stopwatch.GetTimestamp(), long.Parse(f[0], CultureInfo.InvariantCulture), long.Parse(f[1], CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return null; }
    }

    /// <summary>The game's window id, found through the process id the window carries.</summary>
    public string Window()
    {
        var ids = Xdo.Run("search", "--sync", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(ids.Length == 1, $"expected one window of the game, found: {string.Join(", ", ids)}");
        return ids[0];
    }

    /// <summary>Sends the process a signal by name ("TERM", "INT", …), as a terminal or a session does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, _process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>Ends the process at once, as a crash or a power cut would: nothing runs on the way out.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>A reading of <see cref="LiveWindow.LoopThread"/>: when it was taken, and nanoseconds on a CPU and waiting for one.</summary>
internal readonly record struct LoopThreadTimes(long Stamp, long OnCpuNs, long WaitingNs)
{
    /// <summary>Milliseconds per frame over <paramref name="frames"/> frames from <paramref name="start"/> to this reading: wall, on a CPU, waiting for one.</summary>
    public (double wall, double onCpu, double waiting) PerFrameSince(LoopThreadTimes start, int frames)
    {
        double wallMs = (Stamp - start.Stamp) * 1000.0 / Stopwatch.Frequency;
        return (wallMs / frames, (OnCpuNs - start.OnCpuNs) / 1e6 / frames, (WaitingNs - start.WaitingNs) / 1e6 / frames);
    }
}

/// <summary>Runs xdotool against the current display, bounded so a missing window cannot hang the test.</summary>
internal static class Xdo
{
    public const string Path = "xdotool";
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(20);

    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)s_timeout.TotalMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish within {s_timeout.TotalSeconds} s");
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    public static bool Installed =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(System.IO.Path.Combine(dir, Path)));
}

/// <summary>
/// The window's close button, as a window manager presses it: the WM_DELETE_WINDOW message of the window-manager
/// protocol sent to the window (xdotool's own close destroys the window instead, which no player can do).
/// </summary>
internal static class WindowClose
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, long[] ev);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);

    public static void Press(string windowId)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "cannot open the X display");
        try
        {
            var window = (IntPtr)long.Parse(windowId, CultureInfo.InvariantCulture);
            // XClientMessageEvent on a 64-bit X library: type, serial, send_event, display, window, message_type,
            // format, then five longs of data; the whole event union is 24 longs.
            var ev = new long[24];
            ev[0] = ClientMessage;
            ev[2] = 1;
            ev[3] = display;
            ev[4] = window;
            ev[5] = XInternAtom(display, "WM_PROTOCOLS", false);
            ev[6] = 32;
            ev[7] = XInternAtom(display, "WM_DELETE_WINDOW", false);
            ev[8] = 0; // CurrentTime
            Assert.True(XSendEvent(display, window, false, IntPtr.Zero, ev) != 0, "the close message was not sent");
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }
}

/// <summary>Needs an X display and xdotool: skipped, with the reason shown, when either is missing.</summary>
internal sealed class XWindowFactAttribute : FactAttribute
{
    public XWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY is not set); run the tests under xvfb-run -a";
        else if (!Xdo.Installed)
            Skip = "xdotool is not installed (Debian package \"xdotool\"); it moves and clicks the real pointer";
    }
}
