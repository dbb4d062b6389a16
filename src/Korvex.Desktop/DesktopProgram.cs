using Korvex.Desktop.Audio;
using Korvex.Desktop.Demo;
using Korvex.Desktop.LocalServer;
using Korvex.Desktop.Platform;
using Korvex.Desktop.Rendering;
using Korvex.Desktop.Window;
using Korvex.Engine.Audio;
using Korvex.Engine.Core;
using Korvex.Engine.Logging;
using Korvex.Engine.Rendering;
using Korvex.Engine.Storage;
using Korvex.Platform.Ads;
using Korvex.Platform.Auth;
using Korvex.Platform.Http;
using Korvex.Platform.Matches;
using Korvex.Platform.Rooms;
using Korvex.Scenes;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Korvex.Desktop;

/// <summary>The composition root: configuration, the window, devices and stores, the engine, the first scene.</summary>
internal static class DesktopProgram
{
    public const int ExitNoDisplay = 1;
    public const int ExitBadSettings = 2;
    public const int ExitScreenshotFailed = 3;
    public const int ExitNoStorage = 4;

    public const string ServerLogFileName = "server.log";

    /// <summary>The folder below the user's data directory where a started server keeps its accounts.</summary>
    public const string ServerDataFolder = "server";

    /// <summary>The folder below the user's data directory where replayed matches are saved as text.</summary>
    public const string ExportFolder = "matches";

    public static int Run(string[] args)
    {
        if (ServeMode.IsRequested(args))
        {
            return ServeMode.Run(args);
        }
        var (launchAddress, optionArgs) = LaunchArguments.Split(args);
        DesktopOptions options;
        AppDirectories directories;
        string serverLog;
        string serverData;
        Uri authOrigin;
        InputScript? script;
        try
        {
            options = ReadOptions(BuildConfiguration(optionArgs));
            script = options.InputScript.Length > 0 ? InputScript.Parse(File.ReadLines(options.InputScript)) : null;
            var root = options.Root.Length > 0 ? options.Root : null;
            directories = AppDirectories.FromEnvironment(options.Profile.Length > 0 ? options.Profile : null, root);
            // One server serves every profile, so its log is the user's, not a profile's.
            var user = AppDirectories.FromEnvironment(null, root);
            serverLog = Path.Combine(user.StateDir, ServerLogFileName);
            serverData = Path.Combine(user.DataDir, ServerDataFolder);
            authOrigin = options.Auth.Origin(options.Rooms.ServerUrl);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine($"Korvex: {e.Message}");
            return ExitBadSettings;
        }
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return ExitNoDisplay;
        }
        try
        {
            directories.EnsureCreated();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Korvex cannot create its folders: {e.Message}");
            return ExitNoStorage;
        }
        using var logging = LoggingSetup.Create(directories.StateDir);
        using var settings = new FileSettingsStore(directories.ConfigDir, logging.CreateLogger("Korvex.Settings"));
        // A started server keeps its accounts beside the user's data, below --root for a --root run.
        options.Rooms = LocalServerLauncher.Attach(options.Rooms, serverLog, logging.CreateLogger("Korvex.LocalServer"),
            [$"--Auth:DataDirectory={serverData}"], out var launcher);
        var beforeAuthCall = launcher is not null && launcher.Origin == authOrigin.GetLeftPart(UriPartial.Authority) ? launcher.EnsureRunningAsync : (Func<Task>?)null;
        // Without --profile the name is empty, which no profile can be named.
        using var secrets = new SecretServiceKeeper(options.Profile, authOrigin);
        var kept = new KeptRefreshToken(secrets, new RefreshTokenFile(directories.DataDir, authOrigin), logging.CreateLogger("Korvex.Auth"));
        return RunWindow(options, script, launchAddress, logging, settings, authOrigin,
            host => new AuthClient(host, authOrigin, kept, beforeCall: beforeAuthCall), Path.Combine(directories.DataDir, ExportFolder));
    }

    /// <summary>appsettings.json beside the program, then KORVEX_ variables, then the command line.</summary>
    public static IConfiguration BuildConfiguration(string[] optionArgs) =>
        new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("KORVEX_")
            .AddCommandLine(optionArgs, s_switches)
            .Build();

    private static readonly Dictionary<string, string> s_switches = new()
    {
        ["--input-script"] = nameof(DesktopOptions.InputScript),
    };

    private static DesktopOptions ReadOptions(IConfiguration configuration)
    {
        var options = configuration.Get<DesktopOptions>() ?? new DesktopOptions();
        if (options.Screenshot.Length > 0 && options.Frames < 1)
        {
            throw new ArgumentException("--frames must be at least 1.");
        }
        return options;
    }

    private static int RunWindow(DesktopOptions options, InputScript? script, string launchAddress, ILoggerFactory logging, ISettingsStore settings,
        Uri authOrigin, Func<EngineHost, AuthClient> createAuth, string exportFolder)
    {
        var log = logging.CreateLogger("Korvex.Desktop");
        var screen = new Screen();
        var screenshot = options.Screenshot.Length > 0;
        using var window = GameWindow.Open(options.Window, hidden: screenshot, log);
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
            Settings = settings,
            Audio = (IAudioDevice?)raylibAudio ?? new SilentAudioDevice(),
            Facts = facts,
            Logging = logging,
            TextMeasurer = draw,
            Screen = screen,
        });
        using var auth = createAuth(host);
        using var pictures = new PictureDownloader();
        using var records = new AccountRecordsClient(host, authOrigin, auth);
        // A signed-in player's room connections carry its access token, so the room server knows it as its account.
        var rooms = new RoomService(host, options.Rooms with { AccessToken = auth.GetAccessToken });
        var context = new GameContext(
            host, rooms, new HouseAdNetwork(host, options.Ads), options.AdUnits, OnlinePlay: true,
            Auth: auth, Pictures: pictures, Files: new ZenityFilePicker(log), Records: records, ExportFolder: exportFolder);
        host.Scenes.Register(new MainMenuSceneBuilder(context));
        host.Scenes.Register(new GameSceneBuilder(context));
        host.Scenes.Register(new DemoSceneBuilder());
        if (!host.Scenes.Has(options.Scene))
        {
            Console.Error.WriteLine($"Korvex: there is no scene named '{options.Scene}'.");
            return ExitBadSettings;
        }
        host.Scenes.LoadNow(options.Scene);
        if (screenshot)
        {
            return window.RunForScreenshot(host, draw, options.Frames, options.Screenshot, script) ? 0 : ExitScreenshotFailed;
        }
        window.Run(host, draw, script, options.Measure > 0 ? new FrameMeter(options.Measure) : null);
        return 0;
    }
}
