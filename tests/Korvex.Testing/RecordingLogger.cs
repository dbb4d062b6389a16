/*
 * Gathers the formatted messages of all categories in one list, since the factory hands out itself
 * as the logger, and guards that list with a lock.
 */
using Microsoft.Extensions.Logging;

namespace Korvex.Testing;

/// <summary>A logger (and factory) that keeps every entry, for tests that check what was logged.</summary>
public sealed class RecordingLogger : ILogger, ILoggerFactory
{
    private readonly List<(LogLevel Level, string Message)> _entries = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (_entries)
            {
                // Copied under the lock, so a caller can enumerate the result while other threads
                // log.
                return [.. _entries];
            }
        }
    }

    /// <summary>
    /// The snapshot is taken when this is called, so entries logged later don't appear.
    /// </summary>
    public IEnumerable<string> At(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter)
    {
        lock (_entries)
        {
            // An exception is kept only as far as the formatter writes it into the message.
            _entries.Add((logLevel, formatter(state, exception)));
        }
    }

    public ILogger CreateLogger(string categoryName) => this;

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }
}
