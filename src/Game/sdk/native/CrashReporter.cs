using System.Globalization;
using System.Text;
using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;

namespace Quillane.Game.Native;

/// <summary>
/// Writes each unhandled exception to a crash file in "crashes/" of the data folder: the crash-reporting id, the
/// game's version, where it was caught, the exception and the last log lines. Before writing it saves the
/// preference store, so the player's progress made up to the failure is on disk whatever happens next. The same
/// failure repeating every frame is written once, and one run writes at most <see cref="MaxFilesPerRun"/> files.
/// </summary>
public sealed class CrashReporter : ICrashReporter
{
    public const string FolderName = "crashes";
    public const int MaxFilesPerRun = 20;
    public const int LogLines = 60;

    private static CrashReporter? s_instance;

    public static CrashReporter Instance => s_instance ??= new CrashReporter();

    /// <summary>Characters the remembered lines share; the oldest lines give way when longer ones need the room.</summary>
    public const int LogCharacters = 64 * 1024;

    private readonly object _lock = new();
    // The last log lines, "Level message", one after the other in a ring of characters made once: remembering a line
    // allocates nothing, however long it is. A line starts at a position counted from the first character ever kept.
    private readonly char[] _chars = new char[LogCharacters];
    private readonly long[] _lineStart = new long[LogLines];
    private readonly int[] _lineLength = new int[LogLines];
    private long _kept;
    private int _next, _count;

    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly LogSpanSink _sink;
    private readonly Action<Exception, string> _onCaught;
    private string _appId = "";
    private bool _hooked;
    private int _written;

    private CrashReporter()
    {
        _sink = Remember;
        _onCaught = (ex, where) => Report(ex, where);
    }

    static CrashReporter() => Runtime.ResetHooks += static () => s_instance?.Unhook();

    /// <summary>Where crash files go: the data folder's "crashes" folder by default.</summary>
    public string? Folder { get; set; }

    /// <summary>Crash files written by this run.</summary>
    public int Written => _written;

    /// <summary>Starts the reporter with the crash-reporting id; with the handler on it catches what the game does not.</summary>
    public void Init(string appId, bool enableExceptionHandler)
    {
        _appId = appId ?? "";
        if (!enableExceptionHandler || _hooked) return;
        _hooked = true;
        Log.AddSink(_sink);
        Runtime.ExceptionCaught += _onCaught;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
    }

    private void Unhook()
    {
        if (!_hooked) return;
        _hooked = false;
        Log.RemoveSink(_sink);
        Runtime.ExceptionCaught -= _onCaught;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        lock (_lock) { _next = _count = 0; _kept = 0; _seen.Clear(); _written = 0; }
        Folder = null;
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex) Report(ex, "unhandled");
    }

    private void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => Report(e.Exception, "unobserved task");

    private void Remember(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_lock)
        {
            string name = level switch
            {
                LogLevel.Info => nameof(LogLevel.Info),
                LogLevel.Warning => nameof(LogLevel.Warning),
                LogLevel.Error => nameof(LogLevel.Error),
                _ => level.ToString(),
            };
            // A line longer than the whole ring keeps its beginning.
            int length = (int)Math.Min(LogCharacters, (long)name.Length + 1 + message.Length);
            _lineStart[_next] = _kept;
            _lineLength[_next] = length;
            int left = Put(name, length);
            if (left > 0) left = Put(" ", left);
            if (left > 0) Put(message[..left], left);
            _next = (_next + 1) % LogLines;
            if (_count < LogLines) _count++;
        }
    }

    // Copies up to `room` characters into the ring where the last line ended; answers the room left.
    private int Put(ReadOnlySpan<char> text, int room)
    {
        if (text.Length > room) text = text[..room];
        int at = (int)(_kept % LogCharacters);
        int first = Math.Min(text.Length, LogCharacters - at);
        text[..first].CopyTo(_chars.AsSpan(at));
        text[first..].CopyTo(_chars);
        _kept += text.Length;
        return room - text.Length;
    }

    // The remembered lines, oldest first; those the ring has written over since are left out.
    private string[] RememberedLines()
    {
        var lines = new List<string>(_count);
        for (int i = 0; i < _count; i++)
        {
            int line = (_next - _count + i + LogLines) % LogLines;
            long start = _lineStart[line];
            int length = _lineLength[line];
            if (start < _kept - LogCharacters) continue;
            int at = (int)(start % LogCharacters), first = Math.Min(length, LogCharacters - at);
            lines.Add(string.Concat(_chars.AsSpan(at, first), _chars.AsSpan(0, length - first)));
        }
        return lines.ToArray();
    }

    /// <summary>Writes one crash file for the exception (unless the same one was written already); answers its path or null.</summary>
    public string? Report(Exception ex, string where)
    {
        string signature = ex.GetType().FullName + "|" + FirstFrame(ex);
        string[] lines;
        lock (_lock)
        {
            if (_written >= MaxFilesPerRun || !_seen.Add(signature)) return null;
            _written++;
            lines = RememberedLines();
        }
        SaveProgress();
        try
        {
            var folder = Folder ?? Path.Combine(DataFolder.Path, FolderName);
            Directory.CreateDirectory(folder);
            var now = Quillane.Engine.Time.WallClock.UtcNow;
            var path = Path.Combine(folder, "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" + _written + ".txt");
            var sb = new StringBuilder();
            sb.Append("app: ").AppendLine(_appId);
            sb.Append("version: ").AppendLine(NativeDevice.VersionName);
            sb.Append("time: ").AppendLine(now.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            sb.Append("caught: ").AppendLine(where);
            sb.AppendLine().AppendLine(ex.ToString());
            sb.AppendLine().AppendLine("last log lines:");
            foreach (var l in lines) sb.AppendLine(l);
            if (!AtomicFile.TryWriteText(path, sb.ToString())) return null;
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Crash report cannot be written: {e.Message}");
            return null;
        }
    }

    // The preference store writes atomically, so saving here can only add what was not yet on disk.
    private static void SaveProgress()
    {
        try { Preferences.Save(); }
        catch (Exception e) { Console.Error.WriteLine($"Preferences cannot be saved after a failure: {e.Message}"); }
    }

    private static string FirstFrame(Exception ex)
    {
        var st = ex.StackTrace;
        if (string.IsNullOrEmpty(st)) return ex.Message;
        int nl = st.IndexOf('\n');
        return nl < 0 ? st : st[..nl];
    }
}
