using System.Buffers.Text;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Web;
using Korvex.Hosted;
using Korvex.Platform.Auth;
using Korvex.Platform.Identity;
using Korvex.Testing;
using Korvex.Testing.Server;

namespace Korvex.Platform.Tests.Identity;

/// <summary>The browser sign-in against the server's development identity provider, through a scripted browser.</summary>
public sealed class BrowserSignInTests : IAsyncLifetime
{
    private const string Secret = "test-client-secret";
    private const string Mira = "100000000000001";
    private readonly TempDirectory _data = new();
    private readonly RecordingLogger _log = new();
    private readonly ScriptedBrowser _browser = new();
    private readonly List<IDisposable> _owned = [];
    private AuthServer _server = null!;

    public async Task InitializeAsync() => _server = await AuthServer.Start(AccountStoreKind.Sqlite, settings: new Dictionary<string, string>
    {
        ["Identity:DevelopmentProvider"] = "true",
        ["Identity:ClientSecret"] = Secret,
    });

    public async Task DisposeAsync()
    {
        _owned.ForEach(o => o.Dispose());
        _browser.Dispose();
        _data.Dispose();
        await _server.DisposeAsync();
    }

    private ProviderTokens Tokens()
    {
        var tokens = new ProviderTokens(p => new RefreshTokenFile(_data.Path, new Uri(_server.Origin), "provider-" + p));
        _owned.Add(tokens);
        return tokens;
    }

    private BrowserIdentityProvider Provider(string name, ISystemBrowser? browser = null, TimeSpan? limit = null, ProviderTokens? tokens = null)
    {
        var provider = new BrowserIdentityProvider(name, new IdentityProviderSettings
        {
            Issuer = $"{_server.Origin}/idp/{name}",
            ClientId = "korvex-dev",
            HashNonce = name == ProviderNames.Apple,
        }, browser ?? _browser, tokens ?? Tokens(), _log, limit);
        _owned.Add(provider);
        return provider;
    }

    [Theory]
    [InlineData(ProviderNames.Google, false)]
    [InlineData(ProviderNames.Apple, true)]
    public async Task A_consent_gives_a_code_that_only_its_verifier_exchanges_for_a_token_carrying_the_nonce(string name, bool hashed)
    {
        _browser.Choice = Mira;
        var nonce = Pkce.RandomValue();
        var grant = await Provider(name).SignIn(nonce, CancellationToken.None);

        var asked = HttpUtility.ParseQueryString(_browser.Opened.Single().Query);
        Assert.Equal(("code", "S256", Pkce.Challenge(grant.CodeVerifier)), (asked["response_type"], asked["code_challenge_method"], asked["code_challenge"]));
        Assert.StartsWith("openid ", asked["scope"]);
        Assert.Equal(hashed ? Pkce.NonceDigest(nonce) : nonce, asked["nonce"]);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/callback$", grant.RedirectUri);
        Assert.Equal(nonce, grant.RawNonce);
        Assert.DoesNotContain(grant.Code, grant.ToString());

        using (var wrong = await Exchange(name, grant.Code, grant.RedirectUri, Pkce.RandomValue()))
        {
            Assert.Equal(HttpStatusCode.BadRequest, wrong.StatusCode);
        }
        // The wrong verifier spent the code, so a real client would start again; this one proves the claims with a fresh flow.
        grant = await Provider(name).SignIn(nonce, CancellationToken.None);
        using var right = await Exchange(name, grant.Code, grant.RedirectUri, grant.CodeVerifier);
        var idToken = JsonDocument.Parse(await right.Content.ReadAsStringAsync()).RootElement.GetProperty("id_token").GetString()!;
        var claims = JsonDocument.Parse(Base64Url.DecodeFromChars(idToken.Split('.')[1])).RootElement;
        Assert.Equal((hashed ? Pkce.NonceDigest(nonce) : nonce, Mira), (claims.GetProperty("nonce").GetString(), claims.GetProperty("sub").GetString()));

        await AssertClosed(grant.RedirectUri);
        AssertNothingSecretLogged(nonce, grant);
    }

    [Theory]
    [InlineData(ScriptedBrowser.Cancel, "the player's Cancel on the provider's page")]
    [InlineData(ScriptedBrowser.Close, "a closed tab, after the time limit")]
    [InlineData("lock", "the game's own Cancel")]
    public async Task A_flow_that_is_not_consented_ends_as_a_cancel_and_closes_its_listener(string choice, string why)
    {
        _browser.Choice = choice == "lock" ? ScriptedBrowser.Close : choice;
        using var cancel = new CancellationTokenSource();
        var provider = Provider(ProviderNames.Google, limit: TimeSpan.FromSeconds(choice == ScriptedBrowser.Close ? 1 : 60));
        var signIn = provider.SignIn(Pkce.RandomValue(), cancel.Token);
        if (choice == "lock")
        {
            await Eventually.UntilAsync(() => Task.FromResult(_browser.Opened.Count == 1), "the page opened");
            await cancel.CancelAsync();
        }

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => signIn);
        Assert.True(_browser.Problems.IsEmpty, why + ": " + string.Join("; ", _browser.Problems));
        var redirect = HttpUtility.ParseQueryString(_browser.Opened.Single().Query)["redirect_uri"]!;
        await AssertClosed(redirect);
    }

    [Fact]
    public async Task Stray_requests_to_the_redirect_address_are_refused_and_the_flow_still_takes_its_own_answer()
    {
        _browser.Choice = Mira;
        var strays = new List<HttpStatusCode>();
        var browser = new StrayFirst(_browser, strays);

        var grant = await Provider(ProviderNames.Google, browser).SignIn(Pkce.RandomValue(), CancellationToken.None);

        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.NotFound], strays);
        Assert.NotEmpty(grant.Code);
    }

    [Fact]
    public async Task No_browser_is_a_failure_of_its_own_and_a_wrong_issuer_is_refused_before_any_page_opens()
    {
        _browser.Available = false;
        var noBrowser = await Assert.ThrowsAsync<ProviderFlowException>(() => Provider(ProviderNames.Google).SignIn(Pkce.RandomValue(), CancellationToken.None));
        Assert.Equal("browser_unavailable", noBrowser.Error);

        _browser.Available = true;
        var other = new BrowserIdentityProvider(ProviderNames.Google, new IdentityProviderSettings { Issuer = $"{_server.Origin}/idp/apple/../google/", ClientId = "korvex-dev" },
            _browser, Tokens(), _log);
        _owned.Add(other);
        var foreign = await Assert.ThrowsAsync<ProviderFlowException>(() => other.SignIn(Pkce.RandomValue(), CancellationToken.None));
        Assert.Equal("invalid_configuration", foreign.Error);
        Assert.Empty(_browser.Opened);
    }

    [Fact]
    public async Task Disconnect_asks_the_provider_to_revoke_the_kept_token_as_a_public_client_and_forgets_it()
    {
        _browser.Choice = Mira;
        var tokens = Tokens();
        var revocations = new RecordingHandler("/revoke");
        var provider = new BrowserIdentityProvider(ProviderNames.Facebook,
            new IdentityProviderSettings { Issuer = $"{_server.Origin}/idp/facebook", ClientId = "korvex-dev" }, _browser, tokens, _log, handler: revocations);
        _owned.Add(provider);
        var grant = await provider.SignIn(Pkce.RandomValue(), CancellationToken.None);
        using var exchanged = await Exchange(ProviderNames.Facebook, grant.Code, grant.RedirectUri, grant.CodeVerifier);
        var token = JsonDocument.Parse(await exchanged.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        await tokens.Write(ProviderNames.Facebook, token);
        Assert.Equal(HttpStatusCode.OK, await MeWith(token));

        await provider.Disconnect();

        var (address, form) = Assert.Single(revocations.Seen);
        Assert.Equal($"{_server.Origin}/idp/facebook/revoke", address);
        Assert.Equal((token, "access_token", "korvex-dev", null), (form["token"], form["token_type_hint"], form["client_id"], form["client_secret"]));
        Assert.Null(await tokens.Read(ProviderNames.Facebook));
        // Revoked at the provider, not only forgotten here: the token no longer opens the graph.
        Assert.Equal(HttpStatusCode.Unauthorized, await MeWith(token));
        AssertNothingSecretLogged(token, grant);
    }

    private async Task<HttpStatusCode> MeWith(string token)
    {
        using var http = _server.Client();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/idp/facebook/me?fields=id");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request);
        return reply.StatusCode;
    }

    /// <summary>Passes every call on, and keeps the form posts to one path: where they went and what they carried.</summary>
    private sealed class RecordingHandler(string path) : DelegatingHandler(new SocketsHttpHandler())
    {
        public List<(string Address, System.Collections.Specialized.NameValueCollection Form)> Seen { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri!.AbsolutePath.EndsWith(path, StringComparison.Ordinal))
            {
                Seen.Add((request.RequestUri.AbsoluteUri, HttpUtility.ParseQueryString(await request.Content!.ReadAsStringAsync(cancellationToken))));
            }
            return await base.SendAsync(request, cancellationToken);
        }
    }

    private async Task<HttpResponseMessage> Exchange(string name, string code, string redirect, string verifier)
    {
        using var http = _server.Client();
        return await http.PostAsync($"/idp/{name}/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = redirect, ["code_verifier"] = verifier,
            ["client_id"] = "korvex-dev", ["client_secret"] = Secret,
        }));
    }

    private static async Task AssertClosed(string redirect)
    {
        using var tcp = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => tcp.ConnectAsync(IPAddress.Loopback, new Uri(redirect).Port));
    }

    private void AssertNothingSecretLogged(string secret, ProviderGrant grant)
    {
        var secrets = new[] { secret, grant.Code, grant.CodeVerifier, Pkce.Challenge(grant.CodeVerifier) }
            .Concat(_browser.Opened.Select(o => HttpUtility.ParseQueryString(o.Query)["state"]!));
        Assert.NotEmpty(_log.Entries);
        Assert.DoesNotContain(_log.Entries, e => secrets.Any(e.Message.Contains));
    }

    /// <summary>Before the real browser, requests to the redirect address that a stray page could make: a wrong state, no state, another path.</summary>
    private sealed class StrayFirst(ISystemBrowser browser, List<HttpStatusCode> strays) : ISystemBrowser
    {
        public bool Open(Uri address)
        {
            _ = Task.Run(async () =>
            {
                var redirect = HttpUtility.ParseQueryString(address.Query)["redirect_uri"]!;
                using var http = new HttpClient();
                foreach (var stray in new[] { redirect + "?code=forged&state=wrong", redirect + "?code=forged", redirect.Replace("/callback", "/other") + "?state=x" })
                {
                    using var reply = await http.GetAsync(stray);
                    strays.Add(reply.StatusCode);
                }
                browser.Open(address);
            });
            return true;
        }
    }
}
