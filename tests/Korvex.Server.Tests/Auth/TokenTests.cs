using System.Net;
using Korvex.Protocol.Auth;
using Korvex.Server.Auth;
using Korvex.Testing.Server;
using Microsoft.Extensions.Time.Testing;

namespace Korvex.Server.Tests.Auth;

[Collection(AuthCollection.Name)]
public sealed class TokenTests(AuthServers servers)
{
    private const HttpStatusCode Unauthorized = HttpStatusCode.Unauthorized;

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task A_refresh_token_works_once_and_its_reuse_revokes_the_chain_but_not_other_sessions(AccountStoreKind store)
    {
        using var client = (await servers.Get(store)).Client();
        var email = AuthCalls.NewEmail();
        var first = (await client.SignUp(email)).Ok<AuthSession>();
        var other = (await client.SignIn(email)).Ok<AuthSession>();

        var second = (await client.Refresh(first.RefreshToken)).Ok<AuthSession>();
        Assert.Equal((first.UserId, email), (second.UserId, second.Email));
        Assert.NotEqual(first.RefreshToken, second.RefreshToken);
        (await client.Me(second.AccessToken)).Ok<AccountInfo>();

        (await client.Refresh(first.RefreshToken)).Refused(Unauthorized, AuthErrorCode.InvalidToken);
        (await client.Refresh(second.RefreshToken)).Refused(Unauthorized, AuthErrorCode.InvalidToken);

        (await client.Refresh(other.RefreshToken)).Ok<AuthSession>();
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task Racing_refreshes_of_one_token_leave_at_most_one_successor_and_then_none(AccountStoreKind store)
    {
        using var client = (await servers.Get(store)).Client();
        var session = await client.NewAccount();

        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => client.Refresh(session.RefreshToken)));

        Assert.InRange(replies.Count(r => r.Status == HttpStatusCode.OK), 0, 1);
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => r.Refused(Unauthorized, AuthErrorCode.InvalidToken));
        // A reuse happened, so the whole chain is gone, the winner's successor included.
        foreach (var winner in replies.Where(r => r.Status == HttpStatusCode.OK))
            (await client.Refresh(winner.As<AuthSession>().RefreshToken)).Refused(Unauthorized, AuthErrorCode.InvalidToken);
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task Sign_out_ends_the_session_and_unknown_tokens_are_refused(AccountStoreKind store)
    {
        using var client = (await servers.Get(store)).Client();
        var session = await client.NewAccount();

        Assert.Equal(HttpStatusCode.NoContent, (await client.SignOut(session.RefreshToken)).Status);
        (await client.Refresh(session.RefreshToken)).Refused(Unauthorized, AuthErrorCode.InvalidToken);

        (await client.SignOut("never issued")).Refused(Unauthorized, AuthErrorCode.InvalidToken);
        (await client.Refresh("never issued")).Refused(Unauthorized, AuthErrorCode.InvalidToken);
        (await client.Refresh("")).Refused(Unauthorized, AuthErrorCode.InvalidToken);
        (await client.Refresh(null)).Refused(Unauthorized, AuthErrorCode.InvalidToken);
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task Access_tokens_last_15_minutes_with_a_minute_of_skew_and_sessions_30_idle_and_90_whole_days(AccountStoreKind store)
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 1, 5, 10, 0, 0, TimeSpan.Zero));
        await using var server = await AuthServer.Start(store, time);
        using var client = server.Client();
        var session = await client.NewAccount();

        time.Advance(TimeSpan.FromMinutes(15) + TimeSpan.FromSeconds(59));
        (await client.Me(session.AccessToken)).Ok<AccountInfo>();
        time.Advance(TimeSpan.FromSeconds(2));
        (await client.Me(session.AccessToken)).Refused(Unauthorized, AuthErrorCode.InvalidToken);

        // Used every 29 days the session lives to its 90th day, and not beyond.
        var refresh = session.RefreshToken;
        for (var day = 29; day <= 87; day += 29)
        {
            time.Advance(TimeSpan.FromDays(29));
            refresh = (await client.Refresh(refresh)).Ok<AuthSession>().RefreshToken;
        }
        time.Advance(TimeSpan.FromDays(29));
        (await client.Refresh(refresh)).Refused(Unauthorized, AuthErrorCode.InvalidToken);

        var idle = (await client.SignIn(session.Email)).Ok<AuthSession>();
        time.Advance(TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1));
        (await client.Refresh(idle.RefreshToken)).Refused(Unauthorized, AuthErrorCode.InvalidToken);
    }

    public static IEnumerable<object[]> Tokens =>
        Forgeries.Refused.Select(f => new object[] { f, false }).Append([Forgeries.Genuine, true]);

    [Theory]
    [StoreData(AccountStoreKind.Sqlite, nameof(Tokens))]
    public async Task Only_tokens_signed_as_the_server_signs_them_are_taken(AccountStoreKind store, string forgery, bool taken)
    {
        var server = await servers.Get(store);
        using var client = server.Client();
        var session = await client.NewAccount();
        var token = Forgeries.Make(server, forgery, session.UserId, session.AccessToken);

        var reply = await client.Me(token);

        if (taken) Assert.Equal(session.UserId, reply.Ok<AccountInfo>().UserId);
        else reply.Refused(Unauthorized, AuthErrorCode.InvalidToken);
    }

    [Fact]
    public async Task A_single_server_makes_its_signing_key_once_keeps_it_private_and_finds_its_accounts_after_a_restart()
    {
        var directory = Directory.CreateTempSubdirectory("korvex-auth-").FullName;
        try
        {
            AuthSession session;
            await using (var first = await AuthServer.Start(AccountStoreKind.Sqlite, dataDirectory: directory))
            {
                session = await first.Client().NewAccount("Kept");
            }
            var keyFile = Path.Combine(directory, SigningKeys.FileName);
            var key = await File.ReadAllTextAsync(keyFile);
            await using (var second = await AuthServer.Start(AccountStoreKind.Sqlite, dataDirectory: directory))
            {
                using var client = second.Client();
                Assert.Equal("Kept", (await client.Me(session.AccessToken)).Ok<AccountInfo>().DisplayName);
                (await client.SignIn(session.Email)).Ok<AuthSession>();
                (await client.Refresh(session.RefreshToken)).Ok<AuthSession>();
            }
            Assert.Equal(key, await File.ReadAllTextAsync(keyFile));
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(directory, "accounts.db")));
            }
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Theory]
    [InlineData("Auth:HashIterations", "209999", "HashIterations")]
    [InlineData("Auth:SigningKey", "c2hvcnQga2V5", "SigningKey")]
    [InlineData("Auth:PostgresConnectionString", "Host=127.0.0.1", "SigningKey")]
    [InlineData("Auth:PublicUrl", "ftp://example.org", "PublicUrl")]
    public async Task The_server_refuses_to_start_with_weak_or_wrong_settings(string key, string value, string named)
    {
        var error = await Assert.ThrowsAnyAsync<InvalidOperationException>(async () =>
            await (await AuthServer.Start(AccountStoreKind.Sqlite, settings: new Dictionary<string, string> { [key] = value })).DisposeAsync());
        Assert.Contains(named, error.Message);
    }
}
