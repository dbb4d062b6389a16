namespace Korvex.Server.Cluster;

/// <summary>Where a cluster keeps its membership and grain state; Redis carries the backplane and the shared limits either way.</summary>
public enum ClusterStore
{
    Redis,
    PostgreSQL,
}
