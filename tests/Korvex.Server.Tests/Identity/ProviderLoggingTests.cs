using System.Net;
using Korvex.Protocol.Auth;
using Korvex.Server.Hosting;
using Korvex.Server.Identity;
using Korvex.Server.Tests.Auth;
using Korvex.Testing.Server;

namespace Korvex.Server.Tests.Identity;

public sealed class ProviderLoggingTests
{

    [Fact]
    public async Task No_code_verifier_nonce_state_token_or_secret_of_a_provider_flow_reaches_the_log_at_its_most_verbose()
    {
        var logs = new CapturedLogs();
        await using var server = await AuthServer.Start(AccountStoreKind.Sqlite, logs: logs);
        using var pages = new ProviderPages();
        using var http = server.Client();
        var secrets = new List<string>();
        void Keep(DevFlow flow) => secrets.AddRange([flow.State, flow.RawNonce, flow.SentNonce, flow.Verifier, flow.Secret]);
        void KeepSession(ProviderSession session) =>
            secrets.AddRange(new[] { session.Session.AccessToken, session.Session.RefreshToken, session.ProviderAccessToken }.OfType<string>());

        // The server exchanges the codes of Google's and Facebook's browser flows, and inspects Facebook's token.
        foreach (var provider in new[] { DevIssuer.Google, DevIssuer.Facebook })
        {
            var flow = new DevFlow(server, provider);
            Keep(flow);
            var code = await flow.Code(pages, TestUsers.Mira);
            secrets.Add(code);
            var session = (await http.Json(HttpMethod.Post, AuthPaths.Provider, flow.SignInRequest(code))).Ok<ProviderSession>();
            KeepSession(session);
            if (provider == DevIssuer.Facebook)
            {
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync($"/idp/facebook/me?fields=first_name&access_token={session.ProviderAccessToken}")).StatusCode);
                await http.GetAsync($"/idp/facebook/debug_token?input_token={session.ProviderAccessToken}&access_token={IdentityOptions.ClientId}|{flow.Secret}");
            }
            // A replayed code is refused (and revokes the provider token it gave).
            (await http.Json(HttpMethod.Post, AuthPaths.Provider, flow.SignInRequest(code))).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
        }
        // Apple's ID token held by the client, used twice; a wrong verifier; a cancelled sign-in.
        var apple = new DevFlow(server, DevIssuer.Apple);
        Keep(apple);
        var appleCode = await apple.Code(pages, TestUsers.Mira);
        var idToken = (await apple.Exchange(http, appleCode)).Body.GetProperty("id_token").GetString()!;
        secrets.AddRange([appleCode, idToken, .. idToken.Split('.')]);
        var request = new ProviderSignInRequest(DevIssuer.Apple, IdToken: idToken, RawNonce: apple.RawNonce);
        KeepSession((await http.Json(HttpMethod.Post, AuthPaths.Provider, request)).Ok<ProviderSession>());
        (await http.Json(HttpMethod.Post, AuthPaths.Provider, request)).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
        var wrong = new DevFlow(server, DevIssuer.Google);
        Keep(wrong);
        var wrongCode = await wrong.Code(pages, TestUsers.Mira);
        secrets.Add(wrongCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await wrong.Exchange(http, wrongCode, new string('v', 50))).Status);
        // A signed-in player connecting the social network.
        var player = (await http.SignUp(AuthCalls.NewEmail())).Ok<AuthSession>();
        secrets.AddRange([player.AccessToken, player.RefreshToken]);
        var connect = new DevFlow(server, DevIssuer.Facebook);
        Keep(connect);
        var connectCode = await connect.Code(pages, TestUsers.Tomas);
        secrets.Add(connectCode);
        secrets.Add((await http.Json(HttpMethod.Post, AuthPaths.ProviderConnect, connect.SignInRequest(connectCode), player.AccessToken))
            .Ok<ProviderConnection>().ProviderAccessToken);
        var cancelled = new DevFlow(server, DevIssuer.Google);
        Keep(cancelled);
        Assert.Equal("access_denied", (await pages.SignIn(cancelled.AuthorizeUrl, userId: null))["error"]);

        var lines = logs.Lines.ToList();
        Assert.Contains(lines, l => l.Contains("/idp/google/authorize", StringComparison.Ordinal) && l.Contains(TokenRedaction.Mark, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("signed in with facebook", StringComparison.Ordinal));
        foreach (var secret in secrets.Where(s => s.Length >= 8).Distinct())
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }
}
