using System.Data.Common;
using static Korvex.Server.Auth.Stores.SqlCommands;

namespace Korvex.Server.Auth.Stores;

/// <summary>
/// The store in SQL that SQLite and PostgreSQL share: one schema, parameterised statements, times in
/// Unix milliseconds. Each database says how it connects, names binary columns and serialises migrations.
/// </summary>
public abstract class SqlAccountStore : IAccountStore
{
    private const string AccountColumns = "user_id, email, email_key, display_name, photo_url, password_hash, created_at";

    /// <summary>A new connection to the accounts database, for this store and the others that share the database.</summary>
    public abstract Task<DbConnection> Open(CancellationToken cancel);

    /// <summary>
    /// Begins a write on a new connection. Every change goes through one, and nothing holds one while it begins
    /// another: writers may queue for the database's one writer, and a write waiting for itself never ends.
    /// </summary>
    public abstract Task<SqlWrite> Write(CancellationToken cancel);

    public abstract bool IsUniqueViolation(DbException e);

    protected abstract string BlobType { get; }

    /// <summary>Keeps a second process from migrating at the same time, within the migration's transaction.</summary>
    protected abstract Task LockForMigration(DbConnection connection, DbTransaction? transaction, CancellationToken cancel);

    /// <summary>The schema's versions in order; version N is the statements at index N - 1. Never edit a released one.</summary>
    private string[][] Migrations =>
    [
        [
            "CREATE TABLE accounts (user_id TEXT PRIMARY KEY, email TEXT NOT NULL, email_key TEXT NOT NULL, display_name TEXT NULL, "
                + "photo_url TEXT NULL, password_hash TEXT NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE UNIQUE INDEX accounts_email_key ON accounts (email_key)",
            "CREATE TABLE sessions (session_id TEXT PRIMARY KEY, user_id TEXT NOT NULL, started_at BIGINT NOT NULL, revoked_at BIGINT NULL)",
            "CREATE INDEX sessions_started_at ON sessions (started_at)",
            "CREATE TABLE refresh_tokens (token_hash TEXT PRIMARY KEY, session_id TEXT NOT NULL, issued_at BIGINT NOT NULL, used_at BIGINT NULL)",
            "CREATE INDEX refresh_tokens_session ON refresh_tokens (session_id)",
            $"CREATE TABLE photos (photo_id TEXT PRIMARY KEY, user_id TEXT NOT NULL, png {BlobType} NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE INDEX photos_user ON photos (user_id)",
        ],
        [
            "CREATE TABLE account_providers (provider TEXT NOT NULL, subject TEXT NOT NULL, user_id TEXT NOT NULL, linked_at BIGINT NOT NULL, "
                + "PRIMARY KEY (provider, subject))",
            "CREATE INDEX account_providers_user ON account_providers (user_id)",
            "CREATE TABLE used_nonces (nonce_hash TEXT PRIMARY KEY, expires_at BIGINT NOT NULL)",
            "CREATE INDEX used_nonces_expires_at ON used_nonces (expires_at)",
        ],
        [
            // Points: a balance per account and every change to it as a ledger entry under a unique key.
            "CREATE TABLE balances (user_id TEXT PRIMARY KEY, points BIGINT NOT NULL)",
            "CREATE TABLE ledger (entry_key TEXT PRIMARY KEY, user_id TEXT NOT NULL, amount BIGINT NOT NULL, reason TEXT NOT NULL, "
                + "reference TEXT NOT NULL, at BIGINT NOT NULL)",
            "CREATE INDEX ledger_user ON ledger (user_id, at)",
            "CREATE TABLE stakes (match_id TEXT PRIMARY KEY, stake BIGINT NOT NULL, node TEXT NOT NULL, held_at BIGINT NOT NULL, "
                + "settled_at BIGINT NULL, winner TEXT NULL)",
            "CREATE INDEX stakes_unsettled ON stakes (node, settled_at)",
            "CREATE TABLE stake_holders (match_id TEXT NOT NULL, user_id TEXT NOT NULL, PRIMARY KEY (match_id, user_id))",
            // Finished matches, listed per account newest first.
            "CREATE TABLE matches (match_id TEXT PRIMARY KEY, room TEXT NOT NULL, ranked INTEGER NOT NULL, stake BIGINT NOT NULL, "
                + $"started_at BIGINT NOT NULL, ended_at BIGINT NOT NULL, winner_actor INTEGER NULL, end_reason INTEGER NOT NULL, moves {BlobType} NOT NULL)",
            "CREATE TABLE match_players (match_id TEXT NOT NULL, actor INTEGER NOT NULL, user_id TEXT NULL, nick_name TEXT NOT NULL, "
                + "ended_at BIGINT NOT NULL, PRIMARY KEY (match_id, actor))",
            "CREATE INDEX match_players_user ON match_players (user_id, ended_at, match_id)",
        ],
        [
            // The tile rows a match was played on; older matches have none and replay on the standard board.
            "ALTER TABLE matches ADD COLUMN board TEXT NULL",
        ],
    ];

    /// <summary>The schema version this build writes.</summary>
    public int LatestVersion => Migrations.Length;

    public virtual async Task Migrate(CancellationToken cancel)
    {
        await using var write = await Write(cancel);
        var (connection, transaction) = (write.Connection, write.Transaction);
        await LockForMigration(connection, transaction, cancel);
        await Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel);
        var current = Convert.ToInt32(await Scalar(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancel));
        var migrations = Migrations;
        if (current > migrations.Length)
            throw new InvalidOperationException($"The accounts database has schema version {current}; this server knows up to {migrations.Length}.");
        for (var version = current + 1; version <= migrations.Length; version++)
        {
            foreach (var statement in migrations[version - 1])
            {
                await Execute(connection, transaction, statement, cancel);
            }
            await Execute(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", cancel, ("@v", version));
        }
        await write.Commit(cancel);
    }

    public async Task<bool> TryCreate(AccountRecord account, CancellationToken cancel, ProviderKey? identity = null)
    {
        await using var write = await Write(cancel);
        var (connection, transaction) = (write.Connection, write.Transaction);
        try
        {
            await Execute(connection, transaction, $"INSERT INTO accounts ({AccountColumns}) VALUES (@id, @email, @key, @name, @photo, @hash, @created)", cancel,
                ("@id", account.UserId), ("@email", account.Email), ("@key", account.EmailKey), ("@name", account.DisplayName),
                ("@photo", account.PhotoUrl), ("@hash", account.PasswordHash), ("@created", account.CreatedAt.ToUnixTimeMilliseconds()));
            if (identity is { } key) await Link(connection, transaction, key, account.UserId, account.CreatedAt, cancel);
            await write.Commit(cancel);
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    public async Task<AccountRecord?> FindByProvider(ProviderKey identity, CancellationToken cancel)
    {
        await using var connection = await Open(cancel);
        var userId = await Scalar(connection, null, "SELECT user_id FROM account_providers WHERE provider = @p AND subject = @s", cancel,
            ("@p", identity.Provider), ("@s", identity.Subject));
        return userId is string id ? await FindById(id, cancel) : null;
    }

    public async Task<bool> TryLink(ProviderKey identity, string userId, DateTimeOffset now, CancellationToken cancel)
    {
        await using var write = await Write(cancel);
        try
        {
            await Link(write.Connection, write.Transaction, identity, userId, now, cancel);
            await write.Commit(cancel);
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    public async Task<bool> TryUseNonce(string nonceHash, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancel)
    {
        await using var write = await Write(cancel);
        var (connection, transaction) = (write.Connection, write.Transaction);
        // A used nonce rolls the clean-up back with it; the next sign-in does it.
        await Execute(connection, transaction, "DELETE FROM used_nonces WHERE expires_at < @now", cancel, ("@now", now.ToUnixTimeMilliseconds()));
        try
        {
            await Execute(connection, transaction, "INSERT INTO used_nonces (nonce_hash, expires_at) VALUES (@h, @at)", cancel,
                ("@h", nonceHash), ("@at", expiresAt.ToUnixTimeMilliseconds()));
            await write.Commit(cancel);
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    public Task<AccountRecord?> FindByEmail(string emailKey, CancellationToken cancel) =>
        FindAccount("email_key = @v", emailKey, cancel);

    public Task<AccountRecord?> FindById(string userId, CancellationToken cancel) =>
        FindAccount("user_id = @v", userId, cancel);

    public async Task SetPasswordHash(string userId, string passwordHash, CancellationToken cancel)
    {
        await using var write = await Write(cancel);
        await Execute(write.Connection, write.Transaction, "UPDATE accounts SET password_hash = @hash WHERE user_id = @id", cancel,
            ("@hash", passwordHash), ("@id", userId));
        await write.Commit(cancel);
    }

    public async Task<AccountRecord?> UpdateProfile(string userId, string? displayName, bool setPhoto, string? photoUrl, CancellationToken cancel)
    {
        await using (var write = await Write(cancel))
        {
            if (displayName is not null)
                await Execute(write.Connection, write.Transaction, "UPDATE accounts SET display_name = @name WHERE user_id = @id", cancel,
                    ("@name", displayName), ("@id", userId));
            if (setPhoto)
                await Execute(write.Connection, write.Transaction, "UPDATE accounts SET photo_url = @photo WHERE user_id = @id", cancel,
                    ("@photo", photoUrl), ("@id", userId));
            await write.Commit(cancel);
        }
        // Read after the write is over: a read never waits inside one.
        return await FindById(userId, cancel);
    }

    public async Task StartSession(string sessionId, string userId, string tokenHash, DateTimeOffset now, SessionPolicy policy, CancellationToken cancel)
    {
        var at = now.ToUnixTimeMilliseconds();
        var cutoff = (now - policy.Max).ToUnixTimeMilliseconds();
        await using var write = await Write(cancel);
        var (connection, transaction) = (write.Connection, write.Transaction);
        await Execute(connection, transaction,
            "DELETE FROM refresh_tokens WHERE session_id IN (SELECT session_id FROM sessions WHERE started_at < @cutoff)", cancel, ("@cutoff", cutoff));
        await Execute(connection, transaction, "DELETE FROM sessions WHERE started_at < @cutoff", cancel, ("@cutoff", cutoff));
        await Execute(connection, transaction, "INSERT INTO sessions (session_id, user_id, started_at) VALUES (@s, @u, @at)", cancel,
            ("@s", sessionId), ("@u", userId), ("@at", at));
        await AddToken(connection, transaction, tokenHash, sessionId, at, cancel);
        await write.Commit(cancel);
    }

    public async Task<(RotateOutcome Outcome, string? UserId)> Rotate(string tokenHash, string nextTokenHash, DateTimeOffset now, SessionPolicy policy, CancellationToken cancel)
    {
        var at = now.ToUnixTimeMilliseconds();
        await using var write = await Write(cancel);
        var (connection, transaction) = (write.Connection, write.Transaction);
        string sessionId, userId;
        long issuedAt, startedAt;
        bool used, revoked;
        await using (var select = Command(connection, transaction,
            "SELECT t.session_id, t.issued_at, t.used_at, s.user_id, s.started_at, s.revoked_at FROM refresh_tokens t "
                + "JOIN sessions s ON s.session_id = t.session_id WHERE t.token_hash = @h", ("@h", tokenHash)))
        await using (var reader = await select.ExecuteReaderAsync(cancel))
        {
            if (!await reader.ReadAsync(cancel)) return (RotateOutcome.Refused, null);
            (sessionId, issuedAt, used, userId, startedAt, revoked) =
                (reader.GetString(0), reader.GetInt64(1), !reader.IsDBNull(2), reader.GetString(3), reader.GetInt64(4), !reader.IsDBNull(5));
        }
        if (revoked) return (RotateOutcome.Refused, null);
        var outcome = used ? RotateOutcome.Reused
            : issuedAt + (long)policy.Idle.TotalMilliseconds < at || startedAt + (long)policy.Max.TotalMilliseconds < at ? RotateOutcome.Expired
            // A parallel rotation of the same token that got there first makes this one a reuse.
            : await Execute(connection, transaction, "UPDATE refresh_tokens SET used_at = @at WHERE token_hash = @h AND used_at IS NULL", cancel,
                ("@at", at), ("@h", tokenHash)) == 0 ? RotateOutcome.Reused
            : RotateOutcome.Rotated;
        if (outcome == RotateOutcome.Rotated)
            await AddToken(connection, transaction, nextTokenHash, sessionId, at, cancel);
        else
            await Revoke(connection, transaction, sessionId, at, cancel);
        await write.Commit(cancel);
        return (outcome, outcome == RotateOutcome.Rotated ? userId : null);
    }

    public async Task<bool> EndSession(string tokenHash, DateTimeOffset now, CancellationToken cancel)
    {
        await using var write = await Write(cancel);
        var (connection, transaction) = (write.Connection, write.Transaction);
        var sessionId = await Scalar(connection, transaction, "SELECT session_id FROM refresh_tokens WHERE token_hash = @h", cancel, ("@h", tokenHash));
        if (sessionId is not string id) return false;
        await Revoke(connection, transaction, id, now.ToUnixTimeMilliseconds(), cancel);
        await write.Commit(cancel);
        return true;
    }

    public async Task SavePhoto(string photoId, string userId, byte[] png, DateTimeOffset now, CancellationToken cancel)
    {
        await using var write = await Write(cancel);
        var (connection, transaction) = (write.Connection, write.Transaction);
        await Execute(connection, transaction, "DELETE FROM photos WHERE user_id = @u", cancel, ("@u", userId));
        await Execute(connection, transaction, "INSERT INTO photos (photo_id, user_id, png, created_at) VALUES (@p, @u, @png, @at)", cancel,
            ("@p", photoId), ("@u", userId), ("@png", png), ("@at", now.ToUnixTimeMilliseconds()));
        await write.Commit(cancel);
    }

    public async Task<byte[]?> FindPhoto(string photoId, CancellationToken cancel)
    {
        await using var connection = await Open(cancel);
        return await Scalar(connection, null, "SELECT png FROM photos WHERE photo_id = @p", cancel, ("@p", photoId)) as byte[];
    }

    private async Task<AccountRecord?> FindAccount(string condition, string value, CancellationToken cancel)
    {
        await using var connection = await Open(cancel);
        await using var select = Command(connection, null, $"SELECT {AccountColumns} FROM accounts WHERE {condition}", ("@v", value));
        await using var reader = await select.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return new AccountRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2),
            reader.IsDBNull(3) ? null : reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4),
            reader.GetString(5), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(6)));
    }

    private static Task<int> Link(DbConnection connection, DbTransaction? transaction, ProviderKey identity, string userId, DateTimeOffset now, CancellationToken cancel) =>
        Execute(connection, transaction, "INSERT INTO account_providers (provider, subject, user_id, linked_at) VALUES (@p, @s, @u, @at)", cancel,
            ("@p", identity.Provider), ("@s", identity.Subject), ("@u", userId), ("@at", now.ToUnixTimeMilliseconds()));

    private static Task<int> AddToken(DbConnection connection, DbTransaction? transaction, string tokenHash, string sessionId, long at, CancellationToken cancel) =>
        Execute(connection, transaction, "INSERT INTO refresh_tokens (token_hash, session_id, issued_at) VALUES (@h, @s, @at)", cancel,
            ("@h", tokenHash), ("@s", sessionId), ("@at", at));

    private static Task<int> Revoke(DbConnection connection, DbTransaction? transaction, string sessionId, long at, CancellationToken cancel) =>
        Execute(connection, transaction, "UPDATE sessions SET revoked_at = @at WHERE session_id = @s AND revoked_at IS NULL", cancel,
            ("@at", at), ("@s", sessionId));
}
