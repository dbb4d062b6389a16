using Microsoft.Extensions.Logging;

namespace Korvex.Desktop.Platform;

/// <summary>The URL scheme's registration as this run makes it: the program, its profile and root.</summary>
internal static class SchemeSetup
{
    /// <summary>The scheme's registration for this program, started again with this run's profile and root.</summary>
    public static UrlSchemeRegistration For(DesktopOptions options, ILogger log)
    {
        var command = ProgramCommand.Current();
        if (options.Profile.Length > 0)
        {
            command.AddRange(["--profile", options.Profile]);
        }
        if (options.Root.Length > 0)
        {
            command.AddRange(["--root", Path.GetFullPath(options.Root)]);
        }
        return new UrlSchemeRegistration(UrlSchemeRegistration.ApplicationsDir(Environment.GetEnvironmentVariable), command, options.Links.UrlScheme, log);
    }

    /// <summary>--register-scheme: registers and exits, without a window; the exit code.</summary>
    public static int RunFlag(DesktopOptions options)
    {
        using var logging = LoggerFactory.Create(builder => builder.AddConsole());
        var registration = For(options, logging.CreateLogger("Korvex.Links"));
        var failure = registration.Register().GetAwaiter().GetResult();
        if (failure is not null)
        {
            Console.Error.WriteLine($"Korvex: {failure}");
            return DesktopProgram.ExitBadSettings;
        }
        Console.WriteLine($"Korvex opens {options.Links.UrlScheme}: links now ({registration.EntryPath}).");
        return 0;
    }
}
