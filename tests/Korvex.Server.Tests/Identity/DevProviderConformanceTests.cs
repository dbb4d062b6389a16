using System.Net;
using System.Text.Json;
using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;
using Korvex.Server.Identity;
using Korvex.Server.Tests.Auth;
using Korvex.Testing.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Korvex.Server.Tests.Identity;

[Collection(AuthCollection.Name)]
public sealed class DevProviderConformanceTests(AuthServers servers)
{

    public static TheoryData<string, string> Issuers => new()
    {
        { DevIssuer.Google, SecurityAlgorithms.RsaSha256 },
        { DevIssuer.Apple, SecurityAlgorithms.EcdsaSha256 },
        { DevIssuer.Facebook, SecurityAlgorithms.RsaSha256 },
    };

    [Theory]
    [MemberData(nameof(Issuers))]
    public async Task A_standard_OpenID_client_signs_in_with_PKCE_and_a_nonce_and_the_token_checks_against_the_published_kid(string name, string algorithm)
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();
        var authority = $"{server.Origin}/idp/{name}";
        var client = new OidcClient(new OidcClientOptions
        {
            Authority = authority, ClientId = IdentityOptions.ClientId, ClientSecret = server.Services.GetRequiredService<DevClients>().Secret,
            RedirectUri = "http://127.0.0.1:4321/callback", Scope = "openid email profile", Browser = new PageBrowser(pages, TestUsers.Mira),
        });

        // This client leans on PKCE alone; the nonce a native app adds goes with the front channel.
        var nonce = Guid.NewGuid().ToString("N");
        var login = await client.LoginAsync(new LoginRequest { FrontChannelExtraParameters = new Parameters { { "nonce", nonce } } });

        Assert.False(login.IsError, login.Error);
        Assert.Equal(TestUsers.Mira, login.User.FindFirst("sub")?.Value);
        var token = new JsonWebToken(login.IdentityToken);
        Assert.Equal(authority, token.Issuer);
        Assert.Equal(algorithm, token.Alg);
        using var http = server.Client();
        var keys = new JsonWebKeySet(await http.GetStringAsync($"{authority}/jwks"));
        var key = Assert.Single(keys.Keys, k => k.Kid == token.Kid);
        var checkedToken = await new JsonWebTokenHandler().ValidateTokenAsync(login.IdentityToken, new TokenValidationParameters
        {
            ValidIssuer = authority, ValidAudience = IdentityOptions.ClientId, IssuerSigningKey = key, ValidAlgorithms = [algorithm],
        });
        Assert.True(checkedToken.IsValid, checkedToken.Exception?.Message);
        Assert.Equal(nonce, token.GetPayloadValue<string>("nonce"));
    }

    [Fact]
    public async Task A_code_is_good_once_with_its_own_verifier_and_a_replay_revokes_what_it_gave()
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();
        using var http = server.Client();

        var burnt = new DevFlow(server, DevIssuer.Google);
        var burntCode = await burnt.Code(pages, TestUsers.Mira);
        Assert.Equal((HttpStatusCode.BadRequest, "invalid_grant"), Error(await burnt.Exchange(http, burntCode, verifier: RandomTextOf(43))));
        // A wrong verifier uses the code up: the right one cannot follow it.
        Assert.Equal((HttpStatusCode.BadRequest, "invalid_grant"), Error(await burnt.Exchange(http, burntCode)));

        var flow = new DevFlow(server, DevIssuer.Google);
        var code = await flow.Code(pages, TestUsers.Mira);
        var (status, body) = await flow.Exchange(http, code);
        Assert.Equal(HttpStatusCode.OK, status);
        var accessToken = body.GetProperty("access_token").GetString();
        Assert.Equal(HttpStatusCode.OK, await UserInfo(http, flow.Issuer, accessToken));
        Assert.Equal((HttpStatusCode.BadRequest, "invalid_grant"), Error(await flow.Exchange(http, code)));
        Assert.Equal(HttpStatusCode.Unauthorized, await UserInfo(http, flow.Issuer, accessToken));

        var elsewhere = new DevFlow(server, DevIssuer.Google);
        var other = await elsewhere.Code(pages, TestUsers.Mira);
        var wrongIssuer = new DevFlow(server, DevIssuer.Apple);
        Assert.Equal((HttpStatusCode.BadRequest, "invalid_grant"), Error(await wrongIssuer.Exchange(http, other, elsewhere.Verifier)));
    }

    [Fact]
    public async Task Codes_and_access_tokens_run_out()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await AuthServer.Start(AccountStoreKind.Sqlite, time);
        using var pages = new ProviderPages();
        using var http = server.Client();
        var late = new DevFlow(server, DevIssuer.Google);
        var lateCode = await late.Code(pages, TestUsers.Mira);
        var flow = new DevFlow(server, DevIssuer.Google);
        var accessToken = await flow.Token(pages, TestUsers.Mira, "access_token");

        time.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal((HttpStatusCode.BadRequest, "invalid_grant"), Error(await late.Exchange(http, lateCode)));
        Assert.Equal(HttpStatusCode.OK, await UserInfo(http, flow.Issuer, accessToken));
        time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.Unauthorized, await UserInfo(http, flow.Issuer, accessToken));
    }

    [Fact]
    public async Task Cancel_sends_access_denied_with_the_state_to_the_redirect_address()
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();
        var flow = new DevFlow(server, DevIssuer.Apple);

        var answer = await pages.SignIn(flow.AuthorizeUrl, userId: null);

        Assert.Equal(HttpStatusCode.Redirect, answer.Status);
        Assert.StartsWith(flow.RedirectUri + "?", answer.Location!.ToString());
        Assert.Equal("access_denied", answer["error"]);
        Assert.Equal(flow.State, answer["state"]);
        Assert.Null(answer["code"]);
    }

    [Fact]
    public async Task Revocation_ends_the_clients_own_token_and_answers_unknown_ones_alike()
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();
        using var http = server.Client();
        var flow = new DevFlow(server, DevIssuer.Facebook);
        var accessToken = await flow.Token(pages, TestUsers.Mira, "access_token");

        Assert.Equal(HttpStatusCode.Unauthorized, await Revoke(http, flow, accessToken, secret: "not the secret"));
        Assert.Equal(HttpStatusCode.OK, await UserInfo(http, flow.Issuer, accessToken));
        Assert.Equal(HttpStatusCode.OK, await Revoke(http, flow, accessToken, flow.Secret));
        Assert.Equal(HttpStatusCode.Unauthorized, await UserInfo(http, flow.Issuer, accessToken));
        Assert.Equal(HttpStatusCode.OK, await Revoke(http, flow, "never issued", flow.Secret));
    }

    [Fact]
    public async Task A_public_client_revokes_its_own_token_without_a_secret()
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();
        using var http = server.Client();
        var flow = new DevFlow(server, DevIssuer.Facebook);
        var accessToken = await flow.Token(pages, TestUsers.Mira, "access_token");

        Assert.Equal(HttpStatusCode.OK, await Revoke(http, flow, accessToken, secret: null, clientId: IdentityOptions.OtherClientId));
        Assert.Equal(HttpStatusCode.OK, await UserInfo(http, flow.Issuer, accessToken));
        Assert.Equal(HttpStatusCode.Unauthorized, await Revoke(http, flow, accessToken, secret: null, clientId: "nobody"));
        Assert.Equal(HttpStatusCode.OK, await Revoke(http, flow, accessToken, secret: null));
        Assert.Equal(HttpStatusCode.Unauthorized, await UserInfo(http, flow.Issuer, accessToken));
    }

    [Fact]
    public async Task A_rotated_key_signs_new_tokens_while_the_one_before_stays_published()
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var http = server.Client();
        var issuer = $"{server.Origin}/idp/{DevIssuer.Google}";
        var before = Kids(await http.GetStringAsync(issuer + "/jwks"));

        using var rotated = await http.PostAsync(issuer + "/rotate", null);
        var kid = JsonDocument.Parse(await rotated.Content.ReadAsStringAsync()).RootElement.GetProperty("kid").GetString();

        var after = Kids(await http.GetStringAsync(issuer + "/jwks"));
        Assert.Equal(kid, after[0]);
        Assert.Contains(before[0], after);
        using var pages = new ProviderPages();
        var flow = new DevFlow(server, DevIssuer.Google);
        var idToken = await flow.Token(pages, TestUsers.Mira, "id_token");
        Assert.Equal(kid, new JsonWebToken(idToken).Kid);
    }

    public static TheoryData<string, string, string> RefusedRequests => new()
    {
        { "an address off this machine", IdentityOptions.ClientId, "http://example.org/callback" },
        { "a name rather than a loopback address", IdentityOptions.ClientId, "http://localhost:4321/callback" },
        { "an unregistered path", IdentityOptions.ClientId, "http://127.0.0.1:4321/elsewhere" },
        { "a query on the address", IdentityOptions.ClientId, "http://127.0.0.1:4321/callback?x=1" },
        { "another scheme", IdentityOptions.ClientId, "https://127.0.0.1:4321/callback" },
        { "an unknown client", "someone-else", "http://127.0.0.1:4321/callback" },
    };

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public async Task An_unregistered_client_or_redirect_address_gets_a_page_and_no_redirect(string why, string clientId, string redirectUri)
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();
        var flow = new DevFlow(server, DevIssuer.Google, clientId, redirectUri);

        var answer = await pages.SignIn(flow.AuthorizeUrl, TestUsers.Mira);

        Assert.True(answer.Status == HttpStatusCode.BadRequest && answer.Location is null, $"{why}: {answer.Status} {answer.Location}");
    }

    [Fact]
    public async Task Without_PKCE_S256_the_client_is_sent_back_with_invalid_request()
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();
        var flow = new DevFlow(server, DevIssuer.Google);

        var answer = await pages.SignIn(flow.AuthorizeUrl.Replace("code_challenge_method=S256", "code_challenge_method=plain"), TestUsers.Mira);

        Assert.Equal("invalid_request", answer["error"]);
        Assert.Equal(flow.State, answer["state"]);
    }

    [Fact]
    public async Task The_login_page_shows_every_name_as_text()
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();
        var flow = new DevFlow(server, DevIssuer.Google);

        var (status, html) = await pages.Open(flow.AuthorizeUrl.Replace("state=", "state=%3Cscript%3E"));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("&lt;b&gt;Zed&lt;/b&gt; &amp; &quot;Co&quot; O&#x27;Hara", html);
        Assert.DoesNotContain("<b>Zed", html);
        Assert.DoesNotContain("<script>", html);
    }

    private static (HttpStatusCode, string?) Error((HttpStatusCode Status, JsonElement Body) answer) =>
        (answer.Status, answer.Body.TryGetProperty("error", out var error) ? error.GetString() : null);

    private static async Task<HttpStatusCode> UserInfo(HttpClient http, string issuer, string? accessToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, issuer + "/userinfo");
        request.Headers.Authorization = new("Bearer", accessToken);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    private static async Task<HttpStatusCode> Revoke(HttpClient http, DevFlow flow, string token, string? secret, string clientId = IdentityOptions.ClientId)
    {
        var form = new Dictionary<string, string> { ["token"] = token, ["token_type_hint"] = "access_token", ["client_id"] = clientId };
        if (secret is not null) form["client_secret"] = secret;
        using var response = await http.PostAsync(flow.Issuer + "/revoke", new FormUrlEncodedContent(form));
        return response.StatusCode;
    }

    private static string[] Kids(string jwks) => new JsonWebKeySet(jwks).Keys.Select(k => k.Kid).ToArray();

    private static string RandomTextOf(int length) => new('a', length);
}
