using System.Text.Json;

namespace Korvex.Server.Auth;

/// <summary>Exchanges a browser flow's authorization code at the provider's token endpoint with the secret only the server holds.</summary>
public sealed class CodeExchange(ProviderCalls calls)
{
    private const int MaxCodeLength = 2048;
    private const int MaxVerifierLength = 128;
    private const int MaxRedirectLength = 512;

    /// <returns>The provider's ID token (when it gives one), access token and its life in seconds.</returns>
    /// <exception cref="AuthRefusal">The provider refused the code, or the request is malformed.</exception>
    public async Task<(string? IdToken, string? AccessToken, int? ExpiresIn)> Exchange(
        ProviderSettings settings, string code, string? verifier, string? redirectUri, CancellationToken cancel)
    {
        if (settings.TokenUrl.Length == 0 || code.Length > MaxCodeLength
            || verifier is not { Length: > 0 and <= MaxVerifierLength } || redirectUri is not { Length: > 0 and <= MaxRedirectLength })
            throw AuthRefusal.BadToken();
        using var request = new HttpRequestMessage(HttpMethod.Post, settings.TokenUrl)
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["grant_type"] = "authorization_code", ["code"] = code, ["code_verifier"] = verifier, ["redirect_uri"] = redirectUri,
                ["client_id"] = settings.ClientId, ["client_secret"] = settings.ClientSecret,
            }),
        };
        using var answer = await calls.Send(request, cancel) ?? throw AuthRefusal.BadToken();
        var root = answer.RootElement;
        return (ProviderJson.Text(root, "id_token"), ProviderJson.Text(root, "access_token"),
            root.TryGetProperty("expires_in", out var life) && life.TryGetInt32(out var seconds) && seconds > 0 ? seconds : null);
    }
}
