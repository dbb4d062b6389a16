namespace Korvex.Server.Cluster;

/// <summary>
/// Which node holds the connection a grain call acts for. The hub puts its node into the call's
/// request context; grains keep it beside the connection id, so that a connection whose node left
/// the cluster (and never said goodbye) can be told apart from one that is merely quiet.
/// </summary>
public static class ConnectionNode
{
    private const string Key = "korvex.node";

    /// <summary>The node of the connection the current call acts for; null when no hub call started it.</summary>
    public static SiloAddress? Current => RequestContext.Get(Key) as SiloAddress;

    public static void Set(SiloAddress node) => RequestContext.Set(Key, node);
}
