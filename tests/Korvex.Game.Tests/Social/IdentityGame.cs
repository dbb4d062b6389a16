using Korvex.Accounts;
using Korvex.Engine.Core;
using Korvex.Engine.Storage;
using Korvex.Game.Tests.Menu;
using Korvex.Hosted;
using Korvex.Platform.Ads;
using Korvex.Platform.Auth;
using Korvex.Platform.Http;
using Korvex.Platform.Identity;
using Korvex.Platform.Rooms;
using Korvex.Platform.Social;
using Korvex.Scenes;
using Korvex.Testing;
using Korvex.Testing.Server;

namespace Korvex.Game.Tests.Social;

/// <summary>
/// One run of the menu as the desktop wires it for identity providers: the real auth client, the browser
/// sign-in of each provider and the social network against a server, through a scripted browser. The
/// settings file and the kept tokens live in directories of the test's own, so a new run with the same ones
/// is the next start.
/// </summary>
public sealed class IdentityGame : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    public IdentityGame(string origin, string dataDirectory, string configDirectory, ScriptedBrowser browser, bool gameRequestKey = false,
        TimeSpan? timeLimit = null, Func<IIdentityProvider, IIdentityProvider>? google = null, HttpMessageHandler? authHandler = null)
    {
        Browser = browser;
        Settings = new FileSettingsStore(configDirectory, Log, saveDelay: TimeSpan.Zero);
        Game = new HeadlessGame(new EngineServices { Settings = Settings, Logging = Log });
        var host = Game.Host;
        var server = new Uri(origin);
        Tokens = Own(new ProviderTokens(p => new RefreshTokenFile(dataDirectory, server, "provider-" + p)));
        var auth = Own(new AuthClient(host, server, new RefreshTokenFile(dataDirectory, server), handler: authHandler, providerTokens: Tokens));
        Auth = auth;
        var providers = ProviderNames.All.ToDictionary(p => p, p => (IIdentityProvider)Own(new BrowserIdentityProvider(p, new IdentityProviderSettings
        {
            Issuer = $"{origin}/idp/{p}",
            ClientId = "korvex-dev",
            HashNonce = p == ProviderNames.Apple,
        }, browser, Tokens, Log, timeLimit)));
        if (google is not null) providers[ProviderNames.Google] = google(providers[ProviderNames.Google]);
        var pictures = Own(new PictureDownloader());
        var social = Own(new GraphSocialNetwork(new SocialSettings { GraphUrl = $"{origin}/idp/facebook", AppId = "korvex-dev" }, Tokens,
            providers[ProviderNames.Facebook], auth, browser, pictures, Log, timeLimit));
        Rooms = new OfflineRoomService(host);
        var context = new GameContext(host, Rooms, new HouseAdNetwork(host, new HouseAdSettings()), new AdUnitIds(), OnlinePlay: false,
            auth, pictures, Providers: providers, Social: social, Sharing: new SocialMenuSettings(new Uri("https://korvex.example/play"), gameRequestKey));
        host.Scenes.Register(new MainMenuSceneBuilder(context));
        host.Scenes.Register(new MatchSceneStandIn());
        host.Scenes.LoadNow(SceneNames.MainMenu);
        Game.Seconds(1);
    }

    public FileSettingsStore Settings { get; }
    public RecordingLogger Log { get; } = new();
    public HeadlessGame Game { get; }
    public OfflineRoomService Rooms { get; }
    public IAuthService Auth { get; }
    public ProviderTokens Tokens { get; }
    public ScriptedBrowser Browser { get; }

    public UILoginController Menu => Game.Find<UILoginController>("MenuController");
    public string ActivePanel => Menu.ActivePanelName;
    public string DisplayName => Game.Text("DisplayNameText");
    public string Warning => Game.IsShown(MenuPanels.Warning) ? Game.Text("WarningText") : "";

    public void Until(Func<bool> condition, string what) =>
        Eventually.Until(condition, what, pump: Game.Frame, describe: () => $"panel {ActivePanel}, warning '{Warning}', locked {Menu.IsLocked}");

    public void Click(string name)
    {
        Game.Click(name);
        Game.Seconds(0.5f);
    }

    /// <summary>Every log line of this run.</summary>
    public IEnumerable<string> Lines => Log.Entries.Select(e => e.Message);

    public void Dispose()
    {
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        Settings.Dispose();
    }

    private T Own<T>(T owned) where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }
}
