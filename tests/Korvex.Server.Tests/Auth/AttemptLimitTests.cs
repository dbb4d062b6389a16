using System.Net;
using Korvex.Protocol.Auth;
using Korvex.Testing.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Korvex.Server.Tests.Auth;

/// <summary>The attempt limits and the hashing gate, each on a server of its own with a clock the test moves.</summary>
public sealed class AttemptLimitTests
{
    private const HttpStatusCode TooMany = HttpStatusCode.TooManyRequests;

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task Five_failed_sign_ins_lock_an_address_for_15_minutes_without_hashing_whether_or_not_it_has_an_account(AccountStoreKind store)
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 2, 1, 8, 0, 0, TimeSpan.Zero));
        CountingHasher? hasher = null;
        await using var server = await AuthServer.Start(store, time, services: CountingHasher.Replacing(h => hasher = h));
        using var client = server.Client();
        var account = await client.NewAccount();
        var nobody = AuthCalls.NewEmail();

        for (var i = 0; i < 5; i++)
        {
            (await client.SignIn(account.Email, "wrong password")).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.WrongPassword);
            (await client.SignIn(nobody)).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.UserNotFound);
            time.Advance(TimeSpan.FromMinutes(1));
        }
        var hashes = hasher!.Runs;

        var locked = await client.SignIn(account.Email.ToUpperInvariant());
        locked.Refused(TooMany, AuthErrorCode.TooManyRequests);
        Assert.Equal(TimeSpan.FromMinutes(10), locked.RetryAfter);
        (await client.SignIn(nobody)).Refused(TooMany, AuthErrorCode.TooManyRequests);
        Assert.Equal(hashes, hasher.Runs);
        (await client.SignIn((await client.NewAccount()).Email)).Ok<AuthSession>();

        // The first failure ages out after 15 minutes, which frees one attempt.
        time.Advance(TimeSpan.FromMinutes(10));
        (await client.SignIn(account.Email)).Ok<AuthSession>();
        (await client.SignIn(nobody)).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.UserNotFound);
        (await client.SignIn(nobody)).Refused(TooMany, AuthErrorCode.TooManyRequests);
    }

    [Fact]
    public async Task An_address_makes_30_accounts_calls_a_minute_of_any_kind()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 2, 1, 8, 0, 0, TimeSpan.Zero));
        await using var server = await AuthServer.Start(AccountStoreKind.Sqlite, time,
            new Dictionary<string, string> { ["Auth:CallsPerAddress"] = "30" });
        using var client = server.Client();
        var session = await client.NewAccount();

        for (var i = 1; i < 30; i++)
        {
            (await client.Refresh("not a token")).Refused(HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken);
            time.Advance(TimeSpan.FromSeconds(1));
        }
        var limited = await client.SignUp(AuthCalls.NewEmail());
        limited.Refused(TooMany, AuthErrorCode.TooManyRequests);
        Assert.Equal(TimeSpan.FromSeconds(31), limited.RetryAfter);
        (await client.Me(session.AccessToken)).Refused(TooMany, AuthErrorCode.TooManyRequests);

        time.Advance(TimeSpan.FromSeconds(31));
        (await client.Me(session.AccessToken)).Ok<AccountInfo>();
    }

    [Fact]
    public async Task Hashes_run_no_more_at_once_than_the_gate_allows()
    {
        CountingHasher? hasher = null;
        await using var server = await AuthServer.Start(AccountStoreKind.Sqlite,
            settings: new Dictionary<string, string> { ["Auth:CpuConcurrency"] = "1" }, services: CountingHasher.Replacing(h => hasher = h));
        using var client = server.Client();

        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => client.SignUp(AuthCalls.NewEmail())));

        Assert.All(replies, r => r.Ok<AuthSession>());
        Assert.Equal((6, 1), (hasher!.Runs, hasher.MostAtOnce));
    }
}
