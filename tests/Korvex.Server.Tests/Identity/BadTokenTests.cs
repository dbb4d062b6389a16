using System.Net;
using System.Security.Cryptography;
using System.Text;
using Korvex.Protocol.Auth;
using Korvex.Server.Tests.Auth;
using Korvex.Testing.Server;
using Microsoft.Extensions.Time.Testing;
using Microsoft.IdentityModel.Tokens;

namespace Korvex.Server.Tests.Identity;

public sealed class BadTokenTests(IssuerServer fixture) : IClassFixture<IssuerServer>
{
    private TestIssuer Issuer => fixture.Issuer;

    [Theory]
    [InlineData("google", SecurityAlgorithms.RsaSha256, false)]
    [InlineData("apple", SecurityAlgorithms.EcdsaSha256, true)]
    public async Task A_production_shaped_issuers_token_signs_in_and_the_same_identity_comes_back_to_its_account(string provider, string algorithm, bool hashed)
    {
        using var client = fixture.Server.Client();
        var subject = Names.Unique("sub-");
        string Token(string raw) => TestIssuer.Sign(Issuer.Claims(subject, hashed ? Hex(raw) : raw),
            algorithm == SecurityAlgorithms.RsaSha256 ? Issuer.Rsa : Issuer.Ec, algorithm);

        var first = await SignIn(client, provider, Token("first nonce " + subject), "first nonce " + subject);
        var again = await SignIn(client, provider, Token("second nonce " + subject), "second nonce " + subject);

        var session = first.Ok<ProviderSession>().Session;
        Assert.Equal(session.UserId, again.Ok<ProviderSession>().Session.UserId);
        Assert.Equal("Test Person", session.DisplayName);
        Assert.Null(first.Ok<ProviderSession>().ProviderAccessToken);
        Assert.Equal(session.UserId, (await client.Me(session.AccessToken)).Ok<AccountInfo>().UserId);
    }

    public static TheoryData<string> Refusals => new()
    {
        "wrong audience", "wrong issuer", "expired beyond the skew", "issued in the future", "no expiry", "no issue time", "no subject",
        "bad signature", "signed by another key under a published kid", "unknown kid", "no kid", "alg none", "HS256 keyed with the public key",
        "RS384", "nonce missing", "nonce wrong", "raw nonce where its hash is due", "not a token", "issuer not text", "payload not JSON",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_bad_token_is_refused_with_the_code_the_game_shows_as_a_failed_sign_in(string why)
    {
        using var client = fixture.Server.Client();
        var nonce = Names.Unique("nonce-");
        var claims = Issuer.Claims(Names.Unique("sub-"), nonce);
        var now = DateTimeOffset.UtcNow;
        var provider = "google";
        string Rs256() => TestIssuer.Sign(claims, Issuer.Rsa, SecurityAlgorithms.RsaSha256);
        var token = why switch
        {
            "wrong audience" => Changed(claims, "aud", "someone-else", Rs256),
            "wrong issuer" => Changed(claims, "iss", Issuer.Issuer + "/elsewhere", Rs256),
            "expired beyond the skew" => Changed(claims, "exp", now.AddMinutes(-2).ToUnixTimeSeconds(), Rs256),
            "issued in the future" => Changed(claims, "iat", now.AddMinutes(3).ToUnixTimeSeconds(), Rs256),
            "no expiry" => Without(claims, "exp", Rs256),
            "no issue time" => Without(claims, "iat", Rs256),
            "no subject" => Without(claims, "sub", Rs256),
            "bad signature" => Tampered(Rs256()),
            "signed by another key under a published kid" =>
                TestIssuer.Sign(claims, new RsaSecurityKey(RSA.Create(2048)) { KeyId = TestIssuer.RsaKid }, SecurityAlgorithms.RsaSha256),
            "unknown kid" => TestIssuer.Sign(claims, new RsaSecurityKey(RSA.Create(2048)) { KeyId = "made-up" }, SecurityAlgorithms.RsaSha256),
            "no kid" => TestIssuer.Sign(claims, new RsaSecurityKey(Issuer.Rsa.Rsa.ExportParameters(true)), SecurityAlgorithms.RsaSha256),
            "alg none" => TestIssuer.Unsigned($"{{\"alg\":\"none\",\"kid\":\"{TestIssuer.RsaKid}\",\"typ\":\"JWT\"}}", claims),
            "HS256 keyed with the public key" => TestIssuer.Sign(claims,
                new SymmetricSecurityKey(Issuer.Rsa.Rsa.ExportSubjectPublicKeyInfo()) { KeyId = TestIssuer.RsaKid }, SecurityAlgorithms.HmacSha256),
            "RS384" => TestIssuer.Sign(claims, Issuer.Rsa, SecurityAlgorithms.RsaSha384),
            "nonce missing" => Without(claims, "nonce", Rs256),
            "nonce wrong" => Changed(claims, "nonce", "another nonce", Rs256),
            "raw nonce where its hash is due" => Rs256(),
            "not a token" => "not.a.token",
            "issuer not text" => Changed(claims, "iss", 12345, Rs256),
            "payload not JSON" => $"{Rs256().Split('.')[0]}.bm90IGpzb24.{Rs256().Split('.')[2]}",
            _ => throw new ArgumentException(why),
        };
        if (why == "raw nonce where its hash is due") provider = "apple";

        var reply = await SignIn(client, provider, token, nonce);

        Assert.True(reply.Status == HttpStatusCode.Unauthorized, $"{why}: {(int)reply.Status} {reply.Body}");
        Assert.Equal(AuthErrorCode.InvalidToken, reply.Code);
    }

    [Theory]
    [InlineData("expired within the skew")]
    [InlineData("issued within the skew ahead")]
    [InlineData("our audience among others")]
    public async Task A_token_at_the_edge_of_the_rules_still_passes(string why)
    {
        using var client = fixture.Server.Client();
        var nonce = Names.Unique("nonce-");
        var claims = Issuer.Claims(Names.Unique("sub-"), nonce);
        var now = DateTimeOffset.UtcNow;
        _ = why switch
        {
            "expired within the skew" => claims["exp"] = now.AddSeconds(-20).ToUnixTimeSeconds(),
            "issued within the skew ahead" => claims["iat"] = now.AddSeconds(20).ToUnixTimeSeconds(),
            _ => claims["aud"] = new[] { "another-app", TestIssuer.Audience },
        };

        (await SignIn(client, "google", TestIssuer.Sign(claims, Issuer.Rsa, SecurityAlgorithms.RsaSha256), nonce)).Ok<ProviderSession>();
    }

    [Fact]
    public async Task A_nonce_signs_in_once_even_in_a_fresh_token_and_a_request_without_one_is_refused()
    {
        using var client = fixture.Server.Client();
        var nonce = Names.Unique("nonce-");
        string Token() => TestIssuer.Sign(Issuer.Claims(Names.Unique("sub-"), nonce), Issuer.Rsa, SecurityAlgorithms.RsaSha256);
        var token = Token();

        (await SignIn(client, "google", token, null)).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
        (await SignIn(client, "google", token, nonce)).Ok<ProviderSession>();
        (await SignIn(client, "google", token, nonce)).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
        (await SignIn(client, "google", Token(), nonce)).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
    }

    [Fact]
    public async Task Unknown_kids_fetch_the_key_set_at_most_once_per_interval_and_a_new_key_is_found_after_it()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var (issuer, server) = await IssuerServer.Start(time);
        await using var _ = issuer;
        await using var __ = server;
        using var client = server.Client();
        var newKey = new RsaSecurityKey(RSA.Create(2048)) { KeyId = "rotated" };
        string Token(SecurityKey key, string nonce) => TestIssuer.Sign(issuer.Claims(Names.Unique("sub-"), nonce), key, SecurityAlgorithms.RsaSha256);

        (await SignIn(client, "google", Token(issuer.Rsa, "n0"), "n0")).Ok<ProviderSession>();
        Assert.Equal(1, issuer.KeyFetches);
        issuer.Publish(newKey);
        for (var i = 1; i <= 5; i++)
        {
            (await SignIn(client, "google", Token(newKey, $"n{i}"), $"n{i}")).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
        }
        // All within the interval of the first fetch: none of them made the server ask again.
        Assert.Equal(1, issuer.KeyFetches);

        time.Advance(TimeSpan.FromSeconds(61));
        (await SignIn(client, "google", Token(newKey, "n6"), "n6")).Ok<ProviderSession>();
        (await SignIn(client, "google", Token(issuer.Rsa, "n7"), "n7")).Ok<ProviderSession>();
        Assert.Equal(2, issuer.KeyFetches);
    }

    private static Task<Reply> SignIn(HttpClient client, string provider, string idToken, string? rawNonce) =>
        client.Json(HttpMethod.Post, AuthPaths.Provider, new ProviderSignInRequest(provider, IdToken: idToken, RawNonce: rawNonce));

    private static string Changed(Dictionary<string, object> claims, string name, object value, Func<string> sign)
    {
        claims[name] = value;
        return sign();
    }

    private static string Without(Dictionary<string, object> claims, string name, Func<string> sign)
    {
        claims.Remove(name);
        return sign();
    }

    /// <summary>The token with one character of its signature changed.</summary>
    private static string Tampered(string token)
    {
        var at = token.LastIndexOf('.') + 10;
        return token[..at] + (token[at] == 'A' ? 'B' : 'A') + token[(at + 1)..];
    }

    private static string Hex(string raw) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(raw)));
}
