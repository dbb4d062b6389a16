using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Korvex.Server.Auth;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Korvex.Server.Identity;

/// <summary>
/// The development provider's state and rules: login requests waiting for a choice, authorization codes
/// (single use, bound to client, redirect address and PKCE challenge), access tokens and signed ID tokens.
/// </summary>
public sealed class DevAuthority(IdentityOptions options, DevSigningKeys keys, DevOrigin origin, AuthClock clock)
{
    public const string InvalidGrant = "invalid_grant";
    private const int TokenBytes = 32;
    private const int MinVerifier = 43;
    private const int MaxVerifier = 128;

    private readonly ExpiringTable<DevLoginRequest> _logins = new(options.MaxEntries, clock);
    private readonly ExpiringTable<DevCode> _codes = new(options.MaxEntries, clock);
    private readonly ExpiringTable<DevToken> _tokens = new(options.MaxEntries, clock);
    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };

    /// <returns>The id the login page answers under, or null when too many are open.</returns>
    public string? BeginLogin(DevLoginRequest request) => _logins.Add(request, options.PageLifetime);

    public DevLoginRequest? TakeLogin(string? id) => _logins.Take(id);

    public string? IssueCode(DevLoginRequest request, DevUser user) => _codes.Add(new DevCode(request, user), options.CodeLifetime);

    /// <summary>Exchanges a code once; a replay also revokes the access token the first exchange gave.</summary>
    public DevTokenGrant Exchange(DevIssuer issuer, string clientId, string? code, string? redirectUri, string? verifier)
    {
        if (code is null || _codes.Take(code) is not { } grant) return DevTokenGrant.Refused(InvalidGrant);
        if (grant.IssuedToken is { } earlier)
        {
            _tokens.Take(earlier);
            return DevTokenGrant.Refused(InvalidGrant);
        }
        var request = grant.Request;
        if (request.Issuer != issuer || request.ClientId != clientId || request.RedirectUri != redirectUri || !Verifies(verifier, request.CodeChallenge))
            return DevTokenGrant.Refused(InvalidGrant);
        var now = clock.Now;
        var token = RandomText.Create(TokenBytes);
        if (!_tokens.Put(token, new DevToken(issuer, grant.User, clientId, request.Scope, now, now + options.TokenLifetime), options.TokenLifetime))
            return DevTokenGrant.Refused("temporarily_unavailable");
        _codes.Put(code, grant with { IssuedToken = token }, options.CodeLifetime);
        var idToken = request.Scope.Split(' ').Contains("openid") ? IdToken(request, grant.User, clientId, now, token) : null;
        return new DevTokenGrant(null, token, idToken, (int)options.TokenLifetime.TotalSeconds, request.Scope);
    }

    /// <summary>The live token's meaning, or null when it is unknown, expired or revoked.</summary>
    public DevToken? Inspect(string? token) => _tokens.Find(token);

    /// <summary>Revokes a token of this client; others' tokens and unknown ones are left alone, as RFC 7009 answers both alike.</summary>
    public void Revoke(string clientId, string token)
    {
        if (_tokens.Find(token) is { } live && live.ClientId == clientId) _tokens.Take(token);
    }

    /// <summary>Signs an ID token for a user, as the token endpoint does; tests make tokens with it too.</summary>
    /// <param name="accessToken">The access token issued with it, whose hash the token then carries.</param>
    public string IdToken(DevLoginRequest request, DevUser user, string audience, DateTimeOffset now, string? accessToken = null)
    {
        var claims = new Dictionary<string, object>
        {
            [JwtRegisteredClaimNames.Sub] = user.Id,
            [JwtRegisteredClaimNames.AuthTime] = now.ToUnixTimeSeconds(),
            [JwtRegisteredClaimNames.Email] = user.Email,
            // As Apple does, the flag as text there.
            ["email_verified"] = request.Issuer.Name == DevIssuer.Apple ? (user.EmailVerified ? "true" : "false") : user.EmailVerified,
            [JwtRegisteredClaimNames.Name] = user.Name,
            [JwtRegisteredClaimNames.GivenName] = user.FirstName,
            [JwtRegisteredClaimNames.FamilyName] = user.LastName,
            ["picture"] = $"{origin.IssuerOf(request.Issuer)}/picture/{user.Id}",
        };
        if (request.Nonce is { } nonce) claims[JwtRegisteredClaimNames.Nonce] = nonce;
        // The left half of the SHA-256 for both RS256 and ES256 (OpenID Connect Core 3.1.3.6).
        if (accessToken is not null) claims["at_hash"] = Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(accessToken))[..16]);
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = origin.IssuerOf(request.Issuer),
            Audience = audience,
            IssuedAt = now.UtcDateTime,
            Expires = (now + options.TokenLifetime).UtcDateTime,
            Claims = claims,
            SigningCredentials = keys.Current(request.Issuer),
        });
    }

    /// <summary>PKCE S256: the challenge is the unpadded base64url SHA-256 of the verifier.</summary>
    private static bool Verifies(string? verifier, string challenge)
    {
        if (verifier is not { Length: >= MinVerifier and <= MaxVerifier } || !verifier.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~'))
            return false;
        var computed = Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(computed), Encoding.ASCII.GetBytes(challenge));
    }
}
