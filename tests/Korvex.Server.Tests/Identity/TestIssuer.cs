using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Korvex.Server.Tests.Identity;

/// <summary>
/// An OpenID issuer served by the test itself on loopback, shaped like a production one: the issuer is a
/// bare origin, the key set lives at a path of its own, one RSA and one EC key. It mints any token a
/// test asks for, and counts how often its key set is fetched.
/// </summary>
public sealed class TestIssuer : IAsyncDisposable
{
    public const string Audience = "test-app";
    public const string RsaKid = "rsa-2026";
    public const string EcKid = "ec-2026";
    private const string KeysPath = "/oauth2/v3/certs";

    private readonly WebApplication _app;
    private readonly List<JsonWebKey> _published = [];
    private int _keyFetches;

    private TestIssuer(WebApplication app, string origin)
    {
        _app = app;
        Issuer = origin;
        Rsa = new RsaSecurityKey(RSA.Create(2048)) { KeyId = RsaKid };
        Ec = new ECDsaSecurityKey(ECDsa.Create(ECCurve.NamedCurves.nistP256)) { KeyId = EcKid };
        Publish(Rsa);
        Publish(Ec);
    }

    public string Issuer { get; }
    public string JwksUrl => Issuer + KeysPath;
    public RsaSecurityKey Rsa { get; }
    public ECDsaSecurityKey Ec { get; }
    public int KeyFetches => Volatile.Read(ref _keyFetches);

    public static async Task<TestIssuer> Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        TestIssuer? issuer = null;
        app.MapGet("/.well-known/openid-configuration", () => Results.Json(new { issuer = issuer!.Issuer, jwks_uri = issuer.JwksUrl }));
        app.MapGet(KeysPath, () =>
        {
            Interlocked.Increment(ref issuer!._keyFetches);
            lock (issuer._published) return Results.Json(new { keys = issuer._published.Select(Public).ToList() });
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        issuer = new TestIssuer(app, new Uri(address).GetLeftPart(UriPartial.Authority));
        return issuer;
    }

    /// <summary>Publishes one more key, as a provider does before it signs with it.</summary>
    public void Publish(SecurityKey key)
    {
        var jwk = key is RsaSecurityKey rsa ? JsonWebKeyConverter.ConvertFromRSASecurityKey(rsa) : JsonWebKeyConverter.ConvertFromECDsaSecurityKey((ECDsaSecurityKey)key);
        lock (_published) _published.Add(jwk);
    }

    /// <summary>The claims of a token that passes, for a subject and nonce; tests change what they refuse.</summary>
    public Dictionary<string, object> Claims(string subject, string nonce)
    {
        var now = DateTimeOffset.UtcNow;
        return new Dictionary<string, object>
        {
            ["iss"] = Issuer, ["aud"] = Audience, ["sub"] = subject, ["nonce"] = nonce,
            ["iat"] = now.ToUnixTimeSeconds(), ["exp"] = now.AddMinutes(5).ToUnixTimeSeconds(),
            ["email"] = $"{subject}@example.org", ["email_verified"] = true, ["name"] = "Test Person",
        };
    }

    public static string Sign(Dictionary<string, object> claims, SecurityKey key, string algorithm) =>
        new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false }.CreateToken(new SecurityTokenDescriptor
        {
            Claims = claims, SigningCredentials = new SigningCredentials(key, algorithm),
        });

    /// <summary>A token whose header says what the test wants, with the signature part given as is.</summary>
    public static string Unsigned(string headerJson, Dictionary<string, object> claims, string signature = "") =>
        $"{Encode(headerJson)}.{Encode(System.Text.Json.JsonSerializer.Serialize(claims))}.{signature}";

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();

    private static string Encode(string json) => Base64Url.EncodeToString(Encoding.UTF8.GetBytes(json));

    private static object Public(JsonWebKey key) => key.Kty == JsonWebAlgorithmsKeyTypes.RSA
        ? new { kty = key.Kty, kid = key.Kid, use = "sig", alg = "RS256", n = key.N, e = key.E }
        : new { kty = key.Kty, kid = key.Kid, use = "sig", alg = "ES256", crv = key.Crv, x = key.X, y = key.Y };
}
