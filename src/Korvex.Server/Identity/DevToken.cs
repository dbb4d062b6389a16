namespace Korvex.Server.Identity;

/// <summary>What an access token of the development provider stands for.</summary>
public sealed record DevToken(DevIssuer Issuer, DevUser User, string ClientId, string Scope, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt);
