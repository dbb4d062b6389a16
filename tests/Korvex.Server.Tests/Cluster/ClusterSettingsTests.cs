using Korvex.Server.Hosting;

namespace Korvex.Server.Tests.Cluster;

/// <summary>A node starts only with a cluster store and failure detection it can use.</summary>
public sealed class ClusterSettingsTests
{
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--Cluster:Redis=127.0.0.1:1", "--Cluster:Store=PostgreSQL"], "no PostgreSQL connection string" },
        { ["--Cluster:Store=PostgreSQL", "--Cluster:PostgreSQL=Host=127.0.0.1"], "a cluster needs Redis" },
        { ["--Cluster:Redis=127.0.0.1:1", "--Cluster:Store=9"], "Store must be Redis or PostgreSQL" },
        { ["--Cluster:Redis=127.0.0.1:1", "--Cluster:ProbeSeconds=0.1"], "ProbeSeconds must be at least 0.2" },
        { ["--Cluster:Redis=127.0.0.1:1", "--Cluster:MissedProbes=0"], "MissedProbes at least 1" },
        { ["--Cluster:Redis=127.0.0.1:1", "--Cluster:TableRefreshSeconds=0"], "TableRefreshSeconds at least 1" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_node_refuses_to_start_on_an_unusable_store_or_failure_detection(string[] settings, string problem)
    {
        var refused = Assert.Throws<InvalidOperationException>(() => RoomServerApp.Build(settings));
        Assert.Contains(problem, refused.Message);
    }
}
