using System.Data.Common;
using Korvex.Server.Auth;
using Korvex.Server.Auth.Stores;
using static Korvex.Server.Auth.Stores.SqlCommands;

namespace Korvex.Server.Balances;

/// <summary>
/// The balances in the accounts database. Each change runs in one transaction with its ledger entry; the
/// entry's key (reason, reference and account) is unique, so a change asked for twice lands once, and a
/// match's stakes row is claimed by a conditional update, so only one settlement of a match pays.
/// An account's balance is opened, with its opening entry, the first time anything touches it.
/// </summary>
public sealed class SqlBalanceLedger(SqlAccountStore database, BalanceOptions options, AuthClock clock, ILogger<SqlBalanceLedger> log)
    : IBalanceLedger
{
    public async Task<StakeOutcome> HoldStakes(string matchId, IReadOnlyList<string> userIds, long stake, CancellationToken cancel)
    {
        ArgumentException.ThrowIfNullOrEmpty(matchId);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stake);
        // One order for every match, so that two holds touching the same accounts in PostgreSQL never deadlock.
        var holders = userIds.Order(StringComparer.Ordinal).ToArray();
        if (holders.Length == 0 || holders.Distinct(StringComparer.Ordinal).Count() != holders.Length)
            throw new ArgumentException("A match's stakes need distinct accounts", nameof(userIds));

        var at = Now;
        await using var write = await database.Write(cancel);
        var (connection, transaction) = (write.Connection, write.Transaction);
        if (await Execute(connection, transaction,
                "INSERT INTO stakes (match_id, stake, node, held_at) VALUES (@m, @s, @n, @at) ON CONFLICT (match_id) DO NOTHING", cancel,
                ("@m", matchId), ("@s", stake), ("@n", options.Node), ("@at", at)) == 0)
            return StakeOutcome.AlreadyHeld;
        foreach (var userId in holders)
        {
            await OpenBalance(connection, transaction, userId, at, cancel);
            if (await Execute(connection, transaction, "UPDATE balances SET points = points - @s WHERE user_id = @u AND points >= @s", cancel,
                    ("@s", stake), ("@u", userId)) == 0)
            {
                // Not committed: the stakes row and any holder's change go with the write.
                return StakeOutcome.Insufficient;
            }
            await Execute(connection, transaction, "INSERT INTO stake_holders (match_id, user_id) VALUES (@m, @u)", cancel,
                ("@m", matchId), ("@u", userId));
            await AddEntry(connection, transaction, userId, -stake, LedgerReason.Stake, matchId, at, cancel);
        }
        await write.Commit(cancel);
        return StakeOutcome.Held;
    }

    public async Task SettleMatch(string matchId, string? winnerUserId, CancellationToken cancel)
    {
        var at = Now;
        await using var write = await database.Write(cancel);
        var (connection, transaction) = (write.Connection, write.Transaction);
        // The claim: of any number of settlements, in any order or at once, one finds the row unsettled.
        if (await Execute(connection, transaction, "UPDATE stakes SET settled_at = @at, winner = @w WHERE match_id = @m AND settled_at IS NULL", cancel,
                ("@at", at), ("@w", winnerUserId), ("@m", matchId)) == 0)
            return;
        var stake = Convert.ToInt64(await Scalar(connection, transaction, "SELECT stake FROM stakes WHERE match_id = @m", cancel, ("@m", matchId)));
        var holders = new List<string>();
        await using (var select = Command(connection, transaction, "SELECT user_id FROM stake_holders WHERE match_id = @m ORDER BY user_id", ("@m", matchId)))
        await using (var reader = await select.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel)) holders.Add(reader.GetString(0));
        }
        if (winnerUserId is null)
        {
            foreach (var userId in holders)
            {
                await Credit(connection, transaction, userId, stake, LedgerReason.Refund, matchId, at, cancel);
            }
        }
        else
        {
            if (!holders.Contains(winnerUserId, StringComparer.Ordinal))
                throw new ArgumentException($"The winner of match {matchId} holds no stake in it", nameof(winnerUserId));
            await Credit(connection, transaction, winnerUserId, stake * holders.Count, LedgerReason.Win, matchId, at, cancel);
        }
        await write.Commit(cancel);
    }

    public async Task<long> CreditPurchase(string userId, string transactionId, long points, CancellationToken cancel)
    {
        ArgumentException.ThrowIfNullOrEmpty(transactionId);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(points);
        var at = Now;
        await using var write = await database.Write(cancel);
        var (connection, transaction) = (write.Connection, write.Transaction);
        await OpenBalance(connection, transaction, userId, at, cancel);
        if (await Points(connection, transaction, userId, cancel) is null) throw new KeyNotFoundException($"There is no account {userId}");
        // Keyed by the transaction alone: one payment credits one account once.
        var key = $"{LedgerReason.Purchase}:{transactionId}";
        if (await Execute(connection, transaction, InsertEntry, cancel, Entry(key, userId, points, LedgerReason.Purchase, transactionId, at)) == 1)
        {
            await Execute(connection, transaction, "UPDATE balances SET points = points + @p WHERE user_id = @u", cancel, ("@p", points), ("@u", userId));
        }
        else if (await Scalar(connection, transaction, "SELECT user_id FROM ledger WHERE entry_key = @k", cancel, ("@k", key)) as string != userId)
        {
            throw new InvalidOperationException($"Transaction {transactionId} was credited to another account");
        }
        var balance = (await Points(connection, transaction, userId, cancel))!.Value;
        await write.Commit(cancel);
        return balance;
    }

    public async Task<long?> Balance(string userId, CancellationToken cancel)
    {
        await using (var connection = await database.Open(cancel))
        {
            if (await Points(connection, null, userId, cancel) is { } points) return points;
        }
        await using var write = await database.Write(cancel);
        await OpenBalance(write.Connection, write.Transaction, userId, Now, cancel);
        var opened = await Points(write.Connection, write.Transaction, userId, cancel);
        await write.Commit(cancel);
        return opened;
    }

    /// <summary>
    /// Returns the stakes of the matches this server held and never settled, those held before
    /// <paramref name="heldBefore"/> or, when it is null, all of them. <paramref name="beforeReturn"/> is called for
    /// each match before its stakes go back: what it writes is written again if the return does not get through.
    /// </summary>
    /// <returns>How many matches were settled.</returns>
    public async Task<int> ReturnUnsettledStakes(DateTimeOffset? heldBefore, CancellationToken cancel,
        Func<UnsettledStake, CancellationToken, Task>? beforeReturn = null)
    {
        var rows = new List<(string MatchId, long Stake, long HeldAt, string? UserId)>();
        await using (var connection = await database.Open(cancel))
        await using (var select = Command(connection, null,
            "SELECT s.match_id, s.stake, s.held_at, h.user_id FROM stakes s LEFT JOIN stake_holders h ON h.match_id = s.match_id "
                + "WHERE s.node = @n AND s.settled_at IS NULL AND s.held_at < @before",
            ("@n", options.Node), ("@before", heldBefore?.ToUnixTimeMilliseconds() ?? long.MaxValue)))
        await using (var reader = await select.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
                rows.Add((reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetString(3)));
        }
        var matches = rows.GroupBy(r => r.MatchId, StringComparer.Ordinal).Select(m => new UnsettledStake(m.Key, m.First().Stake,
            DateTimeOffset.FromUnixTimeMilliseconds(m.First().HeldAt), [.. m.Select(r => r.UserId).OfType<string>().Order(StringComparer.Ordinal)])).ToList();
        foreach (var match in matches)
        {
            if (beforeReturn is not null) await beforeReturn(match, cancel);
            await SettleMatch(match.MatchId, null, cancel);
            log.LogWarning("Returned the stakes of match {MatchId}, which was never settled", match.MatchId);
        }
        return matches.Count;
    }

    private const string InsertEntry =
        "INSERT INTO ledger (entry_key, user_id, amount, reason, reference, at) VALUES (@k, @u, @a, @r, @ref, @at) ON CONFLICT (entry_key) DO NOTHING";

    private long Now => clock.Now.ToUnixTimeMilliseconds();

    /// <summary>Gives an account that has none its balance and opening entry; does nothing for an unknown account.</summary>
    private async Task OpenBalance(DbConnection connection, DbTransaction? transaction, string userId, long at, CancellationToken cancel)
    {
        if (await Execute(connection, transaction,
                "INSERT INTO balances (user_id, points) SELECT user_id, @p FROM accounts WHERE user_id = @u ON CONFLICT (user_id) DO NOTHING", cancel,
                ("@p", options.OpeningPoints), ("@u", userId)) == 1)
            await AddEntry(connection, transaction, userId, options.OpeningPoints, LedgerReason.Opening, "", at, cancel);
    }

    private static async Task Credit(DbConnection connection, DbTransaction? transaction, string userId, long points, string reason, string reference,
        long at, CancellationToken cancel)
    {
        if (await AddEntry(connection, transaction, userId, points, reason, reference, at, cancel) == 1)
            await Execute(connection, transaction, "UPDATE balances SET points = points + @p WHERE user_id = @u", cancel, ("@p", points), ("@u", userId));
    }

    private static Task<int> AddEntry(DbConnection connection, DbTransaction? transaction, string userId, long amount, string reason, string reference,
        long at, CancellationToken cancel) =>
        Execute(connection, transaction, InsertEntry, cancel, Entry($"{reason}:{reference}:{userId}", userId, amount, reason, reference, at));

    private static (string, object?)[] Entry(string key, string userId, long amount, string reason, string reference, long at) =>
        [("@k", key), ("@u", userId), ("@a", amount), ("@r", reason), ("@ref", reference), ("@at", at)];

    private static async Task<long?> Points(DbConnection connection, DbTransaction? transaction, string userId, CancellationToken cancel) =>
        await Scalar(connection, transaction, "SELECT points FROM balances WHERE user_id = @u", cancel, ("@u", userId)) is { } points
            ? Convert.ToInt64(points)
            : null;
}
