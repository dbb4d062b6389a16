using Korvex.Server.Auth;
using Korvex.Server.Auth.Stores;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.SignalR;

namespace Korvex.Server.Rooms;

/// <summary>
/// Which account a hub connection speaks for. The access token comes as a bearer header or, where a
/// client cannot set headers, as the <c>access_token</c> query value, and is checked by the bearer
/// handler exactly as the accounts calls' tokens are. A token that fails the check is a refusal,
/// never a way back to playing without an account.
/// </summary>
public sealed class HubAccounts(IAccountStore store)
{
    public const string QueryKey = "access_token";

    // Identity-secret players are keyed "id:" + hash, so no account key can name one of them.
    private const string KeyPrefix = "account:";

    /// <summary>Lets the bearer handler read the query token on the hub's path; other paths take headers only.</summary>
    public static void ReadQueryToken(JwtBearerOptions jwt)
    {
        var earlier = jwt.Events.OnMessageReceived;
        jwt.Events.OnMessageReceived = async received =>
        {
            await earlier(received);
            if (received.Token is null && received.HttpContext.Request.Path.StartsWithSegments(RoomsExtensions.HubPath)
                && received.Request.Query[QueryKey] is [{ Length: > 0 } token, ..])
            {
                received.Token = token;
            }
        };
    }

    /// <summary>The account id a player key stands for, or null for a player without an account.</summary>
    public static string? UserIdOf(string playerKey) =>
        playerKey.StartsWith(KeyPrefix, StringComparison.Ordinal) ? playerKey[KeyPrefix.Length..] : null;

    /// <summary>The account's player, <see cref="HubAccount.None"/> without a token, or null when a token was given and failed.</summary>
    public async Task<HubAccount?> Find(HubCallerContext context, CancellationToken cancel)
    {
        var request = context.GetHttpContext()?.Request;
        var presented = request is not null && (request.Query.ContainsKey(QueryKey) || request.Headers.Authorization.Count > 0);
        if (!presented) return HubAccount.None;
        if (context.User is not { Identity.IsAuthenticated: true } user || AccessTokens.UserIdOf(user) is not { Length: > 0 } userId) return null;
        var account = await store.FindById(userId, cancel);
        return account is null ? null : new HubAccount(KeyPrefix + userId, account.DisplayName);
    }
}
