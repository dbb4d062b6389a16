namespace Korvex.Protocol.Auth;

/// <summary>
/// A sign-in with an identity provider ("google", "apple", "facebook"). Either a credential the client already
/// holds (<paramref name="IdToken"/> or <paramref name="AccessToken"/>), or the authorization code of a
/// browser flow, which the server exchanges with the provider (it holds the app secret): then
/// <paramref name="Code"/>, <paramref name="CodeVerifier"/> and <paramref name="RedirectUri"/> are given.
/// <paramref name="RawNonce"/> is the nonce before hashing, checked against the ID token's claim.
/// </summary>
public sealed record ProviderSignInRequest(
    string? Provider,
    string? IdToken = null,
    string? AccessToken = null,
    string? Code = null,
    string? CodeVerifier = null,
    string? RedirectUri = null,
    string? RawNonce = null);
