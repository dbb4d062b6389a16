using Korvex.Desktop.Audio;
using Korvex.Desktop.Demo;
using Korvex.Desktop.Platform;
using Korvex.Desktop.Rendering;
using Korvex.Desktop.Window;
using Korvex.Engine.Audio;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Engine.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Korvex.Desktop;

/// <summary>The composition root: configuration, the window, devices and stores, the engine, the first scene.</summary>
internal static class DesktopProgram
{
    public const int ExitNoDisplay = 1;
    public const int ExitBadSettings = 2;
    public const int ExitScreenshotFailed = 3;

    public static int Run(string[] args)
    {
        var (launchAddress, optionArgs) = LaunchArguments.Split(args);
        DesktopOptions options;
        try
        {
            options = ReadOptions(BuildConfiguration(optionArgs));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or InvalidDataException)
        {
            Console.Error.WriteLine($"Korvex: {e.Message}");
            return ExitBadSettings;
        }
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return ExitNoDisplay;
        }
        using var logging = LoggerFactory.Create(b => b
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            })
            .SetMinimumLevel(LogLevel.Information));
        return RunWindow(options, launchAddress, logging);
    }

    /// <summary>appsettings.json beside the program, then KORVEX_ variables, then the command line.</summary>
    public static IConfiguration BuildConfiguration(string[] optionArgs) =>
        new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("KORVEX_")
            .AddCommandLine(optionArgs)
            .Build();

    private static DesktopOptions ReadOptions(IConfiguration configuration)
    {
        var options = configuration.Get<DesktopOptions>() ?? new DesktopOptions();
        if (options.Screenshot.Length > 0 && options.Frames < 1)
        {
            throw new ArgumentException("--frames must be at least 1.");
        }
        return options;
    }

    private static int RunWindow(DesktopOptions options, string launchAddress, ILoggerFactory logging)
    {
        var log = logging.CreateLogger("Korvex.Desktop");
        var screen = new Screen();
        var screenshot = options.Screenshot.Length > 0;
        using var window = GameWindow.Open(options.Window, screen, hidden: screenshot, log);
        if (window is null)
        {
            Console.Error.WriteLine("Korvex could not open a window on this display.");
            return ExitNoDisplay;
        }
        using var fonts = FontSet.Load(options.Fonts, log);
        using var draw = new RaylibDrawContext(fonts);
        using var raylibAudio = RaylibAudioDevice.TryOpen(log);
        using var facts = new DesktopHostFacts(launchAddress, log);
        var host = new EngineHost(new EngineServices
        {
            Settings = OpenSettings(options.Profile),
            Audio = (IAudioDevice?)raylibAudio ?? new SilentAudioDevice(),
            Facts = facts,
            Logging = logging,
            TextMeasurer = draw,
            Screen = screen,
        });
        host.Scenes.Register(new DemoSceneBuilder());
        host.Scenes.LoadNow(DemoSceneBuilder.Name);
        if (screenshot)
        {
            return window.RunForScreenshot(host, draw, options.Frames, options.Screenshot) ? 0 : ExitScreenshotFailed;
        }
        window.Run(host, draw);
        return 0;
    }

    // Where the profile's settings file is opened; until the file store is in, settings last one run.
    private static ISettingsStore OpenSettings(string profile) => new MemorySettingsStore();
}
