namespace Korvex.Server.Identity;

/// <summary>An authorization request that passed its checks and waits on the login page for a user or Cancel.</summary>
public sealed record DevLoginRequest(
    DevIssuer Issuer, string ClientId, string RedirectUri, string? State, string? Nonce, string CodeChallenge, string Scope);
