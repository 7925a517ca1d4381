/*
 * Acts as a logging provider whose loggers all append to one shared queue, in which tests then
 * look for lines. The queue is concurrent because server threads may log at the same time.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quillane.Server.Tests.Support;

/// <summary>Keeps every log line a server writes, for tests of what it logs.</summary>
public sealed class LogSink : ILoggerProvider
{
    public sealed record Line(LogLevel Level, string Category, string Text, Exception? Error, IReadOnlyList<KeyValuePair<string, object?>> Values);

    public ConcurrentQueue<Line> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Leaves the lines in place, so they can still be read after the server has stopped.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Keeps both the formatted text and the named values; a state that is not such a list
        /// gives an empty one.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink.Lines.Enqueue(new Line(logLevel, category, formatter(state, exception), exception,
                state as IReadOnlyList<KeyValuePair<string, object?>> ?? []));
    }
}
