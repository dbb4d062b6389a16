using Korvex.Protocol.Auth;
using Korvex.Server.Auth.Stores;

namespace Korvex.Server.Auth;

/// <summary>
/// The account of a provider's identity: the one linked to it; else, when a provider trusted to link vouches
/// for the e-mail address, the account that has it; else a new account, without a password, that only
/// that provider signs in to. An address no trusted provider vouched for is never kept.
/// </summary>
public sealed class ProviderAccounts(IAccountStore store, AccountService accounts, AccountRules rules, AuthClock clock, ILogger<ProviderAccounts> log)
{
    // A lost race (the same identity signing in twice at once) is settled on the next round.
    private const int Rounds = 3;

    public async Task<AuthSession> SignIn(ProviderIdentity identity, ProviderSettings settings, CancellationToken cancel)
    {
        var key = new ProviderKey(identity.Provider, identity.Subject);
        var verified = settings.LinksVerifiedEmail && identity.EmailVerified ? VerifiedEmail(identity.Email) : null;
        for (var round = 0; round < Rounds; round++)
        {
            if (await store.FindByProvider(key, cancel) is { } linked) return await accounts.StartSession(linked, cancel);
            if (verified is { } email && await store.FindByEmail(email.Key, cancel) is { } existing)
            {
                if (!await store.TryLink(key, existing.UserId, clock.Now, cancel)) continue;
                log.LogInformation("Account {UserId} linked to {Provider} by its verified e-mail address", existing.UserId, identity.Provider);
                return await accounts.StartSession(existing, cancel);
            }
            // An account without a verified address gets a key no address can have (it has no '@').
            var account = new AccountRecord(Guid.NewGuid().ToString("N"), verified?.Email ?? "", verified?.Key ?? $"#{identity.Provider}:{identity.Subject}",
                Name(identity.Name), Photo(identity.PictureUrl), "", clock.Now);
            if (!await store.TryCreate(account, cancel, key)) continue;
            log.LogInformation("Account {UserId} created for a {Provider} identity", account.UserId, identity.Provider);
            return await accounts.StartSession(account, cancel);
        }
        throw new AuthRefusal(StatusCodes.Status409Conflict, AuthErrorCode.TooManyRequests, "Another sign-in of this identity is under way; try again");
    }

    private static (string Email, string Key)? VerifiedEmail(string? email)
    {
        try
        {
            return AccountRules.Email(email);
        }
        catch (AuthRefusal)
        {
            return null;
        }
    }

    /// <summary>The provider's name for the user cut to our limit, or none when it cannot be shown.</summary>
    private string? Name(string? name)
    {
        if (name is null) return null;
        try
        {
            return rules.DisplayName(string.Concat(name.Trim().EnumerateRunes().Take(rules.MaxDisplayNameLength)));
        }
        catch (AuthRefusal)
        {
            return null;
        }
    }

    private string? Photo(string? url)
    {
        if (url is null) return null;
        try
        {
            return rules.PhotoUrl(url);
        }
        catch (AuthRefusal)
        {
            return null;
        }
    }
}
