namespace Korvex.Server.Auth;

/// <summary>
/// How one identity provider is trusted, from "Auth:Providers:{name}". An OpenID provider names its issuer
/// and JWKS; a provider of plain access tokens names its inspection call. A provider whose
/// <see cref="Audiences"/> (or, for access tokens, <see cref="ClientId"/>) is empty is off.
/// </summary>
public sealed class ProviderSettings
{
    /// <summary>The exact "iss" its ID tokens carry.</summary>
    public string Issuer { get; set; } = "";
    public string JwksUrl { get; set; } = "";

    /// <summary>The client ids whose ID tokens we take: the desktop's and, where they differ, the other apps'.</summary>
    public string[] Audiences { get; set; } = [];

    /// <summary>Our id with the provider (the app id for access tokens), and the secret the server alone holds.</summary>
    public string ClientId { get; set; } = "";
    public string ClientSecret { get; set; } = "";

    /// <summary>Where an authorization code is exchanged.</summary>
    public string TokenUrl { get; set; } = "";

    /// <summary>Its tokens carry the hex SHA-256 of the client's nonce rather than the nonce.</summary>
    public bool NonceIsHashed { get; set; }

    /// <summary>Its word that an e-mail address is verified is good enough to sign in to the account that has it.</summary>
    public bool LinksVerifiedEmail { get; set; }

    /// <summary>The token inspection call of an access-token provider, and its graph API for the user's name.</summary>
    public string InspectUrl { get; set; } = "";
    public string GraphUrl { get; set; } = "";

    public bool IsOpenId => Issuer.Length > 0;

    public bool IsOn => IsOpenId ? Audiences.Length > 0 && JwksUrl.Length > 0 : InspectUrl.Length > 0 && ClientId.Length > 0;

    /// <summary>What is wrong with the settings of a provider that is on, or null.</summary>
    public string? Problem() =>
        !IsOn ? null
        : new[] { JwksUrl, TokenUrl, InspectUrl, GraphUrl }.Any(u => u.Length > 0 && !IsHttp(u)) ? "its addresses must be http or https"
        : IsOpenId && InspectUrl.Length > 0 ? "it is either an OpenID provider (Issuer) or an access-token one (InspectUrl)"
        : !IsOpenId && ClientSecret.Length == 0 ? "an access-token provider needs ClientSecret for its inspection call"
        : null;

    private static bool IsHttp(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
