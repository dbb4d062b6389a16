/*
 * Plays two-member rooms on a server shared by the test collection and checks how entries and
 * events reach the members: unchanged in value, written only by their owner, applied once per
 * message id and numbered in one sequence. A test makes a call through one player, then awaits the
 * resulting updates on the other or compares the replies. Rooms made here by hand take a unique
 * name, because the server outlives a single test.
 */
using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR.Client;

namespace Korvex.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class EntryTests(RoomServer server)
{
    /// <summary>
    /// The first column doubles as the entry's key. Several values sit at edges where a lossy
    /// encoding would show: the lowest int, text outside ASCII, the top byte, and float.Epsilon,
    /// the smallest positive float.
    /// </summary>
    public static TheoryData<string, EntryValue> Values => new()
    {
        { "integer", EntryValue.Of(int.MinValue) },
        { "float", EntryValue.Of(-0.1f) },
        { "string", EntryValue.Of("LocalWin ÄØ ✓") },
        { "emptyString", EntryValue.Of("") },
        { "byte", EntryValue.Of((byte)255) },
        { "bool", EntryValue.Of(true) },
        { "position", EntryValue.Of(new Position(1.5f, -2.25f, float.Epsilon)) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public async Task Room_entries_arrive_unchanged_at_every_member_including_the_writer(string key, EntryValue value)
    {
        await using var pair = await PlayerPair.Create(server);
        var (writer, reader) = (pair.First, pair.Second);
        Assert.Equal(RoomErrorCode.Ok, (await writer.SetRoomEntries(new() { [key] = value })).Code);

        // Actor is 1 on both sides because an update names the writer, not the member receiving
        // it.
        foreach (var member in new[] { writer, reader })
        {
            var update = await member.Update(RoomUpdateKind.RoomEntries);
            Assert.Equal(1, update.Actor);
            Assert.Equal(value, update.Entries![key]);
        }
    }

    [Fact]
    public async Task A_player_writes_only_its_own_entries_and_carries_them_into_the_room()
    {
        var room = Names.Unique("e");
        await using var first = await TestPlayer.Connect(server);
        await using var second = await TestPlayer.Connect(server);
        // Set before any join, so the actor argument is 0. The entries must then turn up in the
        // join snapshot under actor 2, the number given to the second player to enter.
        await second.Hub.SetPlayerEntries(second.NextMessageId(), 0, new Dictionary<string, EntryValue?> { ["UserProfilePic"] = EntryValue.Of("http://pic") });
        await first.JoinOrCreate(room);
        await second.JoinOrCreate(room);
        var snapshot = await second.Next<RoomSnapshot>();
        Assert.Equal("http://pic", snapshot.Players.Single(p => p.ActorNumber == 2).Entries["UserProfilePic"].AsString());

        // Actor 2 writing to actor 1's entries is Forbidden.
        var refused = await second.SendOne(RoomCall.PlayerEntries(1, new() { ["x"] = EntryValue.Of(1) }));
        Assert.Equal(RoomErrorCode.Forbidden, refused.Code);
        // The same direct call that worked before the join is refused once inside; from then on
        // the player's entries change through a room call.
        Assert.Equal(RoomErrorCode.AlreadyInRoom,
            (await second.Hub.SetPlayerEntries(second.NextMessageId(), 0, new Dictionary<string, EntryValue?> { ["x"] = EntryValue.Of(1) })).Code);

        // Clearing an entry sends null as its value. The key itself must still arrive in the
        // update, or the other member could not tell which entry went.
        Assert.Equal(RoomErrorCode.Ok, (await second.SendOne(RoomCall.PlayerEntries(2, new() { ["UserProfilePic"] = null }))).Code);
        var change = await first.Update(RoomUpdateKind.PlayerEntries);
        Assert.Equal(2, change.Actor);
        Assert.Null(change.Entries!["UserProfilePic"]);
    }

    [Fact]
    public async Task A_repeated_message_id_is_answered_again_but_applied_once()
    {
        await using var pair = await PlayerPair.Create(server);
        var (sender, receiver) = (pair.First, pair.Second);
        // Drawn once and used for both sends, which is what makes the second a repeat.
        var id = sender.NextMessageId();
        var content = new Dictionary<string, EntryValue?> { ["move"] = EntryValue.Of((byte)1) };
        var firstReply = await sender.SendWithId(id, RoomCall.Event(2, content, true));
        var againReply = await sender.SendWithId(id, RoomCall.Event(2, content, true));
        Assert.Equal((firstReply.Code, firstReply.Replies.Single()), (againReply.Code, againReply.Replies.Single()));
        // The repeat must report the sequence numbers of the first send, not new ones.
        Assert.Equal(firstReply.Updates.Select(u => u.Sequence), againReply.Updates.Select(u => u.Sequence));
        // Event 9 marks the end: it is sent after the repeat, so reading up to it proves what came
        // before. Had the repeat been applied, the codes would read 2, 2, 9.
        await sender.RaiseEvent(9, []);

        var events = new List<RoomUpdate>();
        do events.Add(await receiver.Update(RoomUpdateKind.Event));
        while (events[^1].EventCode != 9);
        Assert.Equal([2, 9], events.Select(e => (int)e.EventCode));
    }

    [Fact]
    public async Task Entry_changes_and_events_share_one_gapless_sequence_and_a_gap_can_be_fetched()
    {
        await using var pair = await PlayerPair.Create(server);
        var (writer, reader, joined) = (pair.First, pair.Second, pair.Joined);
        await writer.SetRoomEntries(new() { ["RemoteMove"] = EntryValue.Of(new Position(1, 0, 2)) });
        await writer.SetRoomEntries(new() { ["Result"] = EntryValue.Of("None") });
        await writer.RaiseEvent(2, new() { ["turn"] = EntryValue.Of(1) }, addToCache: true);

        var seen = new List<RoomUpdate>();
        for (var i = 0; i < 3; i++) seen.Add(await reader.Until<RoomUpdate>(u => u.Kind is RoomUpdateKind.RoomEntries or RoomUpdateKind.Event));
        Assert.Equal([RoomUpdateKind.RoomEntries, RoomUpdateKind.RoomEntries, RoomUpdateKind.Event], seen.Select(u => u.Kind));
        // With a join at sequence 10, the three writes must be 11, 12 and 13, whatever their kind.
        Assert.Equal(Enumerable.Range(1, 3).Select(i => joined.Sequence + i), seen.Select(u => u.Sequence));

        // The fetch leaves out the number it is given: asking from joined + 1 returns the second
        // and third writes, hence Skip(1) below and "Result" as the first update.
        var fetched = await reader.Hub.FetchSince(joined.Sequence + 1);
        Assert.Equal(RoomErrorCode.Ok, fetched.Code);
        Assert.Equal(seen.Skip(1).Select(u => (u.Sequence, u.Kind)), fetched.Updates.Select(u => (u.Sequence, u.Kind)));
        Assert.Equal("None", fetched.Updates[0].Entries!["Result"]!.AsString());
    }
}
