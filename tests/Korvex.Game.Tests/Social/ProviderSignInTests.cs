using System.Web;
using Korvex.Game.Tests.Menu;
using Korvex.Hosted;
using Korvex.Platform.Auth;
using Korvex.Platform.Identity;
using Korvex.Scenes;
using Korvex.Testing;
using Korvex.Testing.Server;

namespace Korvex.Game.Tests.Social;

/// <summary>The login screen's provider buttons, whole flows against the server's development provider through a scripted browser.</summary>
[Collection(SingleInstances.Name)]
public sealed class ProviderSignInTests(IdentityServer server) : IClassFixture<IdentityServer>, IDisposable
{
    private const string Mira = "100000000000001";
    private readonly IdentityGames _games = new(server);

    private ScriptedBrowser Browser => _games.Browser;

    private IdentityGame Start(TimeSpan? timeLimit = null, Func<IIdentityProvider, IIdentityProvider>? google = null, HttpMessageHandler? authHandler = null) =>
        _games.Start(timeLimit: timeLimit, google: google, authHandler: authHandler);

    public void Dispose() => _games.Dispose();

    [Theory]
    [InlineData("GoogleSignOut", System.Net.HttpStatusCode.OK)]
    [InlineData("GoogleDisconnect", System.Net.HttpStatusCode.Unauthorized)]
    public async Task Googles_sign_out_forgets_its_token_and_disconnect_revokes_it_both_leaving_the_player_signed_in(string button, System.Net.HttpStatusCode afterwards)
    {
        Browser.Choice = Mira;
        var game = Start();
        game.Click("singupFormGoogle");
        game.Until(() => game.ActivePanel == MenuPanels.User && game.Game.IsShown("GoogleButton"), "signed in with Google, the way to its controls shown");
        var token = (await game.Tokens.Read(ProviderNames.Google))!;
        game.Game.Seconds(1);
        game.Click("GoogleButton");
        game.Until(() => game.ActivePanel == MenuPanels.Google, "Google's card");
        game.Game.Seconds(1);

        game.Click(button);
        game.Until(() => game.ActivePanel == MenuPanels.User && !game.Game.IsShown("GoogleButton"), "back on the user panel without Google's button");

        Assert.Null(await game.Tokens.Read(ProviderNames.Google));
        Assert.Equal(afterwards, server.Status("/idp/google/userinfo", token));
        Assert.Equal((MenuPanels.User, "Mira Stone"), (game.ActivePanel, game.DisplayName));
        Assert.NotNull(game.Auth.CurrentUser);
        // Nothing of Google's is kept for the next start either.
        var next = Start();
        next.Until(() => next.ActivePanel == MenuPanels.User, "the kept sign-in taken up");
        next.Game.Seconds(1);
        Assert.False(next.Game.IsShown("GoogleButton"));
    }

    [Theory]
    [InlineData("singupFormGoogle", ProviderNames.Google)]
    [InlineData("singupFormApple", ProviderNames.Apple)]
    [InlineData("singupFormFacebook", ProviderNames.Facebook)]
    public async Task Each_provider_button_signs_in_through_the_browser_with_name_and_photo_and_keeps_no_secret_in_the_log_or_the_settings(string button, string provider)
    {
        Browser.Choice = Mira;
        var game = Start();

        game.Click(button);
        game.Until(() => game.ActivePanel == MenuPanels.User && !game.Menu.IsLocked, "signed in with " + provider);
        game.Until(() => game.Game.Find<Engine.UI.Image>("ProfilePhoto").Sprite != GameData.GetInstance()!.defaultProfilePhoto, "the provider's photo shown");

        Assert.Equal(("Mira Stone", ""), (game.DisplayName, game.Warning));
        // Signed in with the social network, its row shows the first name without a Connect.
        var social = provider == ProviderNames.Facebook ? "Mira" : "";
        game.Until(() => game.Game.Text("SocialName") == social, "the social row");
        Assert.Equal(provider == ProviderNames.Facebook ? "Mira" : "Mira Stone", game.Rooms.NickName);
        Assert.StartsWith($"{server.Origin}/idp/{provider}/authorize?", Browser.Opened.Single().AbsoluteUri);
        var asked = HttpUtility.ParseQueryString(Browser.Opened.Single().Query);
        if (provider == ProviderNames.Apple)
        {
            // A fresh nonce over the 62 letters and digits, which the request carries as its digest.
            var rawNonce = game.Game.Find<Korvex.Accounts.LoginManager>("MenuController").RawNonce;
            Assert.Matches("^[A-Za-z0-9]{32}$", rawNonce);
            Assert.Equal(Pkce.NonceDigest(rawNonce), asked["nonce"]);
        }
        var providerToken = await game.Tokens.Read(provider);
        Assert.NotNull(providerToken);
        // Something of the run's own goes into the file, so that what is not there is looked for in a file that is.
        game.Settings.SetString("probe", "1");
        game.Settings.Save();
        var secrets = new[] { asked["state"]!, asked["nonce"]!, asked["code_challenge"]!, providerToken };
        Assert.DoesNotContain(game.Lines, line => secrets.Any(line.Contains) || line.Contains("code=", StringComparison.Ordinal));
        Assert.DoesNotContain(secrets, File.ReadAllText(game.Settings.FilePath).Contains);

        // The next start takes the sign-in up again; signing out forgets the provider's token with ours.
        var next = Start();
        next.Until(() => next.ActivePanel == MenuPanels.User, "the kept sign-in taken up");
        next.Game.Seconds(1);
        next.Click("AccountButton");
        await Eventually.UntilAsync(async () => await next.Tokens.Read(provider) is null, "the provider's token forgotten at sign-out");
    }

    [Theory]
    [InlineData(ScriptedBrowser.Cancel)]
    [InlineData(ScriptedBrowser.Close)]
    [InlineData("LockCancel")]
    public void A_sign_in_the_player_does_not_finish_leaves_no_message_and_no_overlay(string how)
    {
        Browser.Choice = how == ScriptedBrowser.Cancel ? ScriptedBrowser.Cancel : ScriptedBrowser.Close;
        var game = Start(timeLimit: TimeSpan.FromSeconds(how == ScriptedBrowser.Close ? 1 : 60));

        game.Click("singupFormGoogle");
        Assert.True(game.Menu.IsLocked || how == ScriptedBrowser.Cancel);
        if (how == "LockCancel")
        {
            game.Until(() => Browser.Opened.Count == 1, "the provider's page opened");
            Assert.True(game.Game.IsShown("LockCancel"));
            game.Click("LockCancel");
        }
        game.Until(() => !game.Menu.IsLocked, "the flow ended");
        game.Game.Seconds(1);

        Assert.Equal((MenuPanels.SignUpForm, "", false), (game.ActivePanel, game.Warning, game.Game.IsShown(MenuPanels.Lock)));
        Assert.Null(game.Auth.CurrentUser);
        Assert.Single(Browser.Opened);
    }

    [Theory]
    [InlineData("wrong verifier")]
    [InlineData("code used twice")]
    [InlineData("another nonce")]
    [InlineData("another provider's code")]
    [InlineData("another app's code")]
    [InlineData("games sign-in, no ID token")]
    public void A_credential_the_server_refuses_shows_Auth_Failed_and_a_grant_without_an_ID_token_never_reaches_it(string fault)
    {
        Browser.Choice = Mira;
        var calls = new CountingHandler();
        ProviderGrant? first = null;
        using var otherData = new TempDirectory();
        using var otherTokens = new ProviderTokens(p => new RefreshTokenFile(otherData.Path, new Uri(server.Origin), p));
        // The provider's other registered app: a code made for it is not ours to exchange.
        using var otherApp = new BrowserIdentityProvider(ProviderNames.Google,
            new IdentityProviderSettings { Issuer = $"{server.Origin}/idp/google", ClientId = "korvex-dev-other" }, Browser, otherTokens, new RecordingLogger());
        var game = Start(authHandler: calls, google: real => fault == "another app's code" ? otherApp : new Tampered(real, grant => fault switch
        {
            "wrong verifier" => new ProviderGrant(grant.Provider, grant.Code, Pkce.RandomValue(), grant.RedirectUri, grant.RawNonce),
            "code used twice" => first ??= grant,
            "another nonce" => new ProviderGrant(grant.Provider, grant.Code, grant.CodeVerifier, grant.RedirectUri, "another-nonce-" + grant.RawNonce),
            "another provider's code" => new ProviderGrant(ProviderNames.Apple, grant.Code, grant.CodeVerifier, grant.RedirectUri, grant.RawNonce),
            _ => grant,
        }));
        if (fault == "code used twice")
        {
            SignInAndOut(game);
        }
        var before = calls.Provider;

        if (fault.StartsWith("games", StringComparison.Ordinal)) game.Game.Find<Korvex.Accounts.LoginManager>("MenuController").OnGamesSignIn();
        else game.Click("singupFormGoogle");
        game.Until(() => game.Warning.Length > 0, "the refusal shown");

        Assert.Equal((AuthFailedException.GeneralFailure, MenuPanels.SignUpForm, false), (game.Warning, game.ActivePanel, game.Menu.IsLocked));
        Assert.Equal(fault.StartsWith("games", StringComparison.Ordinal) ? before : before + 1, calls.Provider);
    }

    private static void SignInAndOut(IdentityGame game)
    {
        game.Click("singupFormGoogle");
        game.Until(() => game.ActivePanel == MenuPanels.User && !game.Menu.IsLocked, "the first sign-in");
        game.Game.Seconds(1);
        game.Click("AccountButton");
        game.Until(() => game.ActivePanel == MenuPanels.SignUpForm, "signed out");
        game.Game.Seconds(1);
    }

    /// <summary>The real provider, whose grant the test changes before the game gets it.</summary>
    private sealed class Tampered(IIdentityProvider real, Func<ProviderGrant, ProviderGrant> change) : IIdentityProvider
    {
        public string Name => real.Name;
        public async Task<ProviderGrant> SignIn(string? rawNonce, CancellationToken cancel) => change(await real.SignIn(rawNonce, cancel));
        public Task<bool> IsConnected() => real.IsConnected();
        public Task SignOut() => real.SignOut();
        public Task Disconnect() => real.Disconnect();
    }

    /// <summary>Counts the auth client's provider sign-ins that reach the network.</summary>
    private sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        private int _provider;

        public int Provider => _provider;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri?.AbsolutePath == Protocol.Auth.AuthPaths.Provider) Interlocked.Increment(ref _provider);
            return base.SendAsync(request, cancellationToken);
        }
    }
}
