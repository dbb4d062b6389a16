using Microsoft.Extensions.Logging;

namespace Korvex.Engine.Logging;

/// <summary>Builds the developer log: one-line console output and a rolling file in the state directory.</summary>
public static class LoggingSetup
{
    public const string LogFileName = "korvex.log";

    /// <summary>
    /// A logger factory writing info, warnings and errors to the console (optional) and to
    /// <c>korvex.log</c> in <paramref name="stateDir"/>. Dispose it at exit: the console writes in the background.
    /// </summary>
    public static ILoggerFactory Create(string stateDir, bool console = true, LogLevel minimumLevel = LogLevel.Information,
        long maxFileBytes = 1024 * 1024, int keepOldFiles = 3)
    {
        var file = new RollingLogFile(Path.Combine(stateDir, LogFileName), maxFileBytes, keepOldFiles);
        return LoggerFactory.Create(builder =>
        {
            builder.SetMinimumLevel(minimumLevel);
            // Framework chatter (HTTP client, hosting) only when it matters.
            builder.AddFilter("Microsoft", LogLevel.Warning);
            builder.AddFilter("System", LogLevel.Warning);
            if (console)
            {
                builder.AddSimpleConsole(options =>
                {
                    options.SingleLine = true;
                    options.TimestampFormat = "HH:mm:ss ";
                });
            }
            builder.AddProvider(new FileLoggerProvider(file));
        });
    }
}
