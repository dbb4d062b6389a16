using Korvex.Protocol;

namespace Korvex.Server.Tests;

/// <summary>Replays and fetch answers come in pages that put together make exactly the whole.</summary>
public sealed class PagingTests
{
    public static TheoryData<int, int> Pages => new()
    {
        // updates per page, bytes per page
        { 3, 1_000_000 },
        { 1000, 700 },
        { 1, 1 },
        { 1000, 1_000_000 },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task Paged_replays_and_fetches_reassemble_to_the_whole(int pageUpdates, int pageBytes)
    {
        await using var server = new TunedServer(new()
        {
            ["Rooms:ReplayPageUpdates"] = pageUpdates.ToString(),
            ["Rooms:ReplayPageBytes"] = pageBytes.ToString(),
            ["Rooms:CallBurst"] = "1000",
        });
        var room = Names.Unique("page");
        await using var writer = await TestPlayer.Connect(server);
        await using var reader = await TestPlayer.Connect(server);
        await writer.JoinOrCreate(room, maxPlayers: 3);
        await reader.JoinOrCreate(room, maxPlayers: 3);
        var joined = await reader.Until<RoomSnapshot>(_ => true);

        // Cached events of varied size between uncached events and entry changes.
        var written = new List<RoomUpdate>();
        for (var i = 0; i < 12; i++)
        {
            var reply = await writer.Send(
                RoomCall.Event(2, new() { ["n"] = EntryValue.Of(i), ["pad"] = EntryValue.Of(new string('p', 40 * i)) }, addToCache: true),
                RoomCall.Event(5, new() { ["n"] = EntryValue.Of(i) }, addToCache: false),
                RoomCall.RoomEntries(new() { ["turn"] = EntryValue.Of(i) }));
            written.AddRange(reply.Updates);
        }
        var cached = written.Where(u => u.EventCode == 2).ToList();

        await using var newcomer = await TestPlayer.Connect(server);
        await newcomer.JoinRoom(room);
        var snapshot = await newcomer.Until<RoomSnapshot>(_ => true);
        Assert.False(snapshot.ReplayIsContinuation);
        var replay = await Rest(snapshot.Replay, snapshot.More, after => newcomer.Hub.FetchCachedEvents(after, snapshot.Sequence));
        Assert.Equal(Shape(cached), Shape(replay));

        var fetched = await Rest([], true, reader.Hub.FetchSince, joined.Sequence);
        Assert.Equal(Shape(written), Shape(fetched.Where(u => u.Sequence <= written[^1].Sequence)));

        await reader.DisposeAsync();
        await using var back = await TestPlayer.Connect(server, reader.Identity);
        await back.Rejoin(room, joined.Sequence);
        var continued = await back.Until<RoomSnapshot>(_ => true);
        Assert.True(continued.ReplayIsContinuation);
        var resumed = await Rest(continued.Replay, continued.More, back.Hub.FetchSince);
        Assert.Equal(Enumerable.Range(1, (int)(continued.Sequence - joined.Sequence)).Select(i => joined.Sequence + i), resumed.Select(u => u.Sequence));
        Assert.Equal(Shape(written), Shape(resumed.Where(u => u.Actor == 1 && u.Sequence <= written[^1].Sequence)));
    }

    /// <summary>Asks for page after page, each after the last sequence number it got, until one says there is no more.</summary>
    private static async Task<List<RoomUpdate>> Rest(RoomUpdate[] first, bool more, Func<long, Task<FetchReply>> fetch, long start = -1)
    {
        var all = first.ToList();
        var pages = 0;
        while (more)
        {
            Assert.True(++pages < 200, "the pages never end");
            var page = await fetch(all.Count > 0 ? all[^1].Sequence : start);
            Assert.Equal(RoomErrorCode.Ok, page.Code);
            Assert.Null(page.Snapshot);
            Assert.NotEmpty(page.Updates);
            all.AddRange(page.Updates);
            more = page.More;
        }
        return all;
    }

    private static IEnumerable<(long, RoomUpdateKind, byte, int)> Shape(IEnumerable<RoomUpdate> updates) =>
        updates.Select(u => (u.Sequence, u.Kind, u.EventCode, u.Entries?.Count ?? 0));
}
