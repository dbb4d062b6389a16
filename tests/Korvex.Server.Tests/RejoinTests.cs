using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR.Client;

namespace Korvex.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class RejoinTests(RoomServer server)
{
    [Fact]
    public async Task A_dropped_player_rejoins_by_identity_with_its_actor_number_entries_and_cached_events_in_order()
    {
        await using var pair = await PlayerPair.Create(server);
        var (stayer, dropper) = (pair.First, pair.Second);
        await stayer.SetRoomEntries(new() { ["RemoteMove"] = EntryValue.Of(new Position(3, 0, 4)) });
        await stayer.RaiseEvent(2, new() { ["turn"] = EntryValue.Of(1) }, addToCache: true);
        await stayer.RaiseEvent(5, [], addToCache: false);
        await stayer.RaiseEvent(2, new() { ["turn"] = EntryValue.Of(2) }, addToCache: true);
        await dropper.DisposeAsync();
        Assert.Equal(2, (await stayer.Update(RoomUpdateKind.PlayerInactive)).Actor);

        await using var stranger = await TestPlayer.Connect(server);
        Assert.Equal(RoomErrorCode.NoPlace, (await stranger.Hub.RejoinRoom(stranger.NextMessageId(), pair.Room, -1L)).Code);

        await using var back = await TestPlayer.Connect(server, dropper.Identity);
        Assert.Equal(RoomErrorCode.Ok, (await back.Hub.RejoinRoom(back.NextMessageId(), pair.Room, -1L)).Code);
        var snapshot = await back.Next<RoomSnapshot>();
        Assert.True(snapshot.IsRejoin);
        Assert.Equal(2, snapshot.LocalActor);
        Assert.Equal(new Position(3, 0, 4), snapshot.Entries["RemoteMove"].AsPosition());
        Assert.False(snapshot.ReplayIsContinuation);
        Assert.Equal([1, 2], snapshot.Replay.Select(e => e.Entries!["turn"]!.AsInt()));
        Assert.True(snapshot.Replay[0].Sequence < snapshot.Replay[1].Sequence);

        var returned = await stayer.Update(RoomUpdateKind.PlayerEntered);
        Assert.Equal((2, false), (returned.Player!.ActorNumber, returned.Player.IsInactive));
    }

    [Fact]
    public async Task A_new_connection_of_the_same_identity_takes_over_and_the_old_one_is_told_and_closed()
    {
        await using var pair = await PlayerPair.Create(server);
        var (stayer, stale) = (pair.First, pair.Second);
        await using var fresh = await TestPlayer.Connect(server, stale.Identity);
        Assert.Equal(2, (await stayer.Update(RoomUpdateKind.PlayerInactive)).Actor);

        await stale.TakenOver;
        await stale.Closed;
        Assert.Equal(RoomErrorCode.Ok, (await fresh.Hub.RejoinRoom(fresh.NextMessageId(), pair.Room, -1L)).Code);
        Assert.Equal(2, (await fresh.Next<RoomSnapshot>()).LocalActor);
        await stale.DisposeAsync();
        await stayer.SetRoomEntries(new() { ["b"] = EntryValue.Of(2) });
        Assert.Equal(RoomUpdateKind.RoomEntries, (await fresh.Next<RoomUpdate>()).Kind);
    }

    [Fact]
    public async Task A_rejoin_that_kept_its_state_continues_after_the_last_sequence_it_saw()
    {
        await using var pair = await PlayerPair.Create(server);
        var (stayer, dropper) = (pair.First, pair.Second);
        await dropper.DisposeAsync();
        await stayer.Update(RoomUpdateKind.PlayerInactive);
        await stayer.SetRoomEntries(new() { ["Result"] = EntryValue.Of("LocalWin") });

        await using var back = await TestPlayer.Connect(server, dropper.Identity);
        await back.Hub.RejoinRoom(back.NextMessageId(), pair.Room, pair.Joined.Sequence);
        var snapshot = await back.Next<RoomSnapshot>();
        Assert.True(snapshot.ReplayIsContinuation);
        Assert.Equal([RoomUpdateKind.PlayerInactive, RoomUpdateKind.RoomEntries, RoomUpdateKind.PlayerEntered],
            snapshot.Replay.Select(u => u.Kind));
        Assert.Equal(snapshot.Sequence, snapshot.Replay[^1].Sequence);
    }

    [Fact]
    public async Task A_call_resent_after_a_reconnect_is_applied_once()
    {
        await using var pair = await PlayerPair.Create(server);
        var (sender, receiver) = (pair.First, pair.Second);
        var id = sender.NextMessageId();
        var content = new Dictionary<string, EntryValue?> { ["move"] = EntryValue.Of((byte)1) };
        Assert.Equal(RoomErrorCode.Ok, (await sender.SendWithId(id, RoomCall.Event(2, content, true))).Code);
        await sender.DisposeAsync();

        await using var again = await TestPlayer.Connect(server, sender.Identity, sender.Session, firstMessageId: id);
        await again.Hub.RejoinRoom(again.NextMessageId(), pair.Room, -1L);
        Assert.Single((await again.Next<RoomSnapshot>()).Replay);
        Assert.Equal(RoomErrorCode.Ok, (await again.SendWithId(id, RoomCall.Event(2, content, true))).Code);

        var fresh = await again.Hub.FetchSince(-1L);
        Assert.Single(fresh.Snapshot!.Replay);
    }

    [Fact]
    public async Task A_room_call_resent_after_leaving_and_entering_again_is_not_applied_again()
    {
        await using var pair = await PlayerPair.Create(server);
        var (sender, stayer) = (pair.First, pair.Second);
        var id = sender.NextMessageId();
        var content = new Dictionary<string, EntryValue?> { ["move"] = EntryValue.Of((byte)1) };
        Assert.Equal(RoomErrorCode.Ok, (await sender.SendWithId(id, RoomCall.Event(2, content, true))).Code);
        Assert.Equal(RoomErrorCode.Ok, (await sender.Hub.LeaveRoom(sender.NextMessageId(), false)).Code);
        Assert.Equal(RoomErrorCode.Ok, (await sender.JoinOrCreate(pair.Room)).Code);
        Assert.Single((await sender.Until<RoomSnapshot>(_ => true)).Replay);

        Assert.Equal(RoomErrorCode.StaleMessage, (await sender.SendWithId(id, RoomCall.Event(2, content, true))).Code);
        var fetched = await stayer.Hub.FetchSince(-1L);
        Assert.Single(fetched.Snapshot!.Replay);
    }

    [Fact]
    public async Task The_master_is_handed_to_the_lowest_active_actor_and_stays_there_when_the_old_one_returns()
    {
        var room = Names.Unique("m");
        var players = new List<TestPlayer>();
        for (var i = 0; i < 3; i++)
        {
            var player = await TestPlayer.Connect(server);
            await player.JoinOrCreate(room, maxPlayers: 3);
            await player.Next<RoomSnapshot>();
            players.Add(player);
        }
        await players[0].DisposeAsync();
        foreach (var member in players.Skip(1)) Assert.Equal(2, (await member.Update(RoomUpdateKind.MasterChanged)).Actor);

        await using var back = await TestPlayer.Connect(server, players[0].Identity);
        await back.Hub.RejoinRoom(back.NextMessageId(), room, -1L);
        Assert.Equal(2, (await back.Next<RoomSnapshot>()).MasterActor);
        Assert.Equal(RoomErrorCode.NotMaster, (await back.SendOne(RoomCall.Scene("GameScene"))).Code);

        Assert.Equal(RoomErrorCode.Ok, (await players[1].Leave(keepPlace: false)).Code);
        Assert.Equal(1, (await back.Update(RoomUpdateKind.MasterChanged)).Actor);
        Assert.Equal(RoomErrorCode.Ok, (await back.SendOne(RoomCall.Scene("GameScene"))).Code);
        Assert.Equal("GameScene", (await players[2].Update(RoomUpdateKind.Scene)).Text);
        foreach (var player in players.Skip(1)) await player.DisposeAsync();
    }

    [Fact]
    public async Task After_the_time_to_live_the_place_is_free_and_the_identity_can_no_longer_rejoin()
    {
        await using var pair = await PlayerPair.Create(server);
        var (stayer, dropper) = (pair.First, pair.Second);
        await dropper.DisposeAsync();
        await stayer.Update(RoomUpdateKind.PlayerInactive);
        await using var newcomer = await TestPlayer.Connect(server);
        Assert.Equal(RoomErrorCode.RoomFull, (await newcomer.Hub.JoinRoom(newcomer.NextMessageId(), pair.Room)).Code);

        Assert.Equal(2, (await stayer.Update(RoomUpdateKind.PlayerLeft)).Actor);
        Assert.Equal(RoomErrorCode.Ok, (await newcomer.Hub.JoinRoom(newcomer.NextMessageId(), pair.Room)).Code);
        Assert.Equal(3, (await newcomer.Next<RoomSnapshot>()).LocalActor);

        await using var late = await TestPlayer.Connect(server, dropper.Identity);
        Assert.Equal(RoomErrorCode.NoPlace, (await late.Hub.RejoinRoom(late.NextMessageId(), pair.Room, -1L)).Code);
    }

    [Fact]
    public async Task Leaving_without_keeping_the_place_frees_it_at_once()
    {
        await using var pair = await PlayerPair.Create(server);
        Assert.Equal(RoomErrorCode.Ok, (await pair.Second.Hub.LeaveRoom(pair.Second.NextMessageId(), false)).Code);
        Assert.Equal(2, (await pair.First.Next<RoomUpdate>()) is { Kind: RoomUpdateKind.PlayerLeft } left ? left.Actor : -1);
        Assert.Equal(RoomErrorCode.NoPlace, (await pair.Second.Hub.RejoinRoom(pair.Second.NextMessageId(), pair.Room, -1L)).Code);
        Assert.Equal(RoomErrorCode.Ok, (await pair.Second.Hub.JoinRoom(pair.Second.NextMessageId(), pair.Room)).Code);
    }
}
