using Korvex.Protocol;

namespace Korvex.Server.Tests;

/// <summary>What a call makes the server hold and send is bounded, and paid for by the caller.</summary>
public sealed class CostTests
{
    // A burst that a one-token-per-call budget would let a flood spend on as many full replays.
    private const int Burst = 100;
    private const int Floods = 100;
    private const int PageBytes = 64 * 1024;

    /// <summary>A room whose event cache holds 20 events of 12,000 characters, about 240 KB, four pages.</summary>
    private static async Task<(TunedServer Server, PlayerPair Pair)> FullCache()
    {
        var server = new TunedServer(new()
        {
            ["Rooms:MaxStringLength"] = "12000",
            ["Rooms:CallBurst"] = Burst.ToString(),
            ["Rooms:CallsPerSecond"] = "0.001",
            ["Rooms:UpdateHistory"] = "8",
        });
        var pair = await PlayerPair.Create(server);
        var pad = new string('x', 12000);
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(RoomErrorCode.Ok, (await pair.First.RaiseEvent(2, new() { ["n"] = EntryValue.Of(i), ["pad"] = EntryValue.Of(pad) }, addToCache: true)).Code);
        }
        return (server, pair);
    }

    [Fact]
    public async Task A_fetch_flood_gets_paged_snapshots_and_runs_out_of_budget_long_before_its_calls()
    {
        var (server, pair) = await FullCache();
        await using var _ = server;
        await using var __ = pair;
        var flooder = pair.Second;
        var served = new List<FetchReply>();
        var refused = 0;
        for (var i = 0; i < Floods; i++)
        {
            // Older than the kept history: each answer is a full snapshot.
            var reply = await flooder.Hub.FetchSince(0);
            if (reply.Code == RoomErrorCode.RateLimited) refused++;
            else served.Add(reply);
        }

        Assert.All(served, r => Assert.True(r.Code == RoomErrorCode.Ok && r.Snapshot is { More: true, Replay.Length: > 0 and < 20 }));
        // Each snapshot carries at least half a page, so costs at least four tokens more than the call.
        Assert.InRange(served.Count, 1, Burst / 5);
        Assert.Equal(Floods, served.Count + refused);
        Assert.Equal(RoomErrorCode.RateLimited, (await flooder.Hub.FetchSince(0)).Code);
    }

    [Fact]
    public async Task A_leave_and_rejoin_flood_runs_out_of_budget_and_each_replay_is_one_page()
    {
        var (server, pair) = await FullCache();
        await using var _ = server;
        await using var __ = pair;
        var flooder = pair.Second;
        var rejoined = 0;
        for (var i = 0; i < Floods / 2; i++)
        {
            await flooder.Leave(keepPlace: true);
            if ((await flooder.Rejoin(pair.Room)).Code == RoomErrorCode.Ok) rejoined++;
        }

        Assert.InRange(rejoined, 1, Burst / 6);
        for (var i = 0; i < rejoined; i++)
        {
            var snapshot = await flooder.Until<RoomSnapshot>(_ => true);
            Assert.True(snapshot is { More: true, ReplayIsContinuation: false, Replay.Length: > 0 and < 20 });
        }
        Assert.Equal(RoomErrorCode.RateLimited, (await flooder.Rejoin(pair.Room)).Code);
    }

    public static TheoryData<int, int, int, int> CacheLimits => new()
    {
        // max events, max bytes, characters per event, events taken
        { 5, 1_000_000, 100, 5 },
        { 1000, 4096, 1000, 3 },
        { 1000, 4096, 4000, 1 },
        { 1000, 4096, 5000, 0 },
    };

    [Theory]
    [MemberData(nameof(CacheLimits))]
    public async Task The_event_cache_refuses_past_its_count_or_byte_limit_while_uncached_events_still_go(
        int maxEvents, int maxBytes, int characters, int taken)
    {
        await using var server = new TunedServer(new()
        {
            ["Rooms:MaxCachedEvents"] = maxEvents.ToString(),
            ["Rooms:MaxCachedEventBytes"] = maxBytes.ToString(),
            ["Rooms:MaxStringLength"] = "5000",
        });
        await using var pair = await PlayerPair.Create(server);
        var content = new Dictionary<string, EntryValue?> { ["pad"] = EntryValue.Of(new string('x', characters)) };
        var codes = new List<RoomErrorCode>();
        for (var i = 0; i < taken + 2; i++) codes.Add((await pair.First.RaiseEvent(2, content, addToCache: true)).Code);

        Assert.Equal(Enumerable.Repeat(RoomErrorCode.Ok, taken).Concat([RoomErrorCode.TooLarge, RoomErrorCode.TooLarge]), codes);
        Assert.Equal(RoomErrorCode.Ok, (await pair.First.RaiseEvent(3, content, addToCache: false)).Code);
        // A refused event took no sequence number: the uncached one follows straight on.
        var fetched = await pair.Second.Hub.FetchSince(pair.Joined.Sequence);
        Assert.Equal(Enumerable.Range(1, taken + 1).Select(i => pair.Joined.Sequence + i), fetched.Updates.Select(u => u.Sequence));
        Assert.Equal(taken, (await pair.Second.Hub.FetchSince(-1)).Snapshot!.Replay.Length);
    }
}
