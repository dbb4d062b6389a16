using System.Text;
using Microsoft.Extensions.Logging;

namespace Korvex.Engine.Logging;

/// <summary>
/// One category's entries as plain-text lines: local time, level, category, message. Continuation
/// lines (multi-line messages, exceptions) are indented, so no message can pass for an entry of its own.
/// </summary>
internal sealed class FileLogger(string category, RollingLogFile file, TimeProvider time) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel))
        {
            return;
        }
        var line = new StringBuilder()
            .Append(time.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff"))
            .Append(' ').Append(LevelName(logLevel))
            .Append(' ').Append(category).Append(": ");
        AppendIndented(line, formatter(state, exception));
        if (exception is not null)
        {
            line.Append("\n    ");
            AppendIndented(line, exception.ToString());
        }
        file.Write(line.ToString());
    }

    private static void AppendIndented(StringBuilder line, string text) =>
        line.Append(text.ReplaceLineEndings("\n    "));

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "crit",
    };
}
