namespace Korvex.Hosted;

/// <summary>
/// What a finished browser sign-in hands to the accounts service: the authorization code with what proves it
/// is ours (the PKCE verifier, the redirect address) and the raw nonce the ID token must carry. Every value but
/// the provider's name is a secret, so the record prints only that.
/// </summary>
public sealed class ProviderGrant(string provider, string code, string codeVerifier, string redirectUri, string? rawNonce)
{
    public string Provider { get; } = provider;
    public string Code { get; } = code;
    public string CodeVerifier { get; } = codeVerifier;
    public string RedirectUri { get; } = redirectUri;

    /// <summary>Null when no ID token was asked for: such a grant cannot sign in to the accounts service.</summary>
    public string? RawNonce { get; } = rawNonce;

    public override string ToString() => $"grant of {Provider}";
}
