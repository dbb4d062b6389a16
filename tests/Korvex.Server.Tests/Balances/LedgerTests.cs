using Korvex.Protocol.Auth;
using Korvex.Server.Balances;
using Korvex.Server.Tests.Auth;
using Korvex.Testing.Server;

namespace Korvex.Server.Tests.Balances;

[Collection(AuthCollection.Name)]
public sealed class LedgerTests(AuthServers servers)
{
    private const long Opening = 150;

    private async Task<LedgerBook> Book(AccountStoreKind store) => new(await servers.Get(store));

    private static string NewMatch() => Guid.NewGuid().ToString("N");

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task A_mixed_sequence_of_stakes_settlements_and_purchases_keeps_every_balance_the_sum_of_its_ledger(AccountStoreKind store)
    {
        var book = await Book(store);
        var ledger = book.Ledger;
        var ids = await book.NewAccounts(3);
        var (ann, bob, cid) = (ids[0], ids[1], ids[2]);
        var won = NewMatch();
        var drawn = NewMatch();

        Assert.Equal(StakeOutcome.Held, await ledger.HoldStakes(won, [ann, bob], 50, default));
        Assert.Equal(StakeOutcome.AlreadyHeld, await ledger.HoldStakes(won, [ann, bob], 50, default));
        Assert.Equal(new long[] { 100, 100, Opening }, await book.Balances(ann, bob, cid));
        await ledger.SettleMatch(won, ann, default);
        await ledger.SettleMatch(won, bob, default);
        await ledger.SettleMatch(won, null, default);
        Assert.Equal(new long[] { 200, 100 }, await book.Balances(ann, bob));

        // A balance exactly equal to the stake covers it.
        Assert.Equal(StakeOutcome.Held, await ledger.HoldStakes(drawn, [bob, cid], 100, default));
        Assert.Equal(new long[] { 0, 50 }, await book.Balances(bob, cid));
        Assert.Equal(StakeOutcome.Insufficient, await ledger.HoldStakes(NewMatch(), [ann, bob], 1, default));
        Assert.Equal(new long[] { 200, 0 }, await book.Balances(ann, bob));
        await ledger.SettleMatch(drawn, null, default);
        await ledger.SettleMatch("no such match", ann, default);

        Assert.Equal(650, await ledger.CreditPurchase(cid, "tx-" + cid, 500, default));
        Assert.Equal(650, await ledger.CreditPurchase(cid, "tx-" + cid, 500, default));
        Assert.Equal(new long[] { 200, 100, 650 }, await book.Balances(ann, bob, cid));
        Assert.Equal(
            [("opening", Opening), ("stake", -50), ("win", 100)],
            (await book.Entries(ann)).OrderBy(e => e.Reason, StringComparer.Ordinal).ToList());
        Assert.Equal(0, await book.Mismatches());
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task Racing_holds_settlements_and_credits_of_one_key_are_applied_once(AccountStoreKind store)
    {
        var book = await Book(store);
        var ledger = book.Ledger;
        var players = await book.NewAccounts(2);
        var match = NewMatch();
        const int Racers = 16;

        var holds = await Task.WhenAll(Enumerable.Range(0, Racers).Select(_ => Task.Run(() => ledger.HoldStakes(match, players, 50, default))));
        Assert.Single(holds, o => o == StakeOutcome.Held);
        Assert.All(holds.Where(o => o != StakeOutcome.Held), o => Assert.Equal(StakeOutcome.AlreadyHeld, o));

        // Both clients claiming the win, and a draw, at once: one settlement pays.
        string?[] winners = [players[0], players[1], null];
        await Task.WhenAll(Enumerable.Range(0, Racers).Select(i => Task.Run(() => ledger.SettleMatch(match, winners[i % 3], default))));
        var balances = await book.Balances(players);
        Assert.Equal(2 * Opening, balances.Sum());
        Assert.Contains(balances, b => b is Opening + 50 or Opening);

        var credits = await Task.WhenAll(Enumerable.Range(0, Racers).Select(_ => Task.Run(() => ledger.CreditPurchase(players[0], "tx-" + match, 30, default))));
        Assert.All(credits, c => Assert.Equal(balances[0] + 30, c));
        Assert.Equal(0, await book.Mismatches());
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task Racing_holds_of_different_matches_never_take_more_than_the_balance(AccountStoreKind store)
    {
        var book = await Book(store);
        var accounts = await book.NewAccounts(9);
        var (shared, opponents) = (accounts[0], accounts[1..]);

        var holds = await Task.WhenAll(opponents.Select(o =>
            Task.Run(() => book.Ledger.HoldStakes(NewMatch(), [shared, o], 40, default))));

        Assert.Equal((int)(Opening / 40), holds.Count(o => o == StakeOutcome.Held));
        Assert.Equal(Opening % 40, (await book.Balances(shared))[0]);
        Assert.Equal(0, await book.Mismatches());
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task Calls_that_name_the_wrong_accounts_change_nothing(AccountStoreKind store)
    {
        var book = await Book(store);
        var ledger = book.Ledger;
        var ids = await book.NewAccounts(3);
        var (ann, bob, cid) = (ids[0], ids[1], ids[2]);
        var match = NewMatch();

        Assert.Equal(StakeOutcome.Insufficient, await ledger.HoldStakes(NewMatch(), [ann, "no such account"], 10, default));
        await Assert.ThrowsAsync<ArgumentException>(() => ledger.HoldStakes(match, [ann, ann], 10, default));
        Assert.Equal(StakeOutcome.Held, await ledger.HoldStakes(match, [ann, bob], 10, default));
        // A winner outside the match is refused, and the stakes stay held for a settlement that is right.
        await Assert.ThrowsAsync<ArgumentException>(() => ledger.SettleMatch(match, cid, default));
        Assert.Equal(new long[] { 140, 140, Opening }, await book.Balances(ann, bob, cid));
        await ledger.SettleMatch(match, bob, default);
        Assert.Equal(new long[] { 140, 160 }, await book.Balances(ann, bob));

        await ledger.CreditPurchase(ann, "tx-" + match, 25, default);
        await Assert.ThrowsAsync<InvalidOperationException>(() => ledger.CreditPurchase(bob, "tx-" + match, 25, default));
        await Assert.ThrowsAsync<KeyNotFoundException>(() => ledger.CreditPurchase("no such account", "tx-other", 25, default));
        Assert.Null(await ledger.Balance("no such account", default));
        Assert.Equal(new long[] { 165, 160 }, await book.Balances(ann, bob));
        Assert.Equal(0, await book.Mismatches());
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task Sign_ins_refreshes_and_the_account_show_the_balance_the_server_keeps(AccountStoreKind store)
    {
        var server = await servers.Get(store);
        using var client = server.Client();
        var (ann, bob) = (await client.NewAccount(), await client.NewAccount());
        Assert.Equal((Opening, Opening), (ann.Points, bob.Points));
        var match = NewMatch();
        var ledger = new LedgerBook(server).Ledger;

        Assert.Equal(StakeOutcome.Held, await ledger.HoldStakes(match, [ann.UserId, bob.UserId], 50, default));
        await ledger.SettleMatch(match, ann.UserId, default);

        Assert.Equal(Opening + 50, (await client.Me(ann.AccessToken)).Ok<AccountInfo>().Points);
        Assert.Equal(Opening - 50, (await client.SignIn(bob.Email)).Ok<AuthSession>().Points);
        Assert.Equal(Opening + 50, (await client.Refresh(ann.RefreshToken)).Ok<AuthSession>().Points);
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task Unsettled_stakes_are_returned_only_by_the_server_that_held_them_and_on_a_sweep_only_past_the_cutoff(AccountStoreKind store)
    {
        var book = await Book(store);
        var players = await book.NewAccounts(4);
        var (mine, other) = (book.OfNode("node-a-" + players[0]), book.OfNode("node-b-" + players[0]));
        var (live, settled, elsewhere) = (NewMatch(), NewMatch(), NewMatch());
        Assert.Equal(StakeOutcome.Held, await mine.HoldStakes(live, players[..2], 30, default));
        Assert.Equal(StakeOutcome.Held, await mine.HoldStakes(settled, players[2..], 30, default));
        await mine.SettleMatch(settled, players[2], default);
        Assert.Equal(StakeOutcome.Held, await other.HoldStakes(elsewhere, [players[0], players[3]], 30, default));

        Assert.Equal(0, await mine.ReturnUnsettledStakes(DateTimeOffset.UtcNow - TimeSpan.FromMinutes(1), default));
        // Each match is told of before its stakes go back, with what was held and by whom.
        var told = new List<(UnsettledStake Match, long[] Balances)>();
        Assert.Equal(1, await mine.ReturnUnsettledStakes(null, default, async (match, _) => told.Add((match, await book.Balances(match.UserIds.ToArray())))));
        var (returned, before) = Assert.Single(told);
        Assert.Equal((live, 30L), (returned.MatchId, returned.Stake));
        Assert.Equal(players[..2].Order(StringComparer.Ordinal), returned.UserIds);
        Assert.All(before, b => Assert.True(b < Opening, "a stake was back before it was told of"));
        Assert.Equal(0, await mine.ReturnUnsettledStakes(null, default));

        Assert.Equal(new long[] { Opening - 30, Opening, Opening + 30, Opening - 60 }, await book.Balances(players));
        Assert.Equal(1, await other.ReturnUnsettledStakes(DateTimeOffset.UtcNow + TimeSpan.FromMinutes(1), default));
        Assert.Equal(new long[] { Opening, Opening, Opening + 30, Opening - 30 }, await book.Balances(players));
        Assert.Equal(0, await book.Mismatches());
    }
}
