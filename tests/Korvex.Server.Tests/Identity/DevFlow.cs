using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Korvex.Protocol.Auth;
using Korvex.Server.Auth;
using Korvex.Server.Identity;
using Korvex.Server.Tests.Auth;
using Korvex.Testing.Server;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Server.Tests.Identity;

/// <summary>
/// One authorization-code flow with the development provider as the desktop runs it: a fresh state,
/// PKCE verifier and nonce (sent hashed to the issuers that want it), a loopback redirect address.
/// </summary>
public sealed class DevFlow(AuthServer server, string provider, string clientId = IdentityOptions.ClientId, string redirectUri = "http://127.0.0.1:4321/callback")
{
    public string Provider => provider;
    public string Issuer => $"{server.Origin}/idp/{provider}";
    public string RedirectUri => redirectUri;
    public string State { get; } = RandomText.Create(16);
    public string RawNonce { get; } = RandomText.Create(24);
    public string Verifier { get; } = RandomText.Create(32);

    public string SentNonce => DevIssuer.Find(provider)!.HashesNonce ? Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(RawNonce))) : RawNonce;

    public string Secret => server.Services.GetRequiredService<DevClients>().Secret;

    public string AuthorizeUrl => QueryHelpers.AddQueryString(Issuer + "/authorize", new Dictionary<string, string?>
    {
        ["response_type"] = "code", ["client_id"] = clientId, ["redirect_uri"] = redirectUri, ["scope"] = "openid email profile",
        ["state"] = State, ["nonce"] = SentNonce, ["code_challenge_method"] = "S256",
        ["code_challenge"] = Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(Verifier))),
    });

    /// <summary>Signs in on the login page as the user and returns the code the redirect carries, after checking its state.</summary>
    public async Task<string> Code(ProviderPages pages, string userId)
    {
        var answer = await pages.SignIn(AuthorizeUrl, userId);
        Assert.Equal(HttpStatusCode.Redirect, answer.Status);
        Assert.StartsWith(redirectUri + "?", answer.Location!.ToString());
        Assert.Equal(State, answer["state"]);
        return answer["code"]!;
    }

    /// <summary>The token endpoint's answer to the code, as a client with the secret asks.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> Exchange(HttpClient http, string code, string? verifier = null)
    {
        using var response = await http.PostAsync(Issuer + "/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = redirectUri, ["code_verifier"] = verifier ?? Verifier,
            ["client_id"] = clientId, ["client_secret"] = Secret,
        }));
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>Signs in on the login page and exchanges the code as the client would: the token endpoint's tokens by name.</summary>
    public async Task<string> Token(ProviderPages pages, string userId, string name)
    {
        var code = await Code(pages, userId);
        using var http = server.Client();
        var (status, body) = await Exchange(http, code);
        Assert.Equal(HttpStatusCode.OK, status);
        return body.GetProperty(name).GetString()!;
    }

    /// <summary>The sign-in request the desktop sends our server after the browser came back with the code.</summary>
    public ProviderSignInRequest SignInRequest(string code) => new(provider, Code: code, CodeVerifier: Verifier, RedirectUri: redirectUri, RawNonce: RawNonce);

    /// <summary>The whole flow: login page, then our server's sign-in with the code.</summary>
    public async Task<Reply> SignIn(ProviderPages pages, string userId)
    {
        var code = await Code(pages, userId);
        using var http = server.Client();
        return await http.Json(HttpMethod.Post, AuthPaths.Provider, SignInRequest(code));
    }
}
