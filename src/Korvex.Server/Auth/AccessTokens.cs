using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Korvex.Server.Auth;

/// <summary>Issues the signed, short-lived access tokens and says how bearer calls check them.</summary>
public sealed class AccessTokens(AuthOptions options, SymmetricSecurityKey key, AuthClock clock)
{
    public const string Algorithm = SecurityAlgorithms.HmacSha256;
    public const string UserIdClaim = JwtRegisteredClaimNames.Sub;

    private readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    private TokenValidationParameters? _checks;

    public int LifetimeSeconds => (int)options.AccessTokenLifetime.TotalSeconds;

    public string Issue(string userId)
    {
        var now = clock.Now.UtcDateTime;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = options.Issuer,
            Audience = options.Audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + options.AccessTokenLifetime,
            // A fresh id in each, so two tokens issued within one second still differ.
            Claims = new Dictionary<string, object> { [UserIdClaim] = userId, [JwtRegisteredClaimNames.Jti] = RandomText.Create(16) },
            SigningCredentials = new SigningCredentials(key, Algorithm),
        });
    }

    /// <summary>Algorithm, issuer, audience and key pinned; lifetime read on the service's clock with the allowed skew.</summary>
    public TokenValidationParameters Validation() => new()
    {
        ValidIssuer = options.Issuer,
        ValidAudience = options.Audience,
        IssuerSigningKey = key,
        ValidAlgorithms = [Algorithm],
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ValidateIssuerSigningKey = true,
        ClockSkew = options.ClockSkew,
        LifetimeValidator = (notBefore, expires, _, _) =>
        {
            var now = clock.Now.UtcDateTime;
            return expires is { } end && now < end + options.ClockSkew && (notBefore is not { } start || now >= start - options.ClockSkew);
        },
    };

    public static string? UserIdOf(ClaimsPrincipal user) => user.FindFirstValue(UserIdClaim);

    /// <summary>The user a token was issued to, checked as a bearer call's token is; null when it fails the check.</summary>
    public async Task<string?> UserIdOf(string token)
    {
        var checks = _checks ??= Validation();
        var result = await _handler.ValidateTokenAsync(token, checks);
        return result.IsValid && result.Claims.TryGetValue(UserIdClaim, out var userId) ? userId as string : null;
    }
}
