using System.Diagnostics;
using System.Globalization;
using UIFrameWork;

namespace Quillane.Game.Tests.Host;

/// <summary>
/// The game started with "--ui-probe" and played with the real pointer: a control is pressed once the probe reports
/// it pressable (shown, and not gone since), and what the player reads is the latest text the probe saw on it.
/// </summary>
internal sealed class ProbedWindow : IDisposable
{
    // A lost character is typed again after this; a character only slow to arrive would then be typed twice, so it is
    // well beyond the slowest frame of a loaded machine.
    private static readonly TimeSpan CharacterTimeout = TimeSpan.FromSeconds(20);

    private readonly TimeSpan _startTimeout, _stepTimeout;
    private string? _window;
    private int _presses;

    private ProbedWindow(LiveWindow game, TimeSpan startTimeout, TimeSpan stepTimeout)
    {
        Game = game;
        _startTimeout = startTimeout;
        _stepTimeout = stepTimeout;
    }

    /// <summary>
    /// Starts the game with the probe on. <paramref name="startTimeout"/> bounds waiting for a control to become
    /// pressable (a screen still loading), <paramref name="stepTimeout"/> a press, a release or a text to show.
    /// </summary>
    public static ProbedWindow Start(IReadOnlyDictionary<string, string>? environment, TimeSpan startTimeout, TimeSpan stepTimeout, params string[] args)
        => new(LiveWindow.Start(environment, [UiProbe.Option, .. args]), startTimeout, stepTimeout);

    public LiveWindow Game { get; }

    /// <summary>The game's window id, looked up once the first press needs it (the window is up by then).</summary>
    public string Window => _window ??= Game.Window();

    public int Count(string text) => Game.Lines().Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>The last lines of the log, for a failure's message.</summary>
    public string Tail() => string.Join("\n", Game.Lines().TakeLast(120));

    /// <summary>Presses at a window pixel (and drags across to <paramref name="dragToX"/>), then lets go.</summary>
    public void Click(int x, int y, int? dragToX = null)
    {
        Xdo.Run("windowfocus", Window);
        Xdo.Run("mousemove", "--window", Window, $"{x}", $"{y}");
        Xdo.Run("mousedown", "1");
        _presses++;
        // Held until the game has seen it, so the press and the release fall in different frames.
        Game.WaitFor(UiProbe.DownLog, _presses, _stepTimeout);
        if (dragToX is int to)
            for (int i = 1; i <= 5; i++) Xdo.Run("mousemove", "--window", Window, $"{x + (to - x) * i / 5}", $"{y}");
        Xdo.Run("mouseup", "1");
        Game.WaitFor(UiProbe.UpLog, _presses, _stepTimeout);
    }

    /// <summary>
    /// Presses the entry field and types the text on the keyboard, one character at a time, each once the field
    /// holds the one before. xdotool types a character outside the keyboard map by remapping a spare key for a
    /// moment, and on a busy machine the game can read the map after it was put back: such a character is lost,
    /// and typed again, as a player would.
    /// </summary>
    public void Type(string field, string text)
    {
        Press(field);
        for (int i = 0; i < text.Length; i++)
        {
            for (int attempt = 1; ; attempt++)
            {
                Xdo.Run("type", "--delay", "150", text[i].ToString());
                try
                {
                    Game.WaitFor($"{UiProbe.TypedLog}{field} {i + 1}", 1, CharacterTimeout);
                    break;
                }
                catch (TimeoutException) when (attempt < 3) { }
            }
        }
    }

    /// <summary>Holds a key down until the game has logged <paramref name="seen"/>, then lets it go.</summary>
    public void HoldKey(string key, string seen)
    {
        Xdo.Run("windowfocus", Window);
        Xdo.Run("keydown", key);
        try { Game.WaitFor(seen, 1, _stepTimeout); }
        finally { Xdo.Run("keyup", key); }
    }

    /// <summary>
    /// Where <paramref name="control"/> ("PARENT/NAME", or "*/NAME" under any parent) can be pressed after the
    /// given lines: left, top, width, height of its last "shown" line, or null when none came or it has gone since.
    /// </summary>
    public static int[]? Pressable(List<string> lines, string control)
    {
        int[]? at = null;
        bool any = control.StartsWith("*/", StringComparison.Ordinal);
        string tail = control[1..];
        foreach (var l in lines)
        {
            int i = l.IndexOf(UiProbe.ShownLog, StringComparison.Ordinal);
            if (i >= 0)
            {
                var parts = l[(i + UiProbe.ShownLog.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 5 && (parts[0] == control || (any && parts[0].EndsWith(tail, StringComparison.Ordinal))))
                    at = parts.Skip(1).Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                continue;
            }
            i = l.IndexOf(UiProbe.GoneLog, StringComparison.Ordinal);
            if (i < 0) continue;
            var name = l[(i + UiProbe.GoneLog.Length)..].Trim();
            if (name == control || (any && name.EndsWith(tail, StringComparison.Ordinal))) at = null;
        }
        return at;
    }

    public bool IsPressable(string control) => Pressable(Game.Lines(), control) != null;

    /// <summary>Waits until the control can be pressed, then presses it at its centre (or <paramref name="across"/> of its width).</summary>
    public void Press(string control, int across = 2)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (Pressable(Game.Lines(), control) is { } n)
            {
                Click(n[0] + n[2] / across, n[1] + n[3] / 2);
                return;
            }
            if (Game.HasExited || clock.Elapsed > _startTimeout)
                throw new TimeoutException($"\"{control}\" never became pressable:\n{Tail()}");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Waits until the probe no longer reports the control pressable (its view closed), so that a press that follows
    /// cannot aim at it on a closing view; false when it stays after <paramref name="timeout"/>.
    /// </summary>
    public bool WaitGone(string control, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (IsPressable(control))
        {
            if (Game.HasExited || clock.Elapsed > timeout) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>The latest text the probe saw on <paramref name="name"/> ("PARENT/NAME"), or null.</summary>
    public string? Shown(string name)
    {
        string key = UiProbe.TextLog + name + " ";
        string? last = null;
        foreach (var l in Game.Lines())
        {
            int i = l.IndexOf(key, StringComparison.Ordinal);
            if (i >= 0) last = l[(i + key.Length)..];
        }
        return last;
    }

    /// <summary>Waits until the text on <paramref name="name"/> satisfies <paramref name="ok"/>; returns it.</summary>
    public string WaitShown(string name, Func<string, bool> ok, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (Shown(name) is { } t && ok(t)) return t;
            if (Game.HasExited || clock.Elapsed > _stepTimeout)
                throw new TimeoutException($"{name} never showed {what} (last \"{Shown(name)}\"):\n{Tail()}");
            Thread.Sleep(20);
        }
    }

    public string WaitShown(string name, string text) => WaitShown(name, t => t.Contains(text, StringComparison.Ordinal), $"\"{text}\"");

    /// <summary>Waits for the analytics report of the newbie guide's step <paramref name="step"/>.</summary>
    public void GuideStepCompleted(int step) => Game.WaitFor($"guide_complete,[{{\"guide_id\":\"{step}\"}}]", 1, _stepTimeout);

    public void Dispose() => Game.Dispose();
}
