using System.Text.Json;
using Korvex.Engine.Pictures;
using Korvex.Hosted;
using Korvex.Platform.Auth;
using Korvex.Platform.Http;
using Korvex.Platform.Identity;
using Korvex.Platform.Social;
using Korvex.Testing;
using Korvex.Testing.Server;

namespace Korvex.Platform.Tests.Social;

/// <summary>The social network client against the development provider's graph, signed in through the scripted browser.</summary>
public sealed class GraphSocialNetworkTests : IAsyncLifetime
{
    private const string Mira = "100000000000001";
    private readonly TempDirectory _data = new();
    private readonly RecordingLogger _log = new();
    private readonly ScriptedBrowser _browser = new() { Choice = Mira };
    private readonly HeadlessGame _game = new();
    private readonly List<IDisposable> _owned = [];
    private AuthServer _server = null!;
    private ProviderTokens _tokens = null!;
    private AuthClient _auth = null!;
    private GraphSocialNetwork _social = null!;

    public async Task InitializeAsync()
    {
        _server = await AuthServer.Start(AccountStoreKind.Sqlite, settings: new Dictionary<string, string> { ["Identity:DevelopmentProvider"] = "true" });
        var origin = new Uri(_server.Origin);
        _tokens = Own(new ProviderTokens(p => new RefreshTokenFile(_data.Path, origin, "provider-" + p)));
        _auth = Own(new AuthClient(_game.Host, origin, new RefreshTokenFile(_data.Path, origin), providerTokens: _tokens));
        var facebook = Own(new BrowserIdentityProvider(ProviderNames.Facebook,
            new IdentityProviderSettings { Issuer = $"{_server.Origin}/idp/facebook", ClientId = "korvex-dev" }, _browser, _tokens, _log));
        _social = Own(new GraphSocialNetwork(new SocialSettings { GraphUrl = $"{_server.Origin}/idp/facebook", AppId = "korvex-dev" }, _tokens, facebook, _auth,
            _browser, Own(new PictureDownloader()), _log));
    }

    public async Task DisposeAsync()
    {
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _browser.Dispose();
        _data.Dispose();
        await _server.DisposeAsync();
    }

    private T Own<T>(T owned) where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }

    [Fact]
    public async Task A_login_without_a_kept_token_signs_in_once_and_then_queries_pictures_and_events_go_with_its_token()
    {
        Assert.False((await _social.LogIn(["public_profile"], interactive: false)).LoggedIn);
        Assert.Empty(_browser.Opened);

        var login = await _social.LogIn(["public_profile"], interactive: true);
        Assert.Equal((true, Mira), (login.LoggedIn, login.UserId));
        Assert.NotNull(_auth.CurrentUser);
        Assert.True((await _social.LogIn(["public_profile"], interactive: false)).LoggedIn);
        Assert.Single(_browser.Opened);

        var name = await _social.Get("me?fields=first_name");
        Assert.Equal("Mira", name.Result!.Value.GetProperty("first_name").GetString());
        var picture = await _social.Get("me/picture?type=square&height=128&width=128");
        Assert.Equal((128, 128), (PictureDecoder.Decode(picture.Picture!).Width, PictureDecoder.Decode(picture.Picture!).Height));

        _social.LogAppEvent("level_done", 3, new Dictionary<string, object?> { ["level"] = "hard" });
        using var http = _server.Client();
        await Eventually.UntilAsync(async () => (await http.GetStringAsync("/idp/facebook/korvex-dev/activities")).Contains("level_done"), "the event in the sink");
        var token = await _tokens.Read(ProviderNames.Facebook);
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(token!));
    }

    [Theory]
    [InlineData("https://elsewhere.example/me")]
    [InlineData("//elsewhere.example/me")]
    [InlineData("../../auth/me")]
    [InlineData("me/..%2F..%2Fauth")]
    [InlineData("me\\friends")]
    [InlineData("")]
    public async Task A_path_that_could_leave_the_graph_is_refused_before_any_request(string path)
    {
        await _tokens.Write(ProviderNames.Facebook, "any");

        var result = await _social.Get(path);

        Assert.Equal("not a graph path", result.Error);
    }

    [Fact]
    public async Task A_token_the_network_has_ended_is_forgotten_so_the_next_login_asks_again()
    {
        await _tokens.Write(ProviderNames.Facebook, "ended-token");

        var result = await _social.Get("me?fields=first_name");

        Assert.NotNull(result.Error);
        Assert.Null(await _tokens.Read(ProviderNames.Facebook));
        Assert.False((await _social.LogIn(["public_profile"], interactive: false)).LoggedIn);
    }

    [Theory]
    [InlineData("request=8812&to%5B0%5D=100000000000002&to%5B1%5D=100000000000003", false, "", "8812", 2)]
    [InlineData("request=&to%5B0%5D=100000000000002", true, "", "", 0)]
    [InlineData("", true, "", "", 0)]
    [InlineData("error_code=4201&error_message=User+canceled", true, "", "", 0)]
    [InlineData("error_code=100&error_message=Bad+request", false, "Bad request", "", 0)]
    public async Task A_dialog_succeeds_only_with_an_id_and_no_error(string answer, bool cancelled, string error, string id, int recipients)
    {
        var social = Own(new GraphSocialNetwork(new SocialSettings { GraphUrl = $"{_server.Origin}/idp/facebook", AppId = "korvex-dev" }, _tokens,
            new NoSignIn(), _auth, new AnsweringBrowser(answer), Own(new PictureDownloader()), _log));

        var result = await social.AppRequest("Come play");

        Assert.Equal((cancelled, error, id, recipients), (result.Cancelled, result.Error, result.Id, result.Recipients.Count));
        Assert.Equal(id.Length > 0, result.Succeeded);
    }

    /// <summary>A browser whose dialog answers at once with the given query (and the dialog's own state).</summary>
    private sealed class AnsweringBrowser(string answer) : ISystemBrowser
    {
        public bool Open(Uri address)
        {
            var query = System.Web.HttpUtility.ParseQueryString(address.Query);
            _ = Task.Run(async () =>
            {
                using var http = new HttpClient();
                using var _ = await http.GetAsync($"{query["redirect_uri"]}?{answer}{(answer.Length > 0 ? "&" : "")}state={Uri.EscapeDataString(query["state"]!)}");
            });
            return true;
        }
    }

    private sealed class NoSignIn : IIdentityProvider
    {
        public string Name => ProviderNames.Facebook;
        public Task<ProviderGrant> SignIn(string? rawNonce, CancellationToken cancel) => throw new OperationCanceledException();
        public Task<bool> IsConnected() => Task.FromResult(false);
        public Task SignOut() => Task.CompletedTask;
        public Task Disconnect() => Task.CompletedTask;
    }
}
