/*
 * Gives each category its own logger over one shared rolling file and clock; disposing the
 * provider closes that file, and entries written afterwards are dropped.
 */
using Microsoft.Extensions.Logging;

namespace Korvex.Engine.Logging;

/// <summary>Writes every category's entries to one rolling plain-text file.</summary>
[ProviderAlias("File")]
public sealed class FileLoggerProvider(RollingLogFile file, TimeProvider? time = null) : ILoggerProvider
{
    private readonly TimeProvider _time = time ?? TimeProvider.System;

    public RollingLogFile File { get; } = file;

    public ILogger CreateLogger(string categoryName) => new FileLogger(categoryName, File, _time);

    public void Dispose() => File.Dispose();
}
