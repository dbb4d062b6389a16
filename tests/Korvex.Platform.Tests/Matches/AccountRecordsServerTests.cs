using Korvex.Hosted;
using Korvex.Platform.Auth;
using Korvex.Platform.Matches;
using Korvex.Protocol.Matches;
using Korvex.Server.Balances;
using Korvex.Server.Matches;
using Korvex.Testing;
using Korvex.Testing.Server;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Platform.Tests.Matches;

/// <summary>The records client against the real server: the balance its ledger keeps and the history it recorded.</summary>
public sealed class AccountRecordsServerTests : IAsyncLifetime
{
    private const string Password = "correct horse battery";
    private static readonly DateTimeOffset Start = new(2026, 12, 1, 18, 0, 0, TimeSpan.Zero);
    private readonly string _data = Directory.CreateTempSubdirectory("korvex-records-").FullName;
    private readonly HeadlessGame _game = new();
    private readonly List<IDisposable> _clients = [];
    private AuthServer _server = null!;

    public async Task InitializeAsync() => _server = await AuthServer.Start(AccountStoreKind.Sqlite);

    public async Task DisposeAsync()
    {
        _clients.ForEach(c => c.Dispose());
        await _server.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    private async Task<(AuthClient Auth, AccountRecordsClient Records, string UserId)> SignedUp(string name)
    {
        var origin = new Uri(_server.Origin);
        var auth = new AuthClient(_game.Host, origin, new RefreshTokenFile(Path.Combine(_data, name), origin));
        var records = new AccountRecordsClient(_game.Host, origin, auth);
        _clients.AddRange([auth, records]);
        var account = await auth.CreateUserWithEmailAndPassword($"{name}-{Guid.NewGuid():N}@example.org", Password);
        return (auth, records, account.UserId);
    }

    [Fact]
    public async Task The_balance_is_the_ledgers_before_and_after_a_ranked_match_is_settled()
    {
        var ann = await SignedUp("ann");
        var bob = await SignedUp("bob");
        var ledger = _server.Services.GetRequiredService<IBalanceLedger>();
        var opening = await ann.Records.ReadBalance();
        Assert.Equal(await ledger.Balance(ann.UserId, default), opening);

        Assert.Equal(StakeOutcome.Held, await ledger.HoldStakes("m1", [ann.UserId, bob.UserId], 50, default));
        Assert.Equal(opening - 50, await ann.Records.ReadBalance());
        await ledger.SettleMatch("m1", ann.UserId, default);

        Assert.Equal(opening + 50, await ann.Records.ReadBalance());
        Assert.Equal(opening - 50, await bob.Records.ReadBalance());
    }

    [Fact]
    public async Task Paging_reaches_every_match_newest_first_each_from_the_players_side()
    {
        var ann = await SignedUp("ann");
        var bob = await SignedUp("bob");
        var history = _server.Services.GetRequiredService<IMatchHistory>();
        for (var minute = 0; minute < 5; minute++)
        {
            var winner = minute switch { 0 => (int?)null, 1 or 2 => 1, _ => 2 };
            await history.Record(new MatchRecord($"match{minute}", "room", Ranked: minute > 0, Stake: minute > 0 ? 50 : 0,
                Start.AddMinutes(minute), Start.AddMinutes(minute + 1),
                [new MatchPlayer(1, ann.UserId, "Ann"), new MatchPlayer(2, bob.UserId, "Bob")],
                [new MatchMove(1, 1, 3, 4, 2, 0), new MatchMove(1, 2, 5, 5, 4, 10)], winner, MatchEnd.FiveInARow), default);
        }

        var seen = new List<PlayedMatch>();
        string? after = null;
        do
        {
            var page = await bob.Records.ListMatches(after, 2);
            Assert.InRange(page.Matches.Count, 1, 2);
            seen.AddRange(page.Matches);
            after = page.Next;
        }
        while (after is not null);

        Assert.Equal(["match4", "match3", "match2", "match1", "match0"], seen.Select(m => m.MatchId));
        Assert.Equal([MatchOutcome.Won, MatchOutcome.Won, MatchOutcome.Lost, MatchOutcome.Lost, MatchOutcome.Draw], seen.Select(m => m.Outcome));
        Assert.All(seen, m => Assert.Equal(("Bob", "Ann"), (m.PlayerName, m.OpponentName)));
        Assert.Equal([new PlayedMove(1, false, 3, 4, 2), new PlayedMove(1, true, 5, 5, 4)], seen[0].Moves);
        Assert.Equal(Start.AddMinutes(5), seen[0].EndedAt);

        ann.Auth.SignOut();
        var signedOut = await Assert.ThrowsAsync<RecordsFailedException>(() => ann.Records.ListMatches(null, 2));
        Assert.Equal(RecordsFailure.SignedOut, signedOut.Failure);
    }
}
