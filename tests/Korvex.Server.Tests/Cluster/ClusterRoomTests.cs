using Korvex.Protocol;
using Korvex.Rules;
using Korvex.Server.Cluster;
using Korvex.Server.Tests.Referee;
using Korvex.Testing;
using MessagePack;

namespace Korvex.Server.Tests.Cluster;

/// <summary>
/// Rooms on a two-silo cluster over the test Redis, with the player grains' state in either store: a
/// room that moves to the other silo, or whose silo dies, carries on from its journal with its state,
/// its log and its members' replies.
/// </summary>
public sealed class ClusterRoomTests
{
    [Theory]
    [OnStore(ClusterStore.Redis)]
    [OnStore(ClusterStore.PostgreSQL)]
    public async Task A_room_moved_to_the_other_silo_keeps_its_state_log_and_replies(ClusterStore store)
    {
        await using var nodes = await TwoSilos.Start(store);
        var (first, second) = (nodes.Silos[0], nodes.Silos[1]);
        var room = "moved" + Guid.NewGuid().ToString("N")[..8];
        var alice = new GrainPlayer(nodes, "alice");
        var bob = new GrainPlayer(nodes, "bob");
        await alice.Connect(first);
        await bob.Connect(second);
        Assert.Equal(RoomErrorCode.Ok, (await alice.JoinOrCreate(room)).Code);
        Assert.Equal(RoomErrorCode.Ok, (await bob.JoinOrCreate(room)).Code);
        for (var turn = 1; turn <= 3; turn++)
        {
            await alice.Move(room, 2 * turn - 1);
            await bob.Move(room, 2 * turn);
        }
        var lastAlice = await alice.Move(room, 7);
        var before = await Log(nodes, alice, room);

        var host = await nodes.HostOf(nodes.Room(room));
        var target = host!.Equals(first) ? second : first;
        await nodes.Cluster.MigrateAsync(nodes.Room(room), target);
        await Eventually.UntilAsync(async () => target.Equals(await nodes.HostOf(nodes.Room(room))), "the room is active on the other silo");

        var after = await Log(nodes, alice, room);
        Assert.Equal(before.Updates, after.Updates);
        Assert.Equal(before.Cached, after.Cached);
        // The call sent again is answered as it was, and applied once.
        var again = await alice.Resend(room, alice.LastMessageId, 7);
        Assert.Equal(Pack(lastAlice), Pack(again));
        Assert.Equal(before.Sequence, (await Log(nodes, alice, room)).Sequence);
        // Play goes on, numbered after what was there, and reaches the other member.
        var next = await bob.Move(room, 8);
        Assert.Equal(before.Sequence + 1, next.Updates[0].Sequence);
        Assert.Contains(nodes.Notifier.Updates(alice.Connection), u => u.Sequence == before.Sequence + 2 && u.EventCode == 2);
    }

    [Theory]
    [OnStore(ClusterStore.Redis)]
    [OnStore(ClusterStore.PostgreSQL)]
    public async Task A_rejoin_after_the_rooms_silo_died_replays_exactly_what_the_player_missed(ClusterStore store)
    {
        await using var nodes = await TwoSilos.Start(store);
        var room = "died" + Guid.NewGuid().ToString("N")[..8];
        var alice = new GrainPlayer(nodes, "alice");
        var bob = new GrainPlayer(nodes, "bob");
        // Bob's connection is on the silo that survives; the room and Alice's connection on the one that dies.
        var (doomed, survivor) = (nodes.Silos[0], nodes.Silos[1]);
        await bob.Connect(survivor);
        Assert.Equal(RoomErrorCode.Ok, (await bob.JoinOrCreate(room)).Code);
        // A migration to the silo a grain already lives on never completes: move it only when it lives elsewhere.
        if (!doomed.Equals(await nodes.HostOf(nodes.Room(room)))) await nodes.Cluster.MigrateAsync(nodes.Room(room), doomed);
        await Eventually.UntilAsync(async () => doomed.Equals(await nodes.HostOf(nodes.Room(room))), "the room is active on the silo that will die");
        await alice.Connect(doomed);
        Assert.Equal(RoomErrorCode.Ok, (await alice.JoinOrCreate(room)).Code);
        await alice.Move(room, 1);
        await bob.Move(room, 2);
        var lastAlice = await alice.Move(room, 3);
        var seen = Math.Max(lastAlice.Updates.Max(u => u.Sequence), nodes.Notifier.Updates(alice.Connection).Select(u => u.Sequence).DefaultIfEmpty(0).Max());

        await nodes.Kill(doomed);
        // Bob plays on: the room opens on the survivor from its journal.
        var missed = new List<RoomCallsReply>();
        for (var turn = 4; turn <= 6; turn++) missed.Add(await bob.Move(room, turn));

        await alice.Connect(survivor);
        Assert.Equal(RoomErrorCode.Ok, (await alice.Rejoin(room, seen)).Code);
        var snapshot = Assert.Single(nodes.Notifier.Snapshots(alice.Connection));
        Assert.True(snapshot.IsRejoin);
        Assert.True(snapshot.ReplayIsContinuation);
        Assert.Equal(Enumerable.Range(1, (int)(snapshot.Sequence - seen)).Select(i => seen + i), snapshot.Replay.Select(u => u.Sequence));
        Assert.Equal([4, 5, 6], snapshot.Replay.Where(u => u.Kind == RoomUpdateKind.Event).Select(u => u.Entries!["turn"]!.AsInt()));
        Assert.Equal(missed.SelectMany(m => m.Updates).Select(Pack), snapshot.Replay.Where(u => u.Actor == missed[0].Updates[0].Actor).Select(Pack));
        // Alice's last move, sent again from the new connection, is not applied a second time.
        var again = await alice.Resend(room, alice.LastMessageId - 1, 3);
        Assert.Equal(Pack(lastAlice), Pack(again));
    }

    [Theory]
    [OnStore(ClusterStore.Redis)]
    [OnStore(ClusterStore.PostgreSQL)]
    public async Task A_refereed_match_moved_to_the_other_silo_goes_on_from_its_board(ClusterStore store)
    {
        await using var nodes = await TwoSilos.Start(store);
        var room = "refereed" + Guid.NewGuid().ToString("N")[..8];
        var master = new GrainPlayer(nodes, "master");
        var guest = new GrainPlayer(nodes, "guest");
        await master.Connect(nodes.Silos[0]);
        await guest.Connect(nodes.Silos[1]);
        Assert.Equal(RoomErrorCode.Ok, (await master.JoinOrCreate(room)).Code);
        Assert.Equal(RoomErrorCode.Ok, (await master.Calls(room, RoomCall.RoomEntries(new() { [MatchEntries.Board] = EntryValue.Of(RefereeServer.Board) }))).Code);
        Assert.Equal(RoomErrorCode.Ok, (await guest.JoinOrCreate(room)).Code);
        // Four turns: the master's chips on (0..3, 0), the guest's on (0..3, 2).
        for (var turn = 1; turn <= 4; turn++)
        {
            AllOk(await master.Calls(room, RoomCall.RoomEntries(new() { [MatchEntries.Turn] = EntryValue.Of(turn) })));
            AllOk(await master.Play(room, 1, turn, turn - 1, 0));
            AllOk(await guest.Play(room, 2, turn, turn - 1, 2));
        }

        var host = await nodes.HostOf(nodes.Room(room));
        var target = host!.Equals(nodes.Silos[0]) ? nodes.Silos[1] : nodes.Silos[0];
        await nodes.Cluster.MigrateAsync(nodes.Room(room), target);
        await Eventually.UntilAsync(async () => target.Equals(await nodes.HostOf(nodes.Room(room))), "the room is active on the other silo");

        // The referee came along with the board: the fifth chip in the row wins.
        AllOk(await master.Calls(room, RoomCall.RoomEntries(new() { [MatchEntries.Turn] = EntryValue.Of(5) })));
        var won = await master.Play(room, 1, 5, 4, 0);
        AllOk(won);
        Assert.Contains(won.Updates, u => u.Actor == 0 && u.Entries?.GetValueOrDefault(MatchEntries.Winner)?.Number == 1);
    }

    private static void AllOk(RoomCallsReply reply) =>
        Assert.True(reply.Code == RoomErrorCode.Ok && reply.Replies.All(r => r.Code == RoomErrorCode.Ok),
            $"{reply.Code}: {string.Join(", ", reply.Replies.Select(r => r.Message))}");

    private static async Task<(byte[] Updates, byte[] Cached, long Sequence)> Log(TwoSilos nodes, GrainPlayer player, string room)
    {
        var grain = nodes.Room(room);
        var updates = (await grain.FetchSince(player.Key, player.Connection, 0)).Value.Updates;
        var cached = (await grain.FetchCachedEvents(player.Key, player.Connection, 0, long.MaxValue)).Value.Updates;
        return (Pack(updates), Pack(cached), updates[^1].Sequence);
    }

    private static byte[] Pack<T>(T value) => MessagePackSerializer.Serialize(value);
}
