using System.Text.Json.Serialization;

namespace Korvex.Platform.Identity;

/// <summary>The part of an issuer's discovery document a browser sign-in uses.</summary>
internal sealed record ProviderEndpoints(
    [property: JsonPropertyName("issuer")] string? Issuer,
    [property: JsonPropertyName("authorization_endpoint")] string? AuthorizationEndpoint,
    [property: JsonPropertyName("revocation_endpoint")] string? RevocationEndpoint);
