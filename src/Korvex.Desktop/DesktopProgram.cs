using Korvex.Desktop.Audio;
using Korvex.Desktop.Demo;
using Korvex.Desktop.Instance;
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
using Korvex.Hosted;
using Korvex.Platform.Contacts;
using Korvex.Platform.Http;
using Korvex.Platform.Identity;
using Korvex.Platform.Links;
using Korvex.Platform.Payments;
using Korvex.Platform.Matches;
using Korvex.Platform.Social;
using Korvex.Platform.Rooms;
using Korvex.Protocol.Links;
using Korvex.Protocol.Payments;
using Korvex.Scenes;
using Korvex.Social;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvex.Desktop;

/// <summary>The composition root: configuration, the window, devices and stores, the engine, the first scene.</summary>
internal static class DesktopProgram
{
    public const int ExitNoDisplay = 1;
    public const int ExitBadSettings = 2;
    public const int ExitScreenshotFailed = 3;
    public const int ExitNoStorage = 4;

    public const string ServerLogFileName = "server.log";

    public const string HandedOverText = "Korvex is already running with this profile; the address went to its window.";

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
        var registerScheme = LaunchArguments.TakeFlag(ref optionArgs, LaunchArguments.RegisterSchemeFlag);
        DesktopOptions options;
        AppDirectories directories;
        string serverLog;
        string serverData;
        Uri authOrigin;
        TimeSpan identityLimit;
        SocialSettings social;
        SocialMenuSettings sharing;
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
            identityLimit = options.Identity.TimeLimit;
            social = new SocialSettings
            {
                GraphUrl = options.Social.GraphUrl.Length > 0 ? options.Social.GraphUrl : IdentityClientOptions.DevelopmentIssuer(authOrigin, ProviderNames.Facebook),
                AppId = options.Social.AppId,
            };
            social.GraphRoot();
            // Without an address of its own, a share carries the game's web home: its invitation host.
            sharing = new SocialMenuSettings(new Uri(options.Social.ShareUrl.Length > 0 ? options.Social.ShareUrl : options.Links.InvitationHost, UriKind.Absolute),
                options.Social.GameRequestKey);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine($"Korvex: {e.Message}");
            return ExitBadSettings;
        }
        if (launchAddress.Length > 0 && !LaunchArguments.IsAccepted(launchAddress, options.Links))
        {
            Console.Error.WriteLine("Korvex: the address is no link of this game; it is ignored.");
            launchAddress = "";
        }
        if (registerScheme)
        {
            return SchemeSetup.RunFlag(options);
        }
        // A start that only hands its address to the running window needs no display.
        if (SingleInstance.TryHandOver(directories.RuntimeDir, launchAddress, NullLogger.Instance))
        {
            Console.WriteLine(HandedOverText);
            return 0;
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
        // Before the log is opened: a second window of the profile would write into the same file.
        var inbox = new HandOverInbox(options.Links, NullLogger.Instance);
        SingleInstance? instance;
        try
        {
            (var start, instance) = SingleInstance.Start(directories.RuntimeDir, launchAddress, inbox.Receive, NullLogger.Instance);
            if (start == InstanceStart.HandedOver)
            {
                Console.WriteLine(HandedOverText);
                return 0;
            }
        }
        catch (IOException e)
        {
            // The game still plays; only a second window of this profile is not turned away.
            Console.Error.WriteLine($"Korvex cannot tell whether it runs already, so it runs anyway: {e.Message}");
            instance = null;
        }
        using var _ = instance;
        using var logging = LoggingSetup.Create(directories.StateDir);
        inbox.Log = logging.CreateLogger("Korvex.Instance");
        instance?.Log = inbox.Log;
        using var settings = new FileSettingsStore(directories.ConfigDir, logging.CreateLogger("Korvex.Settings"));
        // A started server keeps its accounts beside the user's data, below --root for a --root run.
        // While no provider is configured, the program's own server stands in for them, so that their buttons work without the internet.
        List<string> serverArgs = [$"--Auth:DataDirectory={serverData}"];
        if (options.Identity.UsesDevelopmentProvider) serverArgs.Add("--Identity:DevelopmentProvider=true");
        options.Rooms = LocalServerLauncher.Attach(options.Rooms, serverLog, logging.CreateLogger("Korvex.LocalServer"), serverArgs, out var launcher);
        var beforeAuthCall = launcher is not null && launcher.Origin == authOrigin.GetLeftPart(UriPartial.Authority) ? launcher.EnsureRunningAsync : (Func<Task>?)null;
        // Without --profile the name is empty, which no profile can be named.
        using var secrets = new SecretServiceKeeper(options.Profile, authOrigin);
        var kept = new KeptRefreshToken(secrets, new RefreshTokenFile(directories.DataDir, authOrigin), logging.CreateLogger("Korvex.Auth"));
        var invitations = new InvitationContext(
            new FriendsList(settings, logging.CreateLogger("Korvex.Friends")),
            new LongDynamicLinks(options.Links),
            options.Links,
            new VCardContactsReader(options.ContactsFile.Length > 0 ? options.ContactsFile : Path.Combine(directories.DataDir, VCardContactsReader.DefaultFileName)),
            SchemeSetup.For(options, logging.CreateLogger("Korvex.Links")));
        // The providers' tokens are kept as the sign-in is, each an item and a file of its own.
        var providerSecrets = ProviderNames.All.ToDictionary(p => p, p => new SecretServiceKeeper(options.Profile, authOrigin, "provider-" + p));
        using var providerTokens = new ProviderTokens(p => new KeptRefreshToken(providerSecrets[p],
            new RefreshTokenFile(directories.DataDir, authOrigin, "provider-" + p), logging.CreateLogger("Korvex.Auth")));
        var browser = new XdgOpenBrowser(logging.CreateLogger("Korvex.Identity"), options.Identity.BrowserCommand);
        var providers = options.Identity.Providers(authOrigin).ToDictionary(p => p.Key, p => new BrowserIdentityProvider(
            p.Key, p.Value, browser, providerTokens, logging.CreateLogger("Korvex.Identity"), identityLimit,
            beforeCall: launcher is not null && new Uri(p.Value.Issuer).GetLeftPart(UriPartial.Authority) == launcher.Origin ? launcher.EnsureRunningAsync : null));
        var payments = options.Payments with
        {
            Endpoint = options.Payments.Endpoint.Length > 0 ? options.Payments.Endpoint : authOrigin.GetLeftPart(UriPartial.Authority) + PaymentPaths.Api,
        };
        try
        {
            var identity = new DesktopIdentity(browser, providers, providerTokens, social, identityLimit, sharing,
                launcher is not null && social.GraphRoot().GetLeftPart(UriPartial.Authority) == launcher.Origin ? launcher.EnsureRunningAsync : null);
            return RunWindow(options, script, launchAddress, logging, settings, inbox, invitations,
                host => new AuthClient(host, authOrigin, kept, beforeCall: beforeAuthCall, providerTokens: providerTokens), identity,
                authOrigin, Path.Combine(directories.DataDir, ExportFolder),
                auth => CreatePayments(payments, auth, logging.CreateLogger("Korvex.Payments"), beforeAuthCall));
        }
        finally
        {
            foreach (var provider in providers.Values) provider.Dispose();
            foreach (var keeper in providerSecrets.Values) keeper.Dispose();
        }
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
        if (DynamicLinkFormat.Problem(options.Links.InvitationHost, options.Links.UrlScheme) is { } problem)
        {
            throw new ArgumentException(problem);
        }
        return options;
    }

    // Without keys there is nothing to sign with: the buy panel says coins cannot be bought.
    private static PaymentApiClient? CreatePayments(PaymentApiSettings settings, AuthClient auth, ILogger log, Func<Task>? beforeCall)
    {
        try
        {
            return new PaymentApiClient(settings, log, auth.GetAccessToken, beforeCall: beforeCall);
        }
        catch (ArgumentException e)
        {
            log.LogWarning("Coins cannot be bought: {Problem}", e.Message);
            return null;
        }
    }

    private static int RunWindow(DesktopOptions options, InputScript? script, string launchAddress, ILoggerFactory logging, ISettingsStore settings,
        HandOverInbox inbox, InvitationContext invitations, Func<EngineHost, AuthClient> createAuth, DesktopIdentity identity,
        Uri authOrigin, string exportFolder, Func<AuthClient, PaymentApiClient?> createPayments)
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
        using var payments = createPayments(auth);
        using var records = new AccountRecordsClient(host, authOrigin, auth);
        using var social = new GraphSocialNetwork(identity.Social, identity.Tokens, identity.Providers[ProviderNames.Facebook], auth, identity.Browser,
            pictures, logging.CreateLogger("Korvex.Social"), identity.TimeLimit, beforeCall: identity.BeforeGraphCall);
        // A signed-in player's room connections carry its access token, so the room server knows it as its account.
        var rooms = new RoomService(host, options.Rooms with { AccessToken = auth.GetAccessToken });
        var context = new GameContext(
            host, rooms, new HouseAdNetwork(host, options.Ads), options.AdUnits, OnlinePlay: true,
            Auth: auth, Pictures: pictures, Files: new ZenityFilePicker(log), Invitations: invitations,
            Providers: identity.Providers.ToDictionary(p => p.Key, p => (IIdentityProvider)p.Value), Social: social, Sharing: identity.Sharing,
            Records: records, ExportFolder: exportFolder, Payments: payments);
        // Addresses handed over by later starts reach the game on its main thread.
        inbox.Attach(address => host.MainThread.Post(() => facts.ReceiveLaunchAddress(address)));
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
