using System.Net.Http.Json;
using System.Text.Json;
using Korvex.Protocol.Auth;

namespace Korvex.LoadTool;

/// <summary>Accounts for ranked matches: each player signs up once, over one HTTP client per process, and plays with its access token.</summary>
public static class LoadAccounts
{
    private const string Password = "load tool password";
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>A new account on the server behind <paramref name="hubUrl"/>; its access token.</summary>
    public static async Task<string> SignUp(string hubUrl, string email, CancellationToken cancel)
    {
        var origin = new Uri(new Uri(hubUrl).GetLeftPart(UriPartial.Authority));
        using var reply = await s_http.PostAsJsonAsync(new Uri(origin, AuthPaths.SignUp), new SignUpRequest(email, Password), cancel);
        if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"sign-up: {(int)reply.StatusCode}");
        var session = await reply.Content.ReadFromJsonAsync<AuthSession>(JsonSerializerOptions.Web, cancel);
        return session?.AccessToken ?? throw new InvalidOperationException("sign-up: no session");
    }
}
