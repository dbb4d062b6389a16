/*
 * Sends bad calls to a live server and checks that each gets its specific error code, or a
 * HubException when its arguments cannot be bound. Most tests go through TestPlayer, which has
 * already completed Connect; the handshake test uses a bare hub connection, because it needs the
 * state before that. Several tests finish with a call that works, to show that a refusal leaves
 * the connection usable. The server is shared with other test classes, so room names come from
 * Names.Unique.
 */
using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class ValidationTests(RoomServer server)
{
    /// <summary>
    /// The 33-character name is one over the limit, and the accented one shows that letters outside
    /// ASCII are refused too.
    /// </summary>
    public static TheoryData<string, RoomErrorCode> BadRoomNames => new()
    {
        { "", RoomErrorCode.Malformed },
        { "with space", RoomErrorCode.Malformed },
        { "dash-ed", RoomErrorCode.Malformed },
        { "Ünïcode", RoomErrorCode.Malformed },
        { new string('a', 33), RoomErrorCode.Malformed },
    };

    [Theory]
    [MemberData(nameof(BadRoomNames))]
    public async Task Room_names_outside_letters_and_digits_up_to_32_are_refused(string name, RoomErrorCode code)
    {
        await using var player = await TestPlayer.Connect(server);
        Assert.Equal(code, (await player.JoinOrCreate(name)).Code);
        Assert.Equal(code, (await player.Hub.JoinRoom(player.NextMessageId(), name)).Code);
        // The same player can still join after two refusals. The 20 added letters make a long name
        // that must still fit in 32 characters.
        Assert.Equal(RoomErrorCode.Ok, (await player.JoinOrCreate(Names.Unique("") + new string('z', 20))).Code);
    }

    /// <summary>
    /// Each value breaks one rule: a field that does not belong to its kind, a number outside the
    /// kind's range, a string without text, an undefined kind, or a key that is empty or too long.
    /// The last is well formed but over the length limit, hence TooLarge instead of Malformed.
    /// </summary>
    public static TheoryData<string, EntryValue?, RoomErrorCode> BadEntries => new()
    {
        { "k", new EntryValue(EntryKind.Integer, Text: "smuggled"), RoomErrorCode.Malformed },
        { "k", new EntryValue(EntryKind.Bool, Number: 2), RoomErrorCode.Malformed },
        { "k", new EntryValue(EntryKind.Byte, Number: 256), RoomErrorCode.Malformed },
        { "k", new EntryValue(EntryKind.String), RoomErrorCode.Malformed },
        { "k", new EntryValue((EntryKind)42), RoomErrorCode.Malformed },
        { "", EntryValue.Of(1), RoomErrorCode.Malformed },
        { new string('k', 33), EntryValue.Of(1), RoomErrorCode.Malformed },
        { "k", EntryValue.Of(new string('s', 1025)), RoomErrorCode.TooLarge },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public async Task Malformed_entries_are_refused_with_a_code_and_change_nothing(string key, EntryValue? value, RoomErrorCode code)
    {
        await using var pair = await PlayerPair.Create(server);
        var entries = new Dictionary<string, EntryValue?> { [key] = value };
        // The same entries go in by three routes, as room entries, event content and player
        // entries, and each must give the same code.
        Assert.Equal(code, (await pair.First.SetRoomEntries(entries)).Code);
        Assert.Equal(code, (await pair.First.RaiseEvent(1, entries)).Code);
        Assert.Equal(code, (await pair.First.Hub.SetPlayerEntries(pair.First.NextMessageId(), 0, entries)).Code);

        // Every accepted change would be a numbered update, so nothing after the join's sequence
        // means that none of the three calls was applied.
        var after = await pair.First.Hub.FetchSince(pair.Joined.Sequence);
        Assert.Empty(after.Updates);
    }

    [Fact]
    public async Task Out_of_place_calls_are_refused_with_a_code()
    {
        await using var player = await TestPlayer.Connect(server);
        Assert.Equal(RoomErrorCode.NotInRoom, (await player.SetRoomEntries(new() { ["a"] = EntryValue.Of(1) })).Code);
        Assert.Equal(RoomErrorCode.NotInRoom, (await player.RaiseEvent(1, [])).Code);
        Assert.Equal(RoomErrorCode.NotInRoom, (await player.Hub.LeaveRoom(player.NextMessageId(), true)).Code);
        // This player is in no room, yet naming actor 5 gives Forbidden rather than NotInRoom, so
        // the order of the server's checks is visible to clients.
        Assert.Equal(RoomErrorCode.Forbidden, (await player.Hub.SetPlayerEntries(player.NextMessageId(), 5, new Dictionary<string, EntryValue?>())).Code);
        Assert.Equal(RoomErrorCode.Malformed, (await player.Hub.LeaveLobby(0)).Code);
        // A RoomEntries call without its entries is Malformed even outside a room. SendOne returns
        // the batch's code if the whole batch is refused, else the single call's own.
        Assert.Equal(RoomErrorCode.Malformed, (await player.SendOne(new RoomCall(RoomCallKind.RoomEntries))).Code);
        Assert.Equal(RoomErrorCode.Malformed, (await player.Hub.CreateRoom(player.NextMessageId(), Names.Unique("c"), new RoomOptions(MaxPlayers: 0), null)).Code);
        // TestPlayer.Connect has already made the handshake, so a second one on the same
        // connection is refused.
        Assert.Equal(RoomErrorCode.AlreadyConnected,
            (await player.Hub.Connect(new ConnectRequest("1", null, 1))).Code);
    }

    [Fact]
    public async Task Calls_before_connect_a_wrong_version_or_a_forged_identity_are_refused()
    {
        await using var hub = new HubConnectionBuilder().WithUrl(server.HubUrl).AddMessagePackProtocol(RoomWire.Apply).Build();
        await hub.StartAsync();
        var early = await hub.InvokeAsync<CallReply>(nameof(IRoomHub.JoinRandomRoom), 1L);
        Assert.Equal(RoomErrorCode.NotConnected, early.Code);
        // A refused Connect must not count as connected, or the valid one at the end would get
        // AlreadyConnected.
        Assert.Equal(RoomErrorCode.VersionMismatch,
            (await hub.InvokeAsync<ConnectReply>(nameof(IRoomHub.Connect), new ConnectRequest("2", null, 1))).Code);
        Assert.Equal(RoomErrorCode.Malformed,
            (await hub.InvokeAsync<ConnectReply>(nameof(IRoomHub.Connect), new ConnectRequest("1", "not-a-secret", 1))).Code);
        var ok = await hub.InvokeAsync<ConnectReply>(nameof(IRoomHub.Connect), new ConnectRequest("1", null, 1));
        Assert.Equal(RoomErrorCode.Ok, ok.Code);
        // No identity was sent, so the server must issue one, which the client can present later
        // to resume.
        Assert.NotNull(ok.Identity);
    }

    [Fact]
    public async Task Arguments_of_the_wrong_shape_fail_the_call_and_leave_the_connection_usable()
    {
        await using var player = await TestPlayer.Connect(server);
        // The first call has arguments of the wrong types and the second lacks the room name; both
        // fail before a CallReply exists, so they surface as exceptions.
        await Assert.ThrowsAsync<HubException>(() => player.Hub.Connection.InvokeAsync<CallReply>(nameof(IRoomHub.JoinRoom), "not a number", 42));
        await Assert.ThrowsAsync<HubException>(() => player.Hub.Connection.InvokeAsync<CallReply>(nameof(IRoomHub.JoinRoom), 1L));
        // RoomNotFound is an ordinary reply, which proves that the connection still carries calls
        // after both failures.
        Assert.Equal(RoomErrorCode.RoomNotFound, (await player.Hub.JoinRoom(player.NextMessageId(), Names.Unique("n"))).Code);
    }
}
