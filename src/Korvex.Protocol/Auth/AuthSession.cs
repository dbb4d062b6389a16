namespace Korvex.Protocol.Auth;

/// <summary>The answer to a sign-up, sign-in or refresh: the account and a fresh pair of tokens.</summary>
/// <param name="ExpiresIn">Seconds the access token is valid for.</param>
/// <param name="Points">The account's balance as the server keeps it (null from a server that keeps none).</param>
public sealed record AuthSession(
    string UserId, string? DisplayName, string Email, string? PhotoUrl,
    string AccessToken, int ExpiresIn, string RefreshToken, long? Points = null);
