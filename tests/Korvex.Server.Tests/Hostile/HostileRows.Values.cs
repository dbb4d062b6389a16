using Korvex.Protocol;
using Korvex.Server.Rooms;

namespace Korvex.Server.Tests.Hostile;

internal static partial class HostileRows
{
    private static async Task NonFiniteValues(Arena arena)
    {
        var pair = await arena.Pair();
        var outsider = await arena.Player();
        EntryValue[] values =
        [
            EntryValue.Of(new Position(float.NaN, 0, 0)),
            EntryValue.Of(new Position(0, float.PositiveInfinity, 0)),
            EntryValue.Of(new Position(0, 0, float.NegativeInfinity)),
            EntryValue.Of(float.NaN),
            EntryValue.Of(float.NegativeInfinity),
        ];
        foreach (var value in values)
        {
            var entries = new Dictionary<string, EntryValue?> { ["RemoteMove"] = value };
            Assert.Equal(RoomErrorCode.Malformed, (await pair.First.Send(RoomCall.RoomEntries(entries))).Code);
            Assert.Equal(RoomErrorCode.Malformed, (await pair.First.Send(RoomCall.PlayerEntries(0, entries))).Code);
            Assert.Equal(RoomErrorCode.Malformed, (await pair.First.Send(RoomCall.Event(2, entries, addToCache: true))).Code);
            Assert.Equal(RoomErrorCode.Malformed, (await outsider.Hub.SetPlayerEntries(outsider.NextMessageId(), 0, entries)).Code);
        }

        // Nothing reached the room, and the outsider carries no entry into the next one.
        Assert.Empty((await pair.Second.Hub.FetchSince(pair.Joined.Sequence)).Updates);
        Assert.Equal(RoomErrorCode.Ok, (await outsider.JoinOrCreate(Names.Unique("next"))).Code);
        Assert.Empty(Assert.Single((await outsider.Until<RoomSnapshot>(_ => true)).Players).Entries);
    }

    private static async Task BadNickNames(Arena arena)
    {
        var pair = await arena.Pair();
        string[] names = ["", "   ", "\u202Eevil", "left\u2066isolate", "zero\u200Bwidth", "\uFEFFmark", "bell\u0007", "line\u2028break", "tag\U000E0041"];
        foreach (var name in names) Assert.Equal(RoomErrorCode.Malformed, (await pair.First.Hub.SetNickName(pair.First.NextMessageId(), name)).Code);
        Assert.Empty((await pair.Second.Hub.FetchSince(pair.Joined.Sequence)).Updates);

        Assert.Equal(RoomErrorCode.Ok, (await pair.First.Hub.SetNickName(pair.First.NextMessageId(), "Anna Ünïcode ✓")).Code);
        Assert.Equal("Anna Ünïcode ✓", (await pair.Second.Update(RoomUpdateKind.NickName)).Text);
    }

    private static async Task EntryLimits(Arena arena)
    {
        var pair = await arena.Pair();
        var options = new RoomsOptions();
        var many = Enumerable.Range(0, options.MaxEntriesPerCall + 1).ToDictionary(i => "k" + i, i => (EntryValue?)EntryValue.Of(i));
        var longText = new Dictionary<string, EntryValue?> { ["k"] = EntryValue.Of(new string('s', options.MaxStringLength + 1)) };
        var small = RoomCall.RoomEntries(new() { ["k"] = EntryValue.Of(1) });

        Assert.Equal(RoomErrorCode.TooLarge, (await pair.First.Send(RoomCall.RoomEntries(many))).Code);
        Assert.Equal(RoomErrorCode.TooLarge, (await pair.First.Send(RoomCall.Event(1, longText, addToCache: false))).Code);
        Assert.Equal(RoomErrorCode.TooLarge, (await pair.First.Send(Enumerable.Repeat(small, options.MaxCallsPerBatch + 1).ToArray())).Code);
        Assert.Empty((await pair.Second.Hub.FetchSince(pair.Joined.Sequence)).Updates);
    }
}
