/*
 * Hands out loggers that all append to one shared concurrent queue, which a test reads back as a
 * snapshot.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Support;

/// <summary>Loggers that keep every line, for tests of what the server reports.</summary>
internal sealed class LoggerFactoryCapture : ILoggerFactory
{
    private readonly ConcurrentQueue<(LogLevel Level, string Category, string Message)> _lines = new();

    /// <summary>
    /// Copies the queue at each read, so a list already taken misses later lines.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Category, string Message)> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider) { }

    /// <summary>
    /// Lines stay readable after disposal.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(LoggerFactoryCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Stores the formatted text alone: an exception leaves a trace only if the formatter
        /// writes it in.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue((logLevel, category, formatter(state, exception)));
    }
}
