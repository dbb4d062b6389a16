namespace Korvex.Protocol.Auth;

/// <summary>The answer to connecting a provider to the signed-in account: the provider's access token for the social calls.</summary>
public sealed record ProviderConnection(string ProviderAccessToken, int? ProviderExpiresIn);
