namespace Korvex.Server.Cluster;

/// <summary>
/// Settings for running several server processes as one service, bound from the "Cluster" section.
/// Without a Redis address the server is one node on its own, with nothing outside the process.
/// </summary>
public sealed class ClusterSettings
{
    public const string Section = "Cluster";

    /// <summary>
    /// The Redis configuration string (host:port, options) shared by every node: membership, grain
    /// storage, the room journal, the SignalR backplane and shared rate limits. Empty for one node.
    /// May hold a password, so it is never logged.
    /// </summary>
    public string Redis { get; set; } = "";

    /// <summary>Where the cluster's membership and the player and lobby grains' state are kept.</summary>
    public ClusterStore Store { get; set; } = ClusterStore.Redis;

    /// <summary>
    /// The PostgreSQL connection string of the membership and grain state tables when <see cref="Store"/>
    /// is PostgreSQL; it may name the accounts database. May hold a password, so it is never logged.
    /// </summary>
    public string PostgreSQL { get; set; } = "";

    /// <summary>Nodes with the same cluster id form one cluster; another id on the same Redis is another service.</summary>
    public string ClusterId { get; set; } = "korvex";

    /// <summary>The address the other nodes reach this node's silo on.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    /// <summary>
    /// Recent updates of a room written to the journal for continuing a rejoin after a node died;
    /// older ones are replaced by a snapshot, so each room's record stays small.
    /// </summary>
    public int JournalHistory { get; set; } = 64;

    /// <summary>Replies per room member kept in the journal, for calls sent again after a node died.</summary>
    public int JournalReplies { get; set; } = 8;

    /// <summary>How long a write waits out a storage outage before the call fails and the grain is dropped.</summary>
    public double StorageRetrySeconds { get; set; } = 20;

    /// <summary>How often a room looks for members whose connection was on a node that left the cluster.</summary>
    public double SweepSeconds { get; set; } = 5;

    /// <summary>A room record nobody wrote for this long is removed by Redis: a room left by every node.</summary>
    public double RecordHours { get; set; } = 24;

    /// <summary>
    /// How long a probe of another node waits for its answer at first (the cluster adapts it between
    /// half and four times this to the answers it sees), and how often a node is probed.
    /// </summary>
    public double ProbeSeconds { get; set; } = 1;

    /// <summary>Probes a node may miss in a row before its prober suspects it.</summary>
    public int MissedProbes { get; set; } = 2;

    /// <summary>How often a node reads the whole membership table, besides the changes it is told of.</summary>
    public double TableRefreshSeconds { get; set; } = 10;

    public bool IsCluster => Redis.Length > 0;

    public bool UsesPostgreSQL => IsCluster && Store == ClusterStore.PostgreSQL;

    public TimeSpan StorageRetry => TimeSpan.FromSeconds(StorageRetrySeconds);
    public TimeSpan Sweep => TimeSpan.FromSeconds(SweepSeconds);
    public TimeSpan RecordLifetime => TimeSpan.FromHours(RecordHours);
    public TimeSpan Probe => TimeSpan.FromSeconds(ProbeSeconds);
    public TimeSpan TableRefresh => TimeSpan.FromSeconds(TableRefreshSeconds);

    /// <summary>What is out of range, or null when the settings can be used.</summary>
    public string? Problem() =>
        string.IsNullOrWhiteSpace(ClusterId) ? "ClusterId is empty"
        : !System.Net.IPAddress.TryParse(AdvertisedAddress, out _) ? "AdvertisedAddress must be an IP address"
        : JournalHistory < 1 || JournalReplies < 1 ? "JournalHistory and JournalReplies must be positive"
        : !Enum.IsDefined(Store) ? "Store must be Redis or PostgreSQL"
        : Store == ClusterStore.PostgreSQL && !IsCluster ? "Store is PostgreSQL but Redis is not set: a cluster needs Redis for its backplane and shared limits"
        : UsesPostgreSQL && string.IsNullOrWhiteSpace(PostgreSQL) ? "Store is PostgreSQL but no PostgreSQL connection string is set"
        : ProbeSeconds < 0.2 || MissedProbes < 1 || TableRefreshSeconds < 1 ? "ProbeSeconds must be at least 0.2, MissedProbes at least 1, TableRefreshSeconds at least 1"
        : StorageRetrySeconds < 0 || SweepSeconds <= 0 || RecordHours <= 0 ? "StorageRetrySeconds must not be negative, SweepSeconds and RecordHours must be positive"
        : null;
}
