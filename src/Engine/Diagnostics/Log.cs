using System.Text;

namespace Quillane.Engine.Diagnostics;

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
    private static readonly List<Action<LogLevel, string>> s_sinks = new();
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
    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes the line only the first time this key is seen (missing resources, repeated faults).</summary>
    public static void Once(LogLevel level, string key, string message)
    {
        lock (s_lock) if (!s_once.Add(key)) return;
        Write(level, message);
    }

    /// <summary>Writes <paramref name="message"/> at <paramref name="level"/> to the console, the file and the sinks, if the level passes <see cref="MinLevel"/>.</summary>
    public static void Write(LogLevel level, string message)
    {
        if (level < MinLevel || level == LogLevel.None) return;
        string tag = level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };
        string line = $"{DateTime.Now:HH:mm:ss.fff} {tag} {message}";
        Action<LogLevel, string>[] sinks;
        lock (s_lock)
        {
            if (ToConsole) Console.Error.WriteLine(line);
            try { s_file?.WriteLine(line); }
            catch (IOException) { s_file = null; }
            sinks = s_sinks.Count == 0 ? Array.Empty<Action<LogLevel, string>>() : s_sinks.ToArray();
        }
        foreach (var s in sinks) s(level, message);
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
    public static void AddSink(Action<LogLevel, string> sink) { lock (s_lock) s_sinks.Add(sink); }
    /// <summary>Removes a receiver added with <see cref="AddSink"/>.</summary>
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (s_lock) s_sinks.Remove(sink); }

    internal static void ResetOnce() { lock (s_lock) s_once.Clear(); }
}
