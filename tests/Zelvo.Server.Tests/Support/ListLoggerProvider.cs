/*
 * Collects log output in memory: CreateLogger hands out loggers that format their entries and add
 * them to the provider's one queue. The queue is concurrent because server threads may log while a
 * test reads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Zelvo.Server.Tests.Support;

/// <summary>Keeps every log line, so tests can read what the server logged.</summary>
public sealed class ListLoggerProvider : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new ListLogger(this, categoryName);

    /// <summary>
    /// Leaves Lines untouched, so they can still be read after disposal.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class ListLogger(ListLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// An entry without an exception ends in a space, as in "Warning Some.Category: text ".
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
