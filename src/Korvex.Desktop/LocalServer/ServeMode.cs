using Korvex.Engine.Logging;
using Korvex.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.CommandLine;
using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.Logging;

namespace Korvex.Desktop.LocalServer;

/// <summary>
/// The program's <c>--serve</c> mode: it runs the room server itself, logging to a file, so a window can
/// start the server as a process of its own without knowing where a separate server build lives.
/// </summary>
internal static class ServeMode
{
    public const string Switch = "--serve";
    private const string LogSwitch = "--server-log";

    /// <summary>The server's own appsettings.json is copied here, apart from the window's.</summary>
    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "server");

    private const string DevelopmentSettings = "appsettings.Development.json";

    public static bool IsRequested(string[] args) => args.Length > 0 && args[0] == Switch;

    /// <summary>The command line of a serving process: its log file, then settings for the server.</summary>
    public static IEnumerable<string> Arguments(string logFile, IEnumerable<string> serverArgs) =>
        [Switch, LogSwitch, logFile, .. serverArgs];

    private static void InsertBeforeCommandLine(ConfigurationManager settings, string file)
    {
        var source = new JsonConfigurationSource { Path = file, Optional = true };
        source.ResolveFileProvider();
        // The host reads the command line early as well; the last source of it is the one that wins.
        var commandLine = settings.Sources.ToList().FindLastIndex(s => s is CommandLineConfigurationSource);
        settings.Sources.Insert(commandLine < 0 ? settings.Sources.Count : commandLine, source);
    }

    public static int Run(string[] args)
    {
        if (args.Length < 3 || args[1] != LogSwitch)
        {
            Console.Error.WriteLine($"Korvex: {Switch} needs {LogSwitch} FILE, then the server's settings.");
            return DesktopProgram.ExitBadSettings;
        }
        using var file = new FileLoggerProvider(new RollingLogFile(args[2]));
        var log = file.CreateLogger("Korvex.Server");
        try
        {
            using var app = RoomServerApp.Build(args[3..], ContentRoot, builder =>
            {
                builder.Logging.ClearProviders();
                builder.Logging.AddProvider(file);
            },
            // The server a window starts stands in for the hosted services on this machine, as in development;
            // the command line still wins.
            settings => InsertBeforeCommandLine(settings, Path.Combine(ContentRoot, DevelopmentSettings)));
            app.Run();
            return 0;
        }
        catch (Exception e)
        {
            // Most often the address is taken: another window's server won the race for it.
            log.LogError(e, "The room server stopped: {Error}", e.Message);
            return 1;
        }
    }
}
