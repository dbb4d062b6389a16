namespace Korvex.Platform.Identity;

/// <summary>One identity provider as the desktop reaches it: its issuer (discovery is below it), our client id there, the scopes asked for.</summary>
public sealed class IdentityProviderSettings
{
    /// <summary>The issuer's address; its discovery document is at {Issuer}/.well-known/openid-configuration.</summary>
    public string Issuer { get; set; } = "";

    public string ClientId { get; set; } = "";

    /// <summary>Asked for besides "openid" (which goes only with an ID token request).</summary>
    public string Scopes { get; set; } = "profile email";

    /// <summary>The request carries the hex SHA-256 of the nonce rather than the nonce itself.</summary>
    public bool HashNonce { get; set; }
}
