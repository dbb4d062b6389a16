using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR.Client;

namespace Korvex.Server.Tests;

/// <summary>A frame's room calls as one batch: applied in order in one step, the writer's updates in its reply.</summary>
[Collection(ServerCollection.Name)]
public sealed class RoomCallTests(RoomServer server)
{
    [Fact]
    public async Task A_batch_is_applied_in_order_and_its_updates_reach_the_writer_only_in_the_reply()
    {
        await using var pair = await PlayerPair.Create(server);
        var (writer, reader) = (pair.First, pair.Second);
        var reply = await writer.Send(
            RoomCall.RoomEntries(new() { ["RemoteMove"] = EntryValue.Of(new Position(1, 0, 2)), ["Result"] = EntryValue.Of("None") }),
            RoomCall.Event(2, new() { ["turn"] = EntryValue.Of(1) }, addToCache: true));

        Assert.Equal(RoomErrorCode.Ok, reply.Code);
        Assert.Equal([RoomErrorCode.Ok, RoomErrorCode.Ok], reply.Replies.Select(r => r.Code));
        Assert.Equal([(pair.Joined.Sequence + 1, RoomUpdateKind.RoomEntries), (pair.Joined.Sequence + 2, RoomUpdateKind.Event)],
            reply.Updates.Select(u => (u.Sequence, u.Kind)));
        var seen = new[] { await reader.Next<RoomUpdate>(), await reader.Next<RoomUpdate>() };
        Assert.Equal(reply.Updates.Select(u => (u.Sequence, u.Kind, u.Actor)), seen.Select(u => (u.Sequence, u.Kind, u.Actor)));

        // The next batch's update comes next: nothing of the first is sent again.
        var next = await writer.Send(RoomCall.RoomEntries(new() { ["Result"] = EntryValue.Of("Draw") }));
        Assert.Equal(pair.Joined.Sequence + 3, (await reader.Next<RoomUpdate>()).Sequence);
        Assert.Equal([pair.Joined.Sequence + 3], next.Updates.Select(u => u.Sequence));

        // A later update from the other member is pushed to the writer, its own never were.
        await reader.SetRoomEntries(new() { ["Result"] = EntryValue.Of("LocalWin") });
        await writer.Until<RoomUpdate>(u => u.Actor == 2);
        Assert.DoesNotContain(writer.Pushed, u => u.Actor == 1 && u.Sequence > pair.Joined.Sequence);
    }

    [Fact]
    public async Task A_call_refused_inside_a_batch_changes_nothing_and_the_rest_still_go()
    {
        await using var pair = await PlayerPair.Create(server);
        var guest = pair.Second;
        var reply = await guest.Send(
            RoomCall.RoomEntries(new() { ["a"] = EntryValue.Of(1) }),
            RoomCall.Scene("GameScene"),
            RoomCall.PlayerEntries(1, new() { ["b"] = EntryValue.Of(2) }),
            RoomCall.Event(7, [], addToCache: false));

        Assert.Equal([RoomErrorCode.Ok, RoomErrorCode.NotMaster, RoomErrorCode.Forbidden, RoomErrorCode.Ok], reply.Replies.Select(r => r.Code));
        Assert.Equal([RoomUpdateKind.RoomEntries, RoomUpdateKind.Event], reply.Updates.Select(u => u.Kind));
        Assert.Equal([pair.Joined.Sequence + 1, pair.Joined.Sequence + 2], reply.Updates.Select(u => u.Sequence));
    }

    public static TheoryData<RoomCall?[], RoomErrorCode> BadBatches => new()
    {
        { [], RoomErrorCode.Malformed },
        { [RoomCall.Event(1, [], false), null], RoomErrorCode.Malformed },
        { [new RoomCall((RoomCallKind)42)], RoomErrorCode.Malformed },
        { [new RoomCall(RoomCallKind.RoomEntries)], RoomErrorCode.Malformed },
        { [new RoomCall(RoomCallKind.Scene, [], Text: "GameScene")], RoomErrorCode.Malformed },
        { [new RoomCall(RoomCallKind.RoomEntries, [], Text: "x")], RoomErrorCode.Malformed },
        { [new RoomCall(RoomCallKind.RoomEntries, [], ActorNumber: 2)], RoomErrorCode.Malformed },
        { [RoomCall.Event(1, new() { ["k"] = null }, false)], RoomErrorCode.Malformed },
        { [RoomCall.Scene("no such/scene")], RoomErrorCode.Malformed },
        { [RoomCall.RoomEntries([]), RoomCall.RoomEntries(new() { ["k"] = EntryValue.Of(new string('s', 1025)) })], RoomErrorCode.TooLarge },
        { Enumerable.Repeat(RoomCall.Event(1, [], false), 17).ToArray(), RoomErrorCode.TooLarge },
    };

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_is_refused_whole_and_changes_nothing(RoomCall?[] calls, RoomErrorCode code)
    {
        await using var pair = await PlayerPair.Create(server);
        var reply = await pair.First.Send(calls!);
        Assert.Equal((code, 0, 0), (reply.Code, reply.Replies.Length, reply.Updates.Length));
        Assert.NotNull(reply.Message);
        Assert.Empty((await pair.First.Hub.FetchSince(pair.Joined.Sequence)).Updates);
    }

    [Fact]
    public async Task Room_calls_go_to_the_room_until_a_leave_succeeds()
    {
        await using var pair = await PlayerPair.Create(server);
        var player = pair.Second;
        Assert.Equal(RoomErrorCode.Malformed, (await player.Hub.LeaveRoom(0, keepPlace: false)).Code);
        Assert.Equal(RoomErrorCode.Ok, (await player.Send(RoomCall.Event(1, [], false))).Code);

        Assert.Equal(RoomErrorCode.Ok, (await player.Leave(keepPlace: false)).Code);
        Assert.Equal(RoomErrorCode.NotInRoom, (await player.Send(RoomCall.Event(1, [], false))).Code);
        Assert.Equal(RoomErrorCode.NotInRoom, (await player.Hub.FetchSince(0)).Code);
    }

    [Fact]
    public async Task Room_calls_outside_a_room_or_without_connect_are_refused()
    {
        await using var outside = await TestPlayer.Connect(server);
        Assert.Equal(RoomErrorCode.NotInRoom, (await outside.Send(RoomCall.Event(1, [], false))).Code);
        Assert.Equal(RoomErrorCode.NotInRoom, (await outside.Hub.FetchSince(0)).Code);
        Assert.Equal(RoomErrorCode.Malformed, (await outside.SendWithId(0, RoomCall.Event(1, [], false))).Code);

        await using var early = new RoomHubClient(RoomHubClient.Builder(RoomTiming.Default).WithUrl(server.HubUrl).Build());
        await early.Connection.StartAsync();
        Assert.Equal(RoomErrorCode.NotConnected, (await early.SendRoomCalls(1, [RoomCall.Event(1, [], false)])).Code);
    }
}
