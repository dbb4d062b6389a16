/*
 * Collects log entries as text in one concurrent queue, shared by the loggers of all categories,
 * so that a test can search what a server wrote.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Korvex.Server.Tests.Auth;

/// <summary>Every log line a server writes, at every level, with its exception in full.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// The live queue, not a copy: take a list of it before searching several times.
    /// </summary>
    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    public void Dispose() { }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Callers that ask first must not skip their Trace and Debug entries.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
