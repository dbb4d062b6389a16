using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;

namespace Korvex.Server.Auth;

/// <summary>
/// Checks a provider's plain access token with its inspection call, made with our app's own credentials:
/// valid, not expired, and issued for our app id. The user's name then comes from the graph API; the
/// e-mail address such a provider gives is never taken.
/// </summary>
public sealed class AccessTokenInspector(ProviderCalls calls, AuthClock clock)
{
    private const int MaxTokenLength = 4096;
    private const int MaxUserIdLength = 255;

    /// <exception cref="AuthRefusal">The token is refused.</exception>
    public async Task<ProviderIdentity> Inspect(string provider, ProviderSettings settings, string? accessToken, CancellationToken cancel)
    {
        if (accessToken is not { Length: > 0 and <= MaxTokenLength } || accessToken.Any(char.IsControl)) throw AuthRefusal.BadToken();
        using var inspect = new HttpRequestMessage(HttpMethod.Get, QueryHelpers.AddQueryString(settings.InspectUrl, "input_token", accessToken));
        // The app's credentials in the header, not the address, so that no log of addresses holds them.
        inspect.Headers.Authorization = new AuthenticationHeaderValue("Bearer", $"{settings.ClientId}|{settings.ClientSecret}");
        using var answer = await calls.Send(inspect, cancel) ?? throw AuthRefusal.BadToken();
        if (!answer.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object
            || !data.TryGetProperty("is_valid", out var valid) || valid.ValueKind != JsonValueKind.True
            || ProviderJson.Text(data, "app_id") != settings.ClientId
            || ProviderJson.Text(data, "user_id") is not { Length: > 0 and <= MaxUserIdLength } userId
            || data.TryGetProperty("expires_at", out var expires) && expires.TryGetInt64(out var at) && at != 0 && at <= clock.Now.ToUnixTimeSeconds())
            throw AuthRefusal.BadToken();
        var graph = settings.GraphUrl.TrimEnd('/');
        return new ProviderIdentity(provider, userId, null, false, await Name(graph, userId, accessToken, cancel),
            graph.Length > 0 ? $"{graph}/{Uri.EscapeDataString(userId)}/picture?width=256&height=256" : null);
    }

    /// <summary>The user's name from the graph API, or null when it has none for them.</summary>
    private async Task<string?> Name(string graph, string userId, string accessToken, CancellationToken cancel)
    {
        if (graph.Length == 0) return null;
        using var me = new HttpRequestMessage(HttpMethod.Get, graph + "/me?fields=id,name");
        me.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        using var answer = await calls.Send(me, cancel);
        return answer is not null && ProviderJson.Text(answer.RootElement, "id") == userId ? ProviderJson.Text(answer.RootElement, "name") : null;
    }
}
