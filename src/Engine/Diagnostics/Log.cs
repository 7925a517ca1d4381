using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Quillane.Engine.Diagnostics;

/// <summary>Receives each line written, as characters valid only during the call (see <see cref="Log.AddSink(LogSpanSink)"/>).</summary>
public delegate void LogSpanSink(LogLevel level, ReadOnlySpan<char> message);

/// <summary>Severity of a log line; lines below <see cref="Log.MinLevel"/> are dropped.</summary>
public enum LogLevel
{
    /// <summary>Progress and diagnostics.</summary>
    Info = 0,
    /// <summary>Something went wrong and was handled.</summary>
    Warning = 1,
    /// <summary>A fault that needs attention.</summary>
    Error = 2,
    /// <summary>As a level filter: nothing is written.</summary>
    None = 3,
}

/// <summary>
/// The engine's log: lines at three levels to the console, to a file in the data folder once one is opened, and to any
/// added sinks. Safe from any thread.
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;
    // Copied when a sink is added or removed, so that writing a line walks them without copying.
    private static Action<LogLevel, string>[] s_sinks = Array.Empty<Action<LogLevel, string>>();
    private static LogSpanSink[] s_spanSinks = Array.Empty<LogSpanSink>();
    [ThreadStatic] private static char[]? t_line;
    private static readonly HashSet<string> s_once = new();

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinLevel { get; set; } = LogLevel.Info;

    // An engine reset restores the level and forgets the once-only messages; sinks, console and file are the
    // caller's (a test keeps its capture across a reset).
    static Log() => Core.Runtime.ResetHooks += static () =>
    {
        MinLevel = LogLevel.Info;
        ResetOnce();
    };

    /// <summary>Whether lines also go to standard error (off in tests that capture them).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>The log file being written, or null.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>
    /// Writes an information line from an interpolated string without making it (unless a sink takes strings):
    /// <c>Log.Info($"融合 {kind} ============")</c>. Nothing is formatted when information lines are filtered out.
    /// </summary>
    public static void Info([InterpolatedStringHandlerArgument] ref LogInfoInterpolation message)
    {
        if (!message.Enabled) return;
        Write(LogLevel.Info, message.Written, null);
        message.Release();
    }

    /// <summary>Writes an information line from characters.</summary>
    public static void Info(ReadOnlySpan<char> message) => Write(LogLevel.Info, message, null);
    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    /// <summary>Writes a warning line from characters (put together in a caller's buffer, without a string).</summary>
    public static void Warning(ReadOnlySpan<char> message) => Write(LogLevel.Warning, message, null);
    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes the line only the first time this key is seen (missing resources, repeated faults).</summary>
    public static void Once(LogLevel level, string key, string message)
    {
        lock (s_lock) if (!s_once.Add(key)) return;
        Write(level, message);
    }

    /// <summary>Writes <paramref name="message"/> at <paramref name="level"/> to the console, the file and the sinks, if the level passes <see cref="MinLevel"/>.</summary>
    public static void Write(LogLevel level, string message) => Write(level, message.AsSpan(), message);

    /// <summary>Writes a line of <paramref name="level"/> from an interpolated string without making it (see <see cref="Info(ref LogInfoInterpolation)"/>).</summary>
    public static void Write(LogLevel level, [InterpolatedStringHandlerArgument(nameof(level))] ref LogInfoInterpolation message)
    {
        if (!message.Enabled) return;
        Write(level, message.Written, null);
        message.Release();
    }

    /// <summary>
    /// The line is put together in a buffer of the writing thread and goes to the console and the file as characters;
    /// a string is made only for sinks that take strings (the one given when the caller has it).
    /// </summary>
    private static void Write(LogLevel level, ReadOnlySpan<char> message, string? asString)
    {
        if (level < MinLevel || level == LogLevel.None) return;
        string tag = level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };
        var buffer = t_line ??= new char[256];
        int need = 14 + tag.Length + message.Length; // "HH:mm:ss.fff", two spaces, the tag, the message
        if (buffer.Length < need) t_line = buffer = new char[Math.Max(need, buffer.Length * 2)];
        DateTime.Now.TryFormat(buffer, out int n, "HH:mm:ss.fff", CultureInfo.InvariantCulture);
        buffer[n++] = ' ';
        tag.AsSpan().CopyTo(buffer.AsSpan(n));
        n += tag.Length;
        buffer[n++] = ' ';
        message.CopyTo(buffer.AsSpan(n));
        n += message.Length;
        var line = buffer.AsSpan(0, n);
        Action<LogLevel, string>[] sinks;
        LogSpanSink[] spanSinks;
        lock (s_lock)
        {
            if (ToConsole) { Console.Error.Write(line); Console.Error.WriteLine(); }
            try { if (s_file != null) { s_file.Write(line); s_file.WriteLine(); } }
            catch (IOException) { s_file = null; }
            sinks = s_sinks;
            spanSinks = s_spanSinks;
        }
        foreach (var s in spanSinks) s(level, message);
        if (sinks.Length == 0) return;
        asString ??= new string(message);
        foreach (var s in sinks) s(level, asString);
    }

    /// <summary>Also writes lines to this file (appended), for example "quillane.log" in the data folder.</summary>
    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                s_file?.Dispose();
                s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Log file {path} cannot be opened: {ex.Message}");
            }
        }
    }

    /// <summary>Flushes and closes the log file.</summary>
    public static void CloseFile()
    {
        lock (s_lock) { s_file?.Dispose(); s_file = null; FilePath = null; }
    }

    /// <summary>Adds a receiver of every line written (tests capture the log this way); called on the writing thread.</summary>
    public static void AddSink(Action<LogLevel, string> sink) { lock (s_lock) s_sinks = [.. s_sinks, sink]; }
    /// <summary>Removes a receiver added with <see cref="AddSink(Action{LogLevel, string})"/>.</summary>
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (s_lock) s_sinks = Without(s_sinks, sink); }

    /// <summary>Adds a receiver that takes each line as characters: lines written without a string stay without one.</summary>
    public static void AddSink(LogSpanSink sink) { lock (s_lock) s_spanSinks = [.. s_spanSinks, sink]; }
    /// <summary>Removes a receiver added with <see cref="AddSink(LogSpanSink)"/>.</summary>
    public static void RemoveSink(LogSpanSink sink) { lock (s_lock) s_spanSinks = Without(s_spanSinks, sink); }

    private static T[] Without<T>(T[] list, T item) where T : class
    {
        int i = Array.IndexOf(list, item);
        if (i < 0) return list;
        var copy = new T[list.Length - 1];
        Array.Copy(list, 0, copy, 0, i);
        Array.Copy(list, i + 1, copy, i, list.Length - i - 1);
        return copy;
    }

    internal static void ResetOnce() { lock (s_lock) s_once.Clear(); }
}
