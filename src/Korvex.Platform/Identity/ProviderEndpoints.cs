using System.Text.Json.Serialization;

namespace Korvex.Platform.Identity;

/// <summary>What a browser sign-in reads from an issuer's discovery document.</summary>
internal sealed record ProviderEndpoints(
    [property: JsonPropertyName("issuer")] string? Issuer,
    [property: JsonPropertyName("authorization_endpoint")] string? AuthorizationEndpoint,
    [property: JsonPropertyName("revocation_endpoint")] string? RevocationEndpoint);
