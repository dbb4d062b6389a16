using Korvex.Protocol.Auth;
using Korvex.Server.Tests.Auth;
using Korvex.Testing.Server;
using Microsoft.IdentityModel.Tokens;

namespace Korvex.Server.Tests.Identity;

public sealed class ProviderAccountTests
{
    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task A_new_identity_signing_in_many_times_at_once_gets_one_account(AccountStoreKind store)
    {
        var (issuer, server) = await IssuerServer.Start(store: store);
        await using var _ = issuer;
        await using var __ = server;
        var subject = Names.Unique("sub-");
        // Its verified address is new too, so the e-mail key and the identity both race.
        var requests = Enumerable.Range(0, 8).Select(i => $"nonce {i}")
            .Select(nonce => new ProviderSignInRequest("google", IdToken: TestIssuer.Sign(issuer.Claims(subject, nonce), issuer.Rsa, SecurityAlgorithms.RsaSha256), RawNonce: nonce));

        var sessions = await Task.WhenAll(requests.Select(async request =>
        {
            using var client = server.Client();
            return (await client.Json(HttpMethod.Post, AuthPaths.Provider, request)).Ok<ProviderSession>().Session;
        }));

        Assert.Single(sessions.Select(s => s.UserId).Distinct());
        Assert.All(sessions, s => Assert.Equal($"{subject}@example.org", s.Email));
    }
}
