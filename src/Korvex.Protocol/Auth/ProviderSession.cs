namespace Korvex.Protocol.Auth;

/// <summary>
/// The answer to a provider sign-in: our own session, and the provider's access token when the server
/// exchanged a code (the social features call the provider with it); null otherwise.
/// </summary>
public sealed record ProviderSession(AuthSession Session, string? ProviderAccessToken, int? ProviderExpiresIn);
