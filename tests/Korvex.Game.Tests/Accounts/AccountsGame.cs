using Korvex.Accounts;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;
using Korvex.Game.Tests.Menu;
using Korvex.Hosted;
using Korvex.Platform.Ads;
using Korvex.Platform.Auth;
using Korvex.Platform.Http;
using Korvex.Platform.Rooms;
using Korvex.Scenes;
using Korvex.Testing;

namespace Korvex.Game.Tests.Accounts;

/// <summary>
/// One run of the game's menu with the accounts service: the real auth client against a server (its sign-in
/// kept in a data directory, so a new run with the same directory is the next start), or a test's own service.
/// </summary>
public sealed class AccountsGame : IDisposable
{
    private readonly AuthClient? _client;
    private readonly PictureDownloader _pictures = new();

    public AccountsGame(string origin, string dataDirectory, MemorySettingsStore? settings = null, IPaymentApi? payments = null)
        : this(settings, host => new AuthClient(host, new Uri(origin), new RefreshTokenFile(dataDirectory, new Uri(origin))), payments)
    {
    }

    public AccountsGame(MemorySettingsStore? settings, Func<EngineHost, IAuthService> auth, IPaymentApi? payments = null)
    {
        Settings = settings ?? new MemorySettingsStore();
        Game = new HeadlessGame(new EngineServices { Settings = Settings, Logging = Log });
        var host = Game.Host;
        Rooms = new OfflineRoomService(host);
        Auth = auth(host);
        _client = Auth as AuthClient;
        var context = new GameContext(host, Rooms, new HouseAdNetwork(host, new HouseAdSettings()), new AdUnitIds(), OnlinePlay: false,
            Auth, _pictures, Payments: payments);
        host.Scenes.Register(new MainMenuSceneBuilder(context));
        host.Scenes.Register(new MatchSceneStandIn());
        host.Scenes.LoadNow(SceneNames.MainMenu);
        Game.Seconds(1);
    }

    public MemorySettingsStore Settings { get; }
    public RecordingLogger Log { get; } = new();
    public HeadlessGame Game { get; }
    public OfflineRoomService Rooms { get; }
    public IAuthService Auth { get; }

    public UILoginController Menu => Game.Find<UILoginController>("MenuController");
    public string ActivePanel => Menu.ActivePanelName;
    public string DisplayName => Game.Text("DisplayNameText");
    public Engine.Pictures.Sprite? Photo => Game.Find<Image>("ProfilePhoto").Sprite;
    public string Warning => Game.IsShown(MenuPanels.Warning) ? Game.Text("WarningText") : "";

    /// <summary>Runs frames until the condition holds, as long as real time allows: the server answers in its own time.</summary>
    public void Until(Func<bool> condition, string what) =>
        Eventually.Until(condition, what, pump: Game.Frame, describe: () => $"panel {ActivePanel}, warning '{Warning}', locked {Menu.IsLocked}");

    public void Click(string name)
    {
        Game.Click(name);
        Game.Seconds(1);
    }

    /// <summary>Fills the sign-up form and sends it; done once the lock overlay has gone.</summary>
    public void SignUp(string email, string password, string userName)
    {
        Fill(MenuPanels.SignUpForm, email, password);
        Type("singupFormUserName", userName);
        Send(MenuPanels.SignUpForm);
    }

    /// <summary>Fills the login form (flipping to it first when needed) and sends it.</summary>
    public void LogIn(string email, string password)
    {
        if (ActivePanel != MenuPanels.LoginForm)
        {
            Click("singupFormSwitch");
            Game.Seconds(2);
        }
        Fill(MenuPanels.LoginForm, email, password);
        Send(MenuPanels.LoginForm);
    }

    /// <summary>Flips to the login form and sends it, leaving the call for the test to answer.</summary>
    public void LogInWithoutWaiting()
    {
        Click("singupFormSwitch");
        Game.Seconds(2);
        Game.Click("loginFormSubmit");
    }

    /// <summary>Closes the warning panel, as its OK does.</summary>
    public void CloseWarning()
    {
        Game.PressKey(Key.Escape);
        Game.Seconds(1);
    }

    private void Fill(string form, string email, string password)
    {
        Type(form + "Email", email);
        Type(form + "Password", password);
    }

    // Into an emptied field: a failed call leaves what was typed.
    public void Type(string field, string text)
    {
        Game.Find<InputField>(field).Value = "";
        Game.TypeInto(field, text);
    }

    private void Send(string form)
    {
        Game.Click(form + "Submit");
        Until(() => !Menu.IsLocked, "the accounts call answered");
        Game.Seconds(1);
    }

    public void Dispose()
    {
        _client?.Dispose();
        _pictures.Dispose();
    }
}
