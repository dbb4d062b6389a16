using System.Security.Cryptography;
using System.Text;
using Korvex.Server.Auth.Stores;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Korvex.Server.Auth;

/// <summary>
/// Checks an OpenID Connect ID token: RS256 or ES256 only, signed by the key its issuer publishes under its
/// kid, the configured issuer, one of our audiences, expiry and issue time within the allowed skew, and a
/// nonce that matches the client's and has not been used before.
/// </summary>
public sealed class IdTokenVerifier(JwksCache keys, IAccountStore store, AuthOptions options, AuthClock clock, ILogger<IdTokenVerifier> log)
{
    private static readonly string[] Algorithms = [SecurityAlgorithms.RsaSha256, SecurityAlgorithms.EcdsaSha256];
    private const int MaxTokenLength = 8192;
    private const int MaxNonceLength = 256;
    private const int MaxSubjectLength = 255;

    private readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };

    /// <exception cref="AuthRefusal">The token is refused.</exception>
    public async Task<ProviderIdentity> Verify(string provider, ProviderSettings settings, string? idToken, string? rawNonce, CancellationToken cancel)
    {
        if (idToken is not { Length: > 0 and <= MaxTokenLength }) throw Refused(provider, "no ID token, or a longer one than any provider makes");
        if (rawNonce is not { Length: > 0 and <= MaxNonceLength }) throw Refused(provider, "no nonce given");
        JsonWebToken token;
        string? issuer;
        try
        {
            token = new JsonWebToken(idToken);
            issuer = token.TryGetPayloadValue<string>(JwtRegisteredClaimNames.Iss, out var iss) ? iss : null;
        }
        catch (ArgumentException)
        {
            throw Refused(provider, "not a JWT");
        }
        // Looked at before the key is sought, so "none" and other algorithms cost no JWKS fetch.
        if (!Algorithms.Contains(token.Alg)) throw Refused(provider, "an algorithm other than RS256 and ES256");
        if (token.Kid is not { Length: > 0 } kid) throw Refused(provider, "no key id");
        if (issuer != settings.Issuer) throw Refused(provider, "another issuer");
        var key = await keys.Find(settings.JwksUrl, kid, cancel) ?? throw Refused(provider, "a key id its issuer does not publish");
        var result = await _handler.ValidateTokenAsync(idToken, Validation(settings, key));
        // The exception's kind says why; its text may hold the token's claims.
        if (!result.IsValid) throw Refused(provider, result.Exception?.GetType().Name ?? "invalid");
        var valid = (JsonWebToken)result.SecurityToken;

        var expected = settings.NonceIsHashed ? Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce))) : rawNonce;
        if (!valid.TryGetPayloadValue<string>(JwtRegisteredClaimNames.Nonce, out var nonce) || nonce is null
            || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(nonce), Encoding.UTF8.GetBytes(expected)))
            throw Refused(provider, "a nonce other than the client's");
        if (valid.Subject is not { Length: > 0 and <= MaxSubjectLength } subject) throw Refused(provider, "no subject");
        // Kept until the token could no longer pass, so a replay within its life is caught and the table stays small.
        if (!await store.TryUseNonce(RandomText.Hash($"{provider}\n{nonce}"), valid.ValidTo + options.ClockSkew, clock.Now, cancel))
            throw Refused(provider, "a nonce used before");

        return new ProviderIdentity(provider, subject, Text(valid, JwtRegisteredClaimNames.Email), IsTrue(valid, "email_verified"),
            Text(valid, JwtRegisteredClaimNames.Name) ?? Text(valid, JwtRegisteredClaimNames.GivenName), Text(valid, "picture"));
    }

    private AuthRefusal Refused(string provider, string reason)
    {
        log.LogInformation("ID token of {Provider} refused: {Reason}", provider, reason);
        return AuthRefusal.BadToken();
    }

    private TokenValidationParameters Validation(ProviderSettings settings, SecurityKey key) => new()
    {
        ValidIssuer = settings.Issuer,
        ValidAudiences = settings.Audiences,
        IssuerSigningKey = key,
        TryAllIssuerSigningKeys = false,
        ValidAlgorithms = Algorithms,
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        RequireAudience = true,
        ValidateIssuerSigningKey = true,
        ClockSkew = options.ClockSkew,
        LifetimeValidator = (notBefore, expires, token, _) =>
        {
            var now = clock.Now.UtcDateTime;
            var issued = (token as JsonWebToken)?.IssuedAt;
            return expires is { } end && now < end + options.ClockSkew
                && (notBefore is not { } start || now >= start - options.ClockSkew)
                && issued is { } at && at != DateTime.MinValue && at <= now + options.ClockSkew;
        },
    };

    private static string? Text(JsonWebToken token, string claim) =>
        token.TryGetPayloadValue<string>(claim, out var value) && !string.IsNullOrWhiteSpace(value) ? value : null;

    /// <summary>A true flag, or the text "true" as some providers send it.</summary>
    private static bool IsTrue(JsonWebToken token, string claim) =>
        token.TryGetPayloadValue<object>(claim, out var value) && value is true or "true";
}
