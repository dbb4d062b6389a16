using Korvex.Protocol;
using Korvex.Server.Cluster;
using Korvex.Server.Rooms.Grains;
using Korvex.Testing;

namespace Korvex.Server.Tests.Cluster;

/// <summary>Players who are only in a lobby, on a two-silo cluster, when the node holding their connections dies.</summary>
public sealed class ClusterLobbyTests
{
    [Theory]
    [OnStore(ClusterStore.Redis)]
    [OnStore(ClusterStore.PostgreSQL)]
    public async Task A_lobby_lets_go_of_the_players_whose_node_died_and_keeps_the_others(ClusterStore store)
    {
        await using var nodes = await TwoSilos.Start(store);
        var (doomed, survivor) = (nodes.Silos[0], nodes.Silos[1]);
        var lobby = "lobby" + Guid.NewGuid().ToString("N")[..8];
        var alice = new GrainPlayer(nodes, "alice");
        var bob = new GrainPlayer(nodes, "bob");
        await alice.Connect(doomed);
        await bob.Connect(survivor);
        Assert.Equal(RoomErrorCode.Ok, (await alice.JoinLobby(lobby)).Code);
        Assert.Equal(RoomErrorCode.Ok, (await bob.JoinLobby(lobby)).Code);
        // The grains live on the survivor: only the lobby can tell Alice's that her connection is gone.
        // A lobby writes its watchers a moment after they came, and is moved only once it has.
        await Eventually.UntilAsync(async () => (await nodes.Stored<LobbyState>(survivor, "lobby", nodes.Client.Lobby(lobby))).Watchers.Count == 2,
            "the lobby's watchers written");
        foreach (var grain in new IAddressable[] { nodes.Client.Lobby(lobby), alice.Grain, bob.Grain })
        {
            if (!survivor.Equals(await nodes.HostOf(grain))) await nodes.Cluster.MigrateAsync(grain, survivor);
            await Eventually.UntilAsync(async () => survivor.Equals(await nodes.HostOf(grain)), "a grain active on the survivor");
        }
        Assert.Equal(alice.Connection, (await Stored(nodes, survivor, alice)).Connection);

        await nodes.Kill(doomed);

        await Eventually.UntilAsync(async () => await Stored(nodes, survivor, alice) is { Connection: null, Lobby: null },
            "alice let go and out of the lobby");
        var kept = await Stored(nodes, survivor, bob);
        Assert.Equal((bob.Connection, lobby), (kept.Connection, kept.Lobby));
    }

    private static Task<PlayerState> Stored(TwoSilos nodes, SiloAddress silo, GrainPlayer player) => nodes.Stored<PlayerState>(silo, "player", player.Grain);
}
