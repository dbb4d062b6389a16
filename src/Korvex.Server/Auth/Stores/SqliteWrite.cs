using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Korvex.Server.Auth.Stores;

/// <summary>
/// A write transaction on a SQLite file that holds no thread while it waits for the file's one writer. The
/// provider's async calls run synchronously and wait out a locked file by sleeping on the caller's thread, so
/// under load every waiting writer would take a thread-pool thread. Here writers of one file in this process
/// queue on an async gate, and a writer of another process is waited for by trying again after a delay.
/// </summary>
public sealed class SqliteWrite : SqlWrite
{
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan s_firstRetry = TimeSpan.FromMilliseconds(2);
    private static readonly TimeSpan s_longestRetry = TimeSpan.FromMilliseconds(50);

    private static readonly ConcurrentDictionary<string, SemaphoreSlim> s_gates =
        new(OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);

    private readonly SqliteConnection _connection;
    private readonly SemaphoreSlim _gate;
    private readonly TimeSpan _busyTimeout;
    private bool _disposed;

    private SqliteWrite(SqliteConnection connection, SemaphoreSlim gate, TimeSpan busyTimeout)
    {
        _connection = connection;
        _gate = gate;
        _busyTimeout = busyTimeout;
    }

    public override DbConnection Connection => _connection;

    // The transaction is begun on the connection itself, so the provider knows of none and commands name none.
    public override DbTransaction? Transaction => null;

    /// <summary>The gate of the file at <paramref name="path"/>, shared by every store of that file in this process.</summary>
    public static SemaphoreSlim GateOf(string path) => s_gates.GetOrAdd(Path.GetFullPath(path), _ => new SemaphoreSlim(1, 1));

    /// <summary>
    /// Creates the file, readable by this user only, when it is missing, and puts it in write-ahead mode, where
    /// readers never wait for the writer; under the gate, as a transaction cannot change the journal.
    /// </summary>
    public static async Task PrepareFile(string path, string connectionString, CancellationToken cancel)
    {
        if (!OperatingSystem.IsWindows())
        {
            // Created here, not by SQLite, so that it is never readable by others.
            await using var file = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        var gate = GateOf(path);
        await gate.WaitAsync(cancel);
        try
        {
            await using var connection = new SqliteConnection(connectionString);
            await connection.OpenAsync(cancel);
            await SqlCommands.Execute(connection, null, "PRAGMA journal_mode = WAL", cancel);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Waits for the file's gate, then for any other process's writer, each for at most <paramref name="busyTimeout"/>.</summary>
    /// <exception cref="TimeoutException">The writers of this process kept the gate for longer.</exception>
    /// <exception cref="SqliteException">Another process kept the file locked for longer ("database is locked").</exception>
    public static async Task<SqlWrite> Begin(string path, string connectionString, TimeSpan busyTimeout, CancellationToken cancel)
    {
        var gate = GateOf(path);
        if (!await gate.WaitAsync(busyTimeout, cancel))
            throw new TimeoutException($"The writes queued on {Path.GetFileName(path)} took longer than {busyTimeout.TotalSeconds:0.#} s");
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(cancel);
            await Run(connection, "BEGIN IMMEDIATE", busyTimeout, cancel);
            return new SqliteWrite(connection, gate, busyTimeout);
        }
        catch
        {
            await connection.DisposeAsync();
            gate.Release();
            throw;
        }
    }

    public override Task Commit(CancellationToken cancel) => Run(_connection, "COMMIT", _busyTimeout, cancel);

    public override async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (raw.sqlite3_get_autocommit(_connection.Handle) == 0) raw.sqlite3_exec(_connection.Handle, "ROLLBACK");
            await _connection.DisposeAsync();
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Runs a statement straight on the connection: SQLite answers "busy" at once, and the wait is a delay, not a sleep.</summary>
    private static async Task Run(SqliteConnection connection, string sql, TimeSpan busyTimeout, CancellationToken cancel)
    {
        var waited = Stopwatch.StartNew();
        var retry = s_firstRetry;
        while (true)
        {
            var result = raw.sqlite3_exec(connection.Handle, sql);
            if (result == raw.SQLITE_OK) return;
            if ((result & 0xff) != raw.SQLITE_BUSY || waited.Elapsed >= busyTimeout) SqliteException.ThrowExceptionForRC(result, connection.Handle);
            await Task.Delay(retry, cancel);
            retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, s_longestRetry.Ticks));
        }
    }
}
