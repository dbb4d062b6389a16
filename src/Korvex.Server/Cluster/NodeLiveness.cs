namespace Korvex.Server.Cluster;

/// <summary>Whether the node that held a connection has left the cluster, from the silo's own view of its membership.</summary>
public sealed class NodeLiveness(IClusterMembershipService membership)
{
    /// <summary>True once the cluster has declared <paramref name="node"/> dead; an unknown or missing node is not taken for gone.</summary>
    public bool IsGone(SiloAddress? node) =>
        node is not null && membership.CurrentSnapshot.GetSiloStatus(node) == SiloStatus.Dead;
}
