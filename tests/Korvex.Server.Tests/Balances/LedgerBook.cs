using Korvex.Server.Auth;
using Korvex.Server.Auth.Stores;
using Korvex.Server.Balances;
using Korvex.Testing.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using static Korvex.Server.Auth.Stores.SqlCommands;

namespace Korvex.Server.Tests.Balances;

/// <summary>A server's ledger as the tests reach it: accounts made without hashing, balances, and what the database holds.</summary>
public sealed class LedgerBook(IBalanceLedger ledger, SqlAccountStore database)
{
    public LedgerBook(AuthServer server)
        : this(server.Services.GetRequiredService<IBalanceLedger>(), server.Services.GetRequiredService<SqlAccountStore>())
    {
    }

    /// <summary>The ledger of the SQLite file in a data directory, as a server process there sees it.</summary>
    public static LedgerBook OfFile(string dataDirectory)
    {
        var database = new SqliteAccountStore(Path.Combine(dataDirectory, SqliteAccountStore.FileName));
        return new LedgerBook(
            new SqlBalanceLedger(database, new BalanceOptions(), new AuthClock(TimeProvider.System), NullLogger<SqlBalanceLedger>.Instance), database);
    }

    public IBalanceLedger Ledger => ledger;

    /// <summary>A ledger over the same database for a server of another name, as a second node sharing it has.</summary>
    public SqlBalanceLedger OfNode(string node) =>
        new(database, new BalanceOptions { Node = node }, new AuthClock(TimeProvider.System), NullLogger<SqlBalanceLedger>.Instance);

    private SqlAccountStore Database => database;

    /// <summary>New accounts, straight into the store: the ledger only needs them to exist.</summary>
    public async Task<string[]> NewAccounts(int count)
    {
        var ids = new string[count];
        for (var i = 0; i < count; i++)
        {
            ids[i] = Guid.NewGuid().ToString("N");
            var email = ids[i] + "@example.org";
            Assert.True(await Database.TryCreate(new AccountRecord(ids[i], email, AccountRules.KeyOf(email), null, null, "-", DateTimeOffset.UtcNow), default));
        }
        return ids;
    }

    public async Task<long[]> Balances(params string[] userIds)
    {
        var balances = new long[userIds.Length];
        for (var i = 0; i < userIds.Length; i++)
        {
            balances[i] = await Ledger.Balance(userIds[i], default) ?? throw new InvalidOperationException($"no balance for {userIds[i]}");
        }
        return balances;
    }

    /// <summary>Accounts whose balance is not the sum of their ledger entries, or that have entries and no balance: none, in a sound database.</summary>
    public async Task<long> Mismatches()
    {
        await using var connection = await Database.Open(default);
        return Convert.ToInt64(await Scalar(connection, null,
            "SELECT (SELECT COUNT(*) FROM balances b WHERE b.points <> (SELECT COALESCE(SUM(l.amount), 0) FROM ledger l WHERE l.user_id = b.user_id)) "
                + "+ (SELECT COUNT(DISTINCT l.user_id) FROM ledger l WHERE l.user_id NOT IN (SELECT user_id FROM balances))", default));
    }

    /// <summary>The account's ledger, oldest first, as (reason, amount).</summary>
    public async Task<List<(string Reason, long Amount)>> Entries(string userId)
    {
        await using var connection = await Database.Open(default);
        await using var select = Command(connection, null, "SELECT reason, amount FROM ledger WHERE user_id = @u ORDER BY at, entry_key", ("@u", userId));
        await using var reader = await select.ExecuteReaderAsync();
        var entries = new List<(string, long)>();
        while (await reader.ReadAsync()) entries.Add((reader.GetString(0), reader.GetInt64(1)));
        return entries;
    }
}
