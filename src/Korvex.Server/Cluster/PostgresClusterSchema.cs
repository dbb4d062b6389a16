using Npgsql;

namespace Korvex.Server.Cluster;

/// <summary>
/// The tables and stored queries the cluster's membership and grain state need in PostgreSQL, made at
/// start. Every statement may run again (tables if missing, queries replaced), and nodes starting
/// together take turns on an advisory lock, so an empty database and a second node beside the first
/// both come up. The providers read their queries from <c>OrleansQuery</c> by key, with their own
/// parameter and column names; the tables behind them are ours.
/// </summary>
public static class PostgresClusterSchema
{
    // Any fixed number other than the accounts store's; every node takes the same one.
    private const long Lock = 0x4b6f72766579;

    /// <summary>The provider name the membership and storage providers open PostgreSQL connections by.</summary>
    public const string Invariant = "Npgsql";

    public static async Task Apply(string connectionString, CancellationToken cancel)
    {
        await using var source = NpgsqlDataSource.Create(connectionString);
        await using var connection = await source.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        await Execute(connection, $"SELECT pg_advisory_xact_lock({Lock})", cancel);
        foreach (var statement in Tables) await Execute(connection, statement, cancel);
        foreach (var (key, text) in Queries)
        {
            await using var upsert = new NpgsqlCommand(
                "INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@key, @text) ON CONFLICT (QueryKey) DO UPDATE SET QueryText = EXCLUDED.QueryText",
                connection);
            upsert.Parameters.AddWithValue("key", key);
            upsert.Parameters.AddWithValue("text", text);
            await upsert.ExecuteNonQueryAsync(cancel);
        }
        await transaction.CommitAsync(cancel);
    }

    private static async Task Execute(NpgsqlConnection connection, string sql, CancellationToken cancel)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancel);
    }

    private static readonly string[] Tables =
    [
        "CREATE TABLE IF NOT EXISTS OrleansQuery (QueryKey varchar(64) PRIMARY KEY, QueryText varchar(8000) NOT NULL)",
        // One row per cluster: its version rises with every membership change, so that concurrent changes are refused.
        """
        CREATE TABLE IF NOT EXISTS cluster_versions (
            cluster_id varchar(150) PRIMARY KEY,
            changed_at timestamptz NOT NULL DEFAULT now(),
            version integer NOT NULL DEFAULT 0)
        """,
        """
        CREATE TABLE IF NOT EXISTS cluster_nodes (
            cluster_id varchar(150) NOT NULL REFERENCES cluster_versions (cluster_id),
            address varchar(45) NOT NULL,
            port integer NOT NULL,
            generation integer NOT NULL,
            silo_name varchar(150) NOT NULL,
            host_name varchar(150) NOT NULL,
            status integer NOT NULL,
            proxy_port integer NULL,
            suspect_times varchar(8000) NULL,
            start_time timestamptz NOT NULL,
            alive_at timestamptz NOT NULL,
            PRIMARY KEY (cluster_id, address, port, generation))
        """,
        // A grain without an extension key keeps '' there, so that the whole identity is the primary key.
        """
        CREATE TABLE IF NOT EXISTS grain_states (
            service_id varchar(150) NOT NULL,
            grain_type varchar(512) NOT NULL,
            grain_n0 bigint NOT NULL,
            grain_n1 bigint NOT NULL,
            grain_extension varchar(512) NOT NULL,
            payload bytea NULL,
            modified_at timestamptz NOT NULL,
            version integer NOT NULL,
            PRIMARY KEY (service_id, grain_type, grain_n0, grain_n1, grain_extension))
        """,
    ];

    private const string Node = "cluster_id = @DeploymentId AND address = @Address AND port = @Port AND generation = @Generation";

    private const string NodeColumns = """
        v.cluster_id AS DeploymentId, n.address AS Address, n.port AS Port, n.generation AS Generation,
        n.silo_name AS SiloName, n.host_name AS HostName, n.status AS Status, n.proxy_port AS ProxyPort,
        n.suspect_times AS SuspectTimes, n.start_time AS StartTime, n.alive_at AS IAmAliveTime, v.version AS Version
        """;

    private const string Grain = """
        service_id = @ServiceId AND grain_type = @GrainTypeString AND grain_n0 = @GrainIdN0 AND grain_n1 = @GrainIdN1
        AND grain_extension = COALESCE(CAST(@GrainIdExtensionString AS varchar), '')
        """;

    // Versions wrap before the integer overflows; a stale writer still finds a different one.
    private const string NextVersion = "version % 2147483647 + 1";

    /// <summary>
    /// A membership change writes only if the cluster's version is still the one the node read, and
    /// raises it in the same statement: each returns 1 when it wrote, 0 when another change came first.
    /// </summary>
    private static readonly (string Key, string Text)[] Queries =
    [
        ("InsertMembershipVersionKey", """
            WITH made AS (INSERT INTO cluster_versions (cluster_id) VALUES (@DeploymentId) ON CONFLICT DO NOTHING RETURNING 1)
            SELECT COUNT(*)::integer FROM made
            """),
        ("InsertMembershipKey", """
            WITH raised AS (
                UPDATE cluster_versions SET version = version + 1, changed_at = now()
                WHERE cluster_id = @DeploymentId AND version = @Version
                AND NOT EXISTS (SELECT 1 FROM cluster_nodes WHERE cluster_id = @DeploymentId AND address = @Address AND port = @Port AND generation = @Generation)
                RETURNING cluster_id),
            made AS (
                INSERT INTO cluster_nodes (cluster_id, address, port, generation, silo_name, host_name, status, proxy_port, start_time, alive_at)
                SELECT cluster_id, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime FROM raised
                ON CONFLICT DO NOTHING RETURNING 1)
            SELECT COUNT(*)::integer FROM made
            """),
        ("UpdateMembershipKey", $"""
            WITH raised AS (
                UPDATE cluster_versions SET version = version + 1, changed_at = now()
                WHERE cluster_id = @DeploymentId AND version = @Version
                AND EXISTS (SELECT 1 FROM cluster_nodes WHERE {Node})
                RETURNING cluster_id),
            changed AS (
                UPDATE cluster_nodes SET status = @Status, suspect_times = @SuspectTimes, alive_at = @IAmAliveTime
                WHERE {Node} AND EXISTS (SELECT 1 FROM raised) RETURNING 1)
            SELECT COUNT(*)::integer FROM changed
            """),
        // A heartbeat changes neither the membership nor its version.
        ("UpdateIAmAlivetimeKey", $"UPDATE cluster_nodes SET alive_at = @IAmAliveTime WHERE {Node}"),
        ("MembershipReadRowKey", $"""
            SELECT {NodeColumns}
            FROM cluster_versions v
            LEFT JOIN cluster_nodes n ON n.cluster_id = v.cluster_id AND n.address = @Address AND n.port = @Port AND n.generation = @Generation
            WHERE v.cluster_id = @DeploymentId
            """),
        ("MembershipReadAllKey", $"""
            SELECT {NodeColumns}
            FROM cluster_versions v LEFT JOIN cluster_nodes n ON n.cluster_id = v.cluster_id
            WHERE v.cluster_id = @DeploymentId
            """),
        ("GatewaysQueryKey", """
            SELECT address AS Address, proxy_port AS ProxyPort, generation AS Generation FROM cluster_nodes
            WHERE cluster_id = @DeploymentId AND status = @Status AND proxy_port > 0
            """),
        ("DeleteMembershipTableEntriesKey", """
            DELETE FROM cluster_nodes WHERE cluster_id = @DeploymentId;
            DELETE FROM cluster_versions WHERE cluster_id = @DeploymentId
            """),
        // Dead nodes (status 6) only, once nothing about them has moved since the cut-off.
        ("CleanupDefunctSiloEntriesKey", """
            DELETE FROM cluster_nodes
            WHERE cluster_id = @DeploymentId AND status = 6 AND alive_at < @IAmAliveTime AND start_time < @IAmAliveTime
            AND COALESCE(suspect_times, '') = ''
            """),
        ("CleanupDefunctSiloEntryKey", $"""
            DELETE FROM cluster_nodes
            WHERE {Node} AND status = 6 AND alive_at = @IAmAliveTime AND start_time = @StartTime
            AND COALESCE(suspect_times, '') = COALESCE(CAST(@SuspectTimes AS varchar), '')
            """),
        ("ReadFromStorageKey", $"""
            SELECT payload AS PayloadBinary, modified_at AS ModifiedOn, version AS Version FROM grain_states WHERE {Grain}
            """),
        // A first write (no version read) inserts version 1; a later one replaces the payload only over the version it read.
        // Either way the version now stored is returned, or the one sent when nothing was written, which the caller takes as a conflict.
        ("WriteToStorageKey", $"""
            WITH replaced AS (
                UPDATE grain_states SET payload = @PayloadBinary, modified_at = now(), version = {NextVersion}
                WHERE {Grain} AND version = CAST(@GrainStateVersion AS integer) RETURNING version),
            made AS (
                INSERT INTO grain_states (service_id, grain_type, grain_n0, grain_n1, grain_extension, payload, modified_at, version)
                SELECT @ServiceId, @GrainTypeString, @GrainIdN0, @GrainIdN1, COALESCE(CAST(@GrainIdExtensionString AS varchar), ''), @PayloadBinary, now(), 1
                WHERE CAST(@GrainStateVersion AS integer) IS NULL
                ON CONFLICT DO NOTHING RETURNING version)
            SELECT COALESCE((SELECT version FROM replaced), (SELECT version FROM made), CAST(@GrainStateVersion AS integer)) AS NewGrainStateVersion
            """),
        ("ClearStorageKey", $"""
            UPDATE grain_states SET payload = NULL, modified_at = now(), version = {NextVersion}
            WHERE {Grain} AND version = CAST(@GrainStateVersion AS integer)
            RETURNING version AS NewGrainStateVersion
            """),
        ("DeleteStorageKey", $"""
            DELETE FROM grain_states WHERE {Grain} AND version = CAST(@GrainStateVersion AS integer)
            RETURNING {NextVersion} AS NewGrainStateVersion
            """),
    ];
}
