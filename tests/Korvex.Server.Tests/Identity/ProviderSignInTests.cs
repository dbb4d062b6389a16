using System.Net;
using Korvex.Protocol.Auth;
using Korvex.Server.Identity;
using Korvex.Server.Tests.Auth;
using Korvex.Testing.Server;

namespace Korvex.Server.Tests.Identity;

[Collection(AuthCollection.Name)]
public sealed class ProviderSignInTests(AuthServers servers)
{

    [Theory]
    [InlineData(DevIssuer.Google, TestUsers.Tomas)]
    [InlineData(DevIssuer.Apple, TestUsers.Tomas)]
    [InlineData(DevIssuer.Facebook, TestUsers.Tomas)]
    public async Task The_browser_flow_signs_in_with_the_servers_code_exchange_and_the_same_person_comes_back_to_the_same_account(string provider, string user)
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();
        using var client = server.Client();

        var first = (await new DevFlow(server, provider).SignIn(pages, user)).Ok<ProviderSession>();
        var again = (await new DevFlow(server, provider).SignIn(pages, user)).Ok<ProviderSession>();

        Assert.Equal(first.Session.UserId, again.Session.UserId);
        Assert.Equal("Tomas Reed", first.Session.DisplayName);
        Assert.False(string.IsNullOrEmpty(first.ProviderAccessToken));
        Assert.True(first.ProviderExpiresIn > 0);
        Assert.StartsWith($"{server.Origin}/idp/", first.Session.PhotoUrl);
        Assert.Equal(first.Session.UserId, (await client.Me(again.Session.AccessToken)).Ok<AccountInfo>().UserId);
        // The provider token it hands back is the one the social features call the provider with.
        using var me = new HttpRequestMessage(HttpMethod.Get, $"{server.Origin}/idp/{provider}/userinfo");
        me.Headers.Authorization = new("Bearer", first.ProviderAccessToken);
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(me)).StatusCode);
    }

    [Fact]
    public async Task Connecting_a_provider_hands_a_signed_in_player_its_token_once_and_leaves_the_account_as_it_is()
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();
        using var client = server.Client();
        var ada = (await client.SignUp(AuthCalls.NewEmail())).Ok<AuthSession>();
        var flow = new DevFlow(server, DevIssuer.Facebook);
        var code = await flow.Code(pages, TestUsers.Tomas);

        // Nobody signed in: refused before the code is looked at, so it still works below.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.Json(HttpMethod.Post, AuthPaths.ProviderConnect, flow.SignInRequest(code))).Status);
        var connected = (await client.Json(HttpMethod.Post, AuthPaths.ProviderConnect, flow.SignInRequest(code), ada.AccessToken)).Ok<ProviderConnection>();
        Assert.True(connected.ProviderExpiresIn > 0);
        using var me = new HttpRequestMessage(HttpMethod.Get, $"{server.Origin}/idp/facebook/me?fields=id");
        me.Headers.Authorization = new("Bearer", connected.ProviderAccessToken);
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(me)).StatusCode);

        Assert.NotEqual(HttpStatusCode.OK, (await client.Json(HttpMethod.Post, AuthPaths.ProviderConnect, flow.SignInRequest(code), ada.AccessToken)).Status);
        (await client.Json(HttpMethod.Post, AuthPaths.ProviderConnect, new ProviderSignInRequest("facebook", AccessToken: connected.ProviderAccessToken), ada.AccessToken))
            .Refused(HttpStatusCode.BadRequest, AuthErrorCode.MalformedRequest);
        Assert.Equal(ada.UserId, (await client.Me(ada.AccessToken)).Ok<AccountInfo>().UserId);
        // Not linked either: the same person signing in with the network has an account of their own.
        var social = (await new DevFlow(server, DevIssuer.Facebook).SignIn(pages, TestUsers.Tomas)).Ok<ProviderSession>();
        Assert.NotEqual(ada.UserId, social.Session.UserId);
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task Credentials_the_client_holds_sign_in_and_an_ID_tokens_nonce_only_once(AccountStoreKind store)
    {
        var server = await servers.Get(store);
        using var pages = new ProviderPages();
        using var client = server.Client();
        var google = new DevFlow(server, DevIssuer.Google);
        var idToken = await google.Token(pages, TestUsers.Tomas, "id_token");
        var facebook = new DevFlow(server, DevIssuer.Facebook);
        var accessToken = await facebook.Token(pages, TestUsers.Tomas, "access_token");

        var signedIn = (await client.Json(HttpMethod.Post, AuthPaths.Provider, new ProviderSignInRequest("google", IdToken: idToken, RawNonce: google.RawNonce)))
            .Ok<ProviderSession>();
        Assert.Null(signedIn.ProviderAccessToken);
        (await client.Json(HttpMethod.Post, AuthPaths.Provider, new ProviderSignInRequest("google", IdToken: idToken, RawNonce: google.RawNonce)))
            .Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
        var social = (await client.Json(HttpMethod.Post, AuthPaths.Provider, new ProviderSignInRequest("facebook", AccessToken: accessToken)))
            .Ok<ProviderSession>();
        Assert.NotEqual(signedIn.Session.UserId, social.Session.UserId);
    }

    public static TheoryData<string, string> OtherApps => new()
    {
        { DevIssuer.Google, "id token" },
        { DevIssuer.Apple, "id token" },
        { DevIssuer.Facebook, "access token" },
        { DevIssuer.Google, "code" },
        { DevIssuer.Facebook, "code" },
    };

    [Theory]
    [MemberData(nameof(OtherApps))]
    public async Task Another_apps_credential_is_refused(string provider, string kind)
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();
        using var client = server.Client();
        var flow = new DevFlow(server, provider, IdentityOptions.OtherClientId);
        var code = await flow.Code(pages, TestUsers.Mira);
        var request = kind == "code" ? flow.SignInRequest(code) : await Credential(flow, client, code, kind);

        (await client.Json(HttpMethod.Post, AuthPaths.Provider, request)).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
    }

    public static TheoryData<string, string?, string?, string?> Malformed => new()
    {
        { "an unknown provider", "myspace", "x", null },
        { "no provider", null, "x", null },
        { "two credentials", "google", "x", "y" },
        { "no credential", "google", null, null },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_request_that_names_no_provider_or_not_one_credential_is_malformed(string why, string? provider, string? idToken, string? accessToken)
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var client = server.Client();

        var reply = await client.Json(HttpMethod.Post, AuthPaths.Provider, new ProviderSignInRequest(provider, idToken, accessToken, RawNonce: "n"));

        Assert.True(reply.Status == HttpStatusCode.BadRequest && reply.Code == AuthErrorCode.MalformedRequest, $"{why}: {reply.Body}");
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task Only_Google_or_Apple_vouching_for_an_address_joins_the_account_that_has_it(AccountStoreKind store)
    {
        await using var server = await AuthServer.Start(store);
        using var pages = new ProviderPages();
        using var client = server.Client();
        async Task<string> Existing(string email) => (await client.SignUp(email)).Ok<AuthSession>().UserId;
        async Task<AuthSession> Via(string provider, string user) => (await new DevFlow(server, provider).SignIn(pages, user)).Ok<ProviderSession>().Session;
        var mira = await Existing("Mira.Stone@example.org");
        var nameless = await Existing("nameless@example.org");
        var anna = await Existing("anna.holt@example.org");
        var tomas = await Existing("tomas.reed@example.org");

        Assert.Equal(mira, (await Via(DevIssuer.Google, TestUsers.Mira)).UserId);
        // Apple sends its flag as the text "true".
        Assert.Equal(nameless, (await Via(DevIssuer.Apple, TestUsers.Nameless)).UserId);
        var unverified = await Via(DevIssuer.Google, TestUsers.Anna);
        Assert.NotEqual(anna, unverified.UserId);
        Assert.Equal("", unverified.Email);
        var social = await Via(DevIssuer.Facebook, TestUsers.Tomas);
        Assert.NotEqual(tomas, social.UserId);
        Assert.Equal("", social.Email);

        // Each stays with what it got, and the password accounts are as they were.
        Assert.Equal(unverified.UserId, (await Via(DevIssuer.Google, TestUsers.Anna)).UserId);
        Assert.Equal(social.UserId, (await Via(DevIssuer.Facebook, TestUsers.Tomas)).UserId);
        Assert.Equal(anna, (await client.SignIn("anna.holt@example.org")).Ok<AuthSession>().UserId);
        Assert.Equal(tomas, (await client.SignIn("tomas.reed@example.org")).Ok<AuthSession>().UserId);
        (await client.SignUp("anna.holt@example.org")).Refused(HttpStatusCode.BadRequest, AuthErrorCode.EmailAlreadyInUse);
    }

    [Fact]
    public async Task Provider_sign_ins_count_against_the_addresss_limit_of_accounts_calls()
    {
        await using var server = await AuthServer.Start(AccountStoreKind.Sqlite, settings: new Dictionary<string, string> { ["Auth:CallsPerAddress"] = "2" });
        using var client = server.Client();
        var request = new ProviderSignInRequest(DevIssuer.Google, IdToken: "not a token", RawNonce: "n");

        (await client.Json(HttpMethod.Post, AuthPaths.Provider, request)).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
        (await client.Json(HttpMethod.Post, AuthPaths.Provider, request)).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
        var limited = await client.Json(HttpMethod.Post, AuthPaths.Provider, request);

        limited.Refused(HttpStatusCode.TooManyRequests, AuthErrorCode.TooManyRequests);
        Assert.NotNull(limited.RetryAfter);
    }

    [Fact]
    public async Task An_account_a_provider_made_has_no_password_to_guess_and_keeps_its_address()
    {
        await using var server = await AuthServer.Start(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();
        using var client = server.Client();

        var made = (await new DevFlow(server, DevIssuer.Google).SignIn(pages, TestUsers.Tomas)).Ok<ProviderSession>().Session;

        Assert.Equal("tomas.reed@example.org", made.Email);
        (await client.SignIn("tomas.reed@example.org", "")).Refused(HttpStatusCode.BadRequest, AuthErrorCode.MissingPassword);
        (await client.SignIn("tomas.reed@example.org")).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.WrongPassword);
        (await client.SignUp("tomas.reed@example.org")).Refused(HttpStatusCode.BadRequest, AuthErrorCode.EmailAlreadyInUse);
        Assert.Equal(made.UserId, (await new DevFlow(server, DevIssuer.Apple).SignIn(pages, TestUsers.Tomas)).Ok<ProviderSession>().Session.UserId);
    }

    [Fact]
    public async Task With_the_development_provider_off_its_pages_are_gone_and_its_issuers_tokens_refused()
    {
        var on = await servers.Get(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();
        var google = new DevFlow(on, DevIssuer.Google);
        var idToken = await google.Token(pages, TestUsers.Mira, "id_token");
        await using var off = await AuthServer.Start(AccountStoreKind.Sqlite, settings: new Dictionary<string, string>
        {
            ["Identity:DevelopmentProvider"] = "false",
            ["Auth:Providers:google:Audiences:0"] = IdentityOptions.ClientId,
            ["Auth:Providers:google:JwksUrl"] = $"{on.Origin}/idp/google/jwks",
        });
        using var client = off.Client();

        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("/idp/google/.well-known/openid-configuration")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("/idp/facebook/me")).StatusCode);
        (await client.Json(HttpMethod.Post, AuthPaths.Provider, new ProviderSignInRequest("google", IdToken: idToken, RawNonce: google.RawNonce)))
            .Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
        (await client.Json(HttpMethod.Post, AuthPaths.Provider, new ProviderSignInRequest("facebook", AccessToken: "a token")))
            .Refused(HttpStatusCode.BadRequest, AuthErrorCode.MalformedRequest);
    }

    private static async Task<ProviderSignInRequest> Credential(DevFlow flow, HttpClient client, string code, string kind)
    {
        var body = (await flow.Exchange(client, code)).Body;
        return kind == "id token"
            ? new ProviderSignInRequest(flow.Provider, IdToken: body.GetProperty("id_token").GetString(), RawNonce: flow.RawNonce)
            : new ProviderSignInRequest(flow.Provider, AccessToken: body.GetProperty("access_token").GetString());
    }
}
