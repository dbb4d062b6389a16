using Korvex.Protocol.Auth;

namespace Korvex.Server.Auth;

/// <summary>
/// Signs in with an identity provider: checks the credential the client holds, or exchanges its browser
/// flow's code for one first, then signs in to the account of that identity.
/// </summary>
public sealed class ProviderSignIn(
    ProviderDirectory providers, IdTokenVerifier idTokens, AccessTokenInspector inspector, CodeExchange codes, ProviderAccounts accounts,
    ILogger<ProviderSignIn> log)
{
    public async Task<ProviderSession> SignIn(ProviderSignInRequest request, CancellationToken cancel)
    {
        var (identity, settings, providerToken, expiresIn) = await Identify(request, cancel);
        var session = await accounts.SignIn(identity, settings, cancel);
        log.LogInformation("Account {UserId} signed in with {Provider}", session.UserId, identity.Provider);
        return new ProviderSession(session, providerToken, providerToken is null ? null : expiresIn);
    }

    /// <summary>
    /// Exchanges a signed-in player's browser flow for the provider's token and checks it as a sign-in would,
    /// without changing the account: the social features then run beside whoever is signed in.
    /// </summary>
    public async Task<ProviderConnection> Connect(string userId, ProviderSignInRequest request, CancellationToken cancel)
    {
        if (request.Code is null) throw AuthRefusal.Input(AuthErrorCode.MalformedRequest, "A connection is made with a browser flow's code");
        var (identity, _, providerToken, expiresIn) = await Identify(request, cancel);
        if (providerToken is null) throw AuthRefusal.BadToken();
        log.LogInformation("Account {UserId} connected {Provider}", userId, identity.Provider);
        return new ProviderConnection(providerToken, expiresIn);
    }

    // The identity a request proves, with the provider's token when a code was exchanged for it.
    private async Task<(ProviderIdentity Identity, ProviderSettings Settings, string? ProviderToken, int? ExpiresIn)> Identify(
        ProviderSignInRequest request, CancellationToken cancel)
    {
        var name = request.Provider ?? "";
        var settings = providers.Find(name) ?? throw AuthRefusal.Input(AuthErrorCode.MalformedRequest, "There is no such identity provider");
        if (new[] { request.IdToken, request.AccessToken, request.Code }.Count(v => v is not null) != 1)
            throw AuthRefusal.Input(AuthErrorCode.MalformedRequest, "Give exactly one of an ID token, an access token or a code");
        var (idToken, accessToken, expiresIn) = (request.IdToken, request.AccessToken, (int?)null);
        string? providerToken = null;
        if (request.Code is { } code)
        {
            (idToken, accessToken, expiresIn) = await codes.Exchange(settings, code, request.CodeVerifier, request.RedirectUri, cancel);
            providerToken = accessToken;
            // The token endpoint's answer is trusted no more than a client's: each kind of provider is checked one way.
            if (settings.IsOpenId) accessToken = null;
            else idToken = null;
        }
        try
        {
            var identity = settings.IsOpenId
                ? accessToken is null ? await idTokens.Verify(name, settings, idToken, request.RawNonce, cancel) : throw AuthRefusal.BadToken()
                : idToken is null ? await inspector.Inspect(name, settings, accessToken, cancel) : throw AuthRefusal.BadToken();
            return (identity, settings, providerToken, expiresIn);
        }
        catch (AuthRefusal refusal)
        {
            log.LogInformation("Sign-in with {Provider} refused: {Reason}", name, refusal.Message);
            throw;
        }
    }
}
