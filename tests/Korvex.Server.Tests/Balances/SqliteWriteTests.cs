using Korvex.Server.Auth;
using Korvex.Server.Auth.Stores;
using Korvex.Server.Balances;
using Korvex.Testing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvex.Server.Tests.Balances;

/// <summary>Writers of one SQLite file queueing for its one writer: none lost, none refused as locked, no thread held while they wait.</summary>
public sealed class SqliteWriteTests : IAsyncLifetime
{
    private const long Opening = 150;
    private const long Stake = 50;
    private static readonly SessionPolicy s_sessions = new(TimeSpan.FromDays(1), TimeSpan.FromDays(30));

    private readonly TempDirectory _data = new();
    private SqliteAccountStore _store = null!;

    private string DatabasePath => _data.Combine(SqliteAccountStore.FileName);

    public async Task InitializeAsync()
    {
        _store = new SqliteAccountStore(DatabasePath);
        await _store.Migrate(default);
    }

    public Task DisposeAsync()
    {
        // Pooled connections would keep the removed files open.
        SqliteConnection.ClearAllPools();
        _data.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task Two_hundred_holds_then_their_settlements_beside_as_many_token_rotations_all_land_and_each_balance_is_its_ledger()
    {
        const int Matches = 200;
        var book = Book(_store);
        var ids = await book.NewAccounts(2 * Matches);
        var now = DateTimeOffset.UtcNow;
        for (var i = 0; i < Matches; i++)
        {
            await _store.StartSession($"session{i}", ids[i], $"token{i}", now, s_sessions, default);
        }
        var matches = Enumerable.Range(0, Matches).Select(_ => Guid.NewGuid().ToString("N")).ToArray();
        // Every third match a draw; in the others the first player wins.
        string? Winner(int match) => match % 3 == 0 ? null : ids[2 * match];

        var holds = await Task.WhenAll(Enumerable.Range(0, Matches)
            .Select(m => Task.Run(() => book.Ledger.HoldStakes(matches[m], [ids[2 * m], ids[2 * m + 1]], Stake, default))));
        Assert.All(holds, outcome => Assert.Equal(StakeOutcome.Held, outcome));

        var rotations = Enumerable.Range(0, Matches)
            .Select(i => Task.Run(() => _store.Rotate($"token{i}", $"token{i}.next", now, s_sessions, default))).ToArray();
        await Task.WhenAll(Enumerable.Range(0, Matches).Select(m => Task.Run(() => book.Ledger.SettleMatch(matches[m], Winner(m), default))));
        var rotated = await Task.WhenAll(rotations);
        Assert.Equal(Enumerable.Range(0, Matches).Select(i => (RotateOutcome.Rotated, (string?)ids[i])), rotated);

        var balances = await book.Balances(ids);
        var expected = Enumerable.Range(0, Matches)
            .SelectMany(m => Winner(m) is null ? new[] { Opening, Opening } : [Opening + Stake, Opening - Stake]);
        Assert.Equal(expected, balances);
        Assert.Equal(0, await book.Mismatches());
    }

    [Fact]
    public async Task Writes_queued_behind_a_held_write_hold_no_thread_and_reads_go_past_it()
    {
        const int Writers = 200;
        var book = Book(_store);
        var ids = await book.NewAccounts(2 * Writers);
        Task<StakeOutcome> Hold(int i) => book.Ledger.HoldStakes(Guid.NewGuid().ToString("N"), [ids[2 * i], ids[2 * i + 1]], Stake, default);

        Task<StakeOutcome>[] called, pooled;
        await using (await _store.Write(default))
        {
            // Called on this thread: a write that waited by blocking its caller would not even return until the held one ends.
            var first = Hold(0);
            Assert.False(first.IsCompleted);
            called = [first, .. Enumerable.Range(1, Writers / 2 - 1).Select(Hold)];
            Assert.All(called, write => Assert.False(write.IsCompleted));
            pooled = [.. Enumerable.Range(Writers / 2, Writers / 2).Select(i => Task.Run(() => Hold(i)))];

            // With all of them waiting, the pool still has a thread for other work, and a read is answered.
            var ran = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            ThreadPool.UnsafeQueueUserWorkItem(_ => ran.SetResult(), null);
            await ran.Task.WaitAsync(Eventually.Patience);
            Assert.Equal(ids[0], (await _store.FindById(ids[0], default))?.UserId);
            Assert.All(called.Concat(pooled), write => Assert.False(write.IsCompleted));
        }

        Assert.All(await Task.WhenAll(called.Concat(pooled)), outcome => Assert.Equal(StakeOutcome.Held, outcome));
        Assert.All(await book.Balances(ids), balance => Assert.Equal(Opening - Stake, balance));
        Assert.Equal(0, await book.Mismatches());
    }

    [Fact]
    public async Task A_write_waits_for_another_process_writer_without_a_thread_and_past_the_busy_time_out_fails_as_locked()
    {
        var book = Book(_store);
        var ids = await book.NewAccounts(6);
        // A connection outside this process's gate is, to SQLite, another process's writer.
        await using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        await other.OpenAsync();

        Task<StakeOutcome> waiting;
        await using (var elsewhere = await LockFile(other))
        {
            waiting = book.Ledger.HoldStakes("m1", [ids[0], ids[1]], Stake, default);
            Assert.False(waiting.IsCompleted);
            await elsewhere.CommitAsync();
        }
        Assert.Equal(StakeOutcome.Held, await waiting);

        var impatient = Book(new SqliteAccountStore(DatabasePath, TimeSpan.FromMilliseconds(100)));
        await using (await LockFile(other))
        {
            var locked = await Assert.ThrowsAsync<SqliteException>(() => impatient.Ledger.HoldStakes("m2", [ids[2], ids[3]], Stake, default));
            Assert.Equal(SQLitePCL.raw.SQLITE_BUSY, locked.SqliteErrorCode);
        }
        // The failed write let the next one in.
        Assert.Equal(StakeOutcome.Held, await impatient.Ledger.HoldStakes("m3", [ids[4], ids[5]], Stake, default));
        Assert.Equal(new[] { Opening - Stake, Opening - Stake, Opening, Opening, Opening - Stake, Opening - Stake }, await book.Balances(ids));
        Assert.Equal(0, await book.Mismatches());
    }

    /// <summary>Takes the file's write lock on <paramref name="connection"/> by writing in a transaction left open.</summary>
    private static async Task<SqliteTransaction> LockFile(SqliteConnection connection)
    {
        var transaction = connection.BeginTransaction();
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "DELETE FROM used_nonces";
        await command.ExecuteNonQueryAsync();
        return transaction;
    }

    private static LedgerBook Book(SqliteAccountStore store) =>
        new(new SqlBalanceLedger(store, new BalanceOptions(), new AuthClock(TimeProvider.System), NullLogger<SqlBalanceLedger>.Instance), store);
}
