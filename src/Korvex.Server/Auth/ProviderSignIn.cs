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
        ProviderIdentity identity;
        try
        {
            identity = settings.IsOpenId
                ? accessToken is null ? await idTokens.Verify(name, settings, idToken, request.RawNonce, cancel) : throw AuthRefusal.BadToken()
                : idToken is null ? await inspector.Inspect(name, settings, accessToken, cancel) : throw AuthRefusal.BadToken();
        }
        catch (AuthRefusal refusal)
        {
            log.LogInformation("Sign-in with {Provider} refused: {Reason}", name, refusal.Message);
            throw;
        }
        var session = await accounts.SignIn(identity, settings, cancel);
        log.LogInformation("Account {UserId} signed in with {Provider}", session.UserId, name);
        return new ProviderSession(session, providerToken, providerToken is null ? null : expiresIn);
    }
}
