/*
 * Writes log entries of Warning level and above to a writer the caller supplies, each prefixed
 * with its category. The loggers of one provider share that writer.
 */
using Microsoft.Extensions.Logging;

namespace Tilvo.Sandbox;

/// <summary>Sends the server's own log to a writer (standard error when run with the client).</summary>
internal sealed class WriterLoggerProvider(TextWriter writer) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new WriterLogger(writer, categoryName);
    /// <summary>
    /// The writer came from outside, so it stays open here.
    /// </summary>
    public void Dispose() { }

    private sealed class WriterLogger(TextWriter writer, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // Locking the shared writer keeps lines from different loggers whole; an exception
            // shows only as far as the formatter includes it.
            lock (writer) writer.WriteLine($"[sandbox] {category}: {formatter(state, exception)}");
        }
    }
}
