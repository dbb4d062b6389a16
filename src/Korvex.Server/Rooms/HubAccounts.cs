using Korvex.Server.Auth;
using Korvex.Server.Auth.Stores;
using Microsoft.Net.Http.Headers;

namespace Korvex.Server.Rooms;

/// <summary>
/// Which account a hub connection speaks for. The access token comes as the <c>access_token</c> query
/// value (for clients that cannot set headers) or a bearer header, and is checked here, once, at
/// <c>Connect</c>, with the checks the accounts calls' bearer handler makes; nothing of it is kept
/// for the connection but the player key. A token that fails the check is a refusal, never a way
/// back to playing without an account.
/// </summary>
public sealed class HubAccounts(IAccountStore store, AccessTokens tokens)
{
    public const string QueryKey = "access_token";

    // Identity-secret players are keyed "id:" + hash, so no account key can name one of them.
    private const string KeyPrefix = "account:";
    private const string BearerPrefix = "Bearer ";

    /// <summary>The account id a player key stands for, or null for a player without an account.</summary>
    public static string? UserIdOf(string playerKey) =>
        playerKey.StartsWith(KeyPrefix, StringComparison.Ordinal) ? playerKey[KeyPrefix.Length..] : null;

    /// <summary>
    /// Drops the bearer header of a connection whose <c>Connect</c> succeeded: the request lives as long as
    /// the connection, and would hold the token (and its half kilobyte) all that while.
    /// </summary>
    public static void Forget(HttpRequest? request) => request?.Headers.Remove(HeaderNames.Authorization);

    /// <summary>The account's player, <see cref="HubAccount.None"/> without a token, or null when a token was given and failed.</summary>
    public async Task<HubAccount?> Find(HttpRequest? request, CancellationToken cancel)
    {
        var authorization = request?.Headers.Authorization ?? default;
        if (request is null || !request.Query.ContainsKey(QueryKey) && authorization.Count == 0) return HubAccount.None;
        // As the bearer handler reads it: a non-empty query value first, else the header.
        var token = request.Query[QueryKey] is [{ Length: > 0 } fromQuery, ..] ? fromQuery : Bearer(authorization.ToString());
        if (token is not { Length: > 0 } || await tokens.UserIdOf(token) is not { Length: > 0 } userId) return null;
        var account = await store.FindById(userId, cancel);
        return account is null ? null : new HubAccount(KeyPrefix + userId, account.DisplayName);
    }

    /// <summary>The token of a bearer header read as the bearer handler reads it (every value, joined), or null for another scheme.</summary>
    private static string? Bearer(string header) =>
        header.StartsWith(BearerPrefix, StringComparison.OrdinalIgnoreCase) ? header[BearerPrefix.Length..].Trim() : null;
}
