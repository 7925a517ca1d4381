using System.Globalization;

namespace Quillane.Engine.Desktop;

/// <summary>
/// Command-line options of the desktop host. Options the host does not know are kept, in order, in
/// <see cref="GameArgs"/> for the game to read (<see cref="HasFlag"/>, <see cref="GetValue"/>).
/// </summary>
public sealed class HostOptions
{
    /// <summary>Default window size: a portrait 9:16 window.</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    private readonly List<string> _gameArgs = new();

    /// <summary>Quit after this many frames; frames then advance by exactly 1/60 s so runs repeat exactly.</summary>
    public int? Frames { get; private set; }

    /// <summary>Write the last frame to this PNG file.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Folder for saves and logs (otherwise QUILLANE_DATA_DIR, otherwise the per-user data folder).</summary>
    public string? DataDir { get; private set; }

    /// <summary>Seed of the game's random source ("--seed N"); null draws a fresh one, or the fixed default under "--frames".</summary>
    public int? Seed { get; private set; }

    /// <summary>Development scene to open instead of the default one.</summary>
    public string? SceneName { get; private set; }

    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;

    /// <summary>"--alloc-report": at exit, log the main thread's garbage during play by source (a development aid).</summary>
    public bool AllocReport { get; private set; }

    /// <summary>"--help" was given.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>True with <see cref="Frames"/>: a fixed step per frame and no waiting for the display.</summary>
    public bool Deterministic => Frames.HasValue;

    /// <summary>Options left for the game, in the order given.</summary>
    public IReadOnlyList<string> GameArgs => _gameArgs;

    /// <summary>Usage text of the host's own options.</summary>
    public const string Usage =
        "Options:\n" +
        "  --frames N          quit after N frames (fixed 1/60 s steps)\n" +
        "  --screenshot FILE   write the last frame as PNG\n" +
        "  --data-dir DIR      folder for saves and the log (also QUILLANE_DATA_DIR)\n" +
        "  --scene NAME        open a development scene\n" +
        "  --seed N            seed of the game's random draws (fixed by default under --frames)\n" +
        "  --width W           window width in pixels (default 540)\n" +
        "  --height H          window height in pixels (default 960); the game area stays 9:16, letterboxed\n" +
        "  --alloc-report      log play's garbage by source (type and call) and by thread when the game closes\n" +
        "  --help, -h          this text";

    /// <summary>Parses <paramref name="args"/>; on a malformed host option answers false with a one-line reason.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        options = new HostOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string name = a;
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = a[..eq]; inline = a[(eq + 1)..]; }

            switch (name)
            {
                case "--frames":
                    if (!TakeValue(args, ref i, inline, name, out var f, ref error)) return false;
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    { error = $"--frames needs a positive whole number, not \"{f}\""; return false; }
                    options.Frames = frames;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, inline, name, out var s, ref error)) return false;
                    options.ScreenshotPath = Path.GetFullPath(s);
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, inline, name, out var d, ref error)) return false;
                    options.DataDir = Path.GetFullPath(d);
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, inline, name, out var sd, ref error)) return false;
                    if (!int.TryParse(sd, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    { error = $"--seed needs a whole number, not \"{sd}\""; return false; }
                    options.Seed = seed;
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, inline, name, out var sc, ref error)) return false;
                    options.SceneName = sc;
                    break;
                case "--width":
                case "--height":
                    if (!TakeValue(args, ref i, inline, name, out var v, ref error)) return false;
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int px) || px < 90 || px > 8192)
                    { error = $"{name} needs a size in pixels from 90 to 8192, not \"{v}\""; return false; }
                    if (name == "--width") options.Width = px; else options.Height = px;
                    break;
                case "--alloc-report":
                    options.AllocReport = true;
                    break;
                case "--help":
                case "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    options._gameArgs.Add(a);
                    break;
            }
        }
        return true;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string? inline, string name, out string value, ref string error)
    {
        if (inline != null) { value = inline; }
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
        else value = "";
        if (value.Length > 0) return true;
        error = $"{name} needs a value";
        return false;
    }

    /// <summary>True when the game option <paramref name="name"/> (for example "--autoplay") was given.</summary>
    public bool HasFlag(string name)
    {
        foreach (var a in _gameArgs)
            if (a == name || (a.StartsWith(name, StringComparison.Ordinal) && a.Length > name.Length && a[name.Length] == '=')) return true;
        return false;
    }

    /// <summary>The value of a game option given as "--name value" or "--name=value"; null when absent or without a value.</summary>
    public string? GetValue(string name)
    {
        for (int i = 0; i < _gameArgs.Count; i++)
        {
            var a = _gameArgs[i];
            if (a == name)
                return i + 1 < _gameArgs.Count && !_gameArgs[i + 1].StartsWith("--", StringComparison.Ordinal) ? _gameArgs[i + 1] : null;
            if (a.StartsWith(name + "=", StringComparison.Ordinal)) return a[(name.Length + 1)..];
        }
        return null;
    }
}
