using System.Diagnostics;
using System.Globalization;
using Korvex.Protocol;
using Korvex.Server.Rooms;
using MessagePack;

namespace Korvex.Server.Tests.Hostile;

internal static partial class HostileRows
{
    private const int EventBytes = 15_000;
    private static readonly TimeSpan FloodTime = TimeSpan.FromSeconds(5);
    private static readonly RoomsOptions Defaults = new();

    /// <summary>Events near the largest one message may carry, so a room's event cache fills in a few calls.</summary>
    private static Dictionary<string, string> BigEvents() => new() { ["Rooms:MaxStringLength"] = EventBytes.ToString(CultureInfo.InvariantCulture) };

    private static async Task FetchFlood(Arena arena)
    {
        var (member, _) = await RoomWithFullCache(arena);
        var (sent, answered, refused, took) = await Flood(async () =>
        {
            var reply = await member.Hub.FetchSince(0);
            if (reply.Code == RoomErrorCode.RateLimited)
            {
                Assert.Empty(reply.Updates);
                Assert.Null(reply.Snapshot);
                return null;
            }
            Assert.Equal(RoomErrorCode.Ok, reply.Code);
            return SizeOf(reply);
        });
        Assert.True(answered > 0 && refused > 0, $"{answered} answered, {refused} refused");
        Assert.InRange(sent, 1, Allowance(took));
    }

    private static async Task RejoinFlood(Arena arena)
    {
        var (member, room) = await RoomWithFullCache(arena);
        var inRoom = true;
        var (sent, answered, refused, took) = await Flood(async () =>
        {
            if (inRoom && (await member.Leave(keepPlace: true)).Code == RoomErrorCode.RateLimited) return null;
            inRoom = false;
            var back = await member.Rejoin(room);
            if (back.Code == RoomErrorCode.RateLimited) return null;
            Assert.Equal(RoomErrorCode.Ok, back.Code);
            inRoom = true;
            return SizeOf(await member.Until<RoomSnapshot>(_ => true));
        });
        Assert.True(answered > 0 && refused > 0, $"{answered} answered, {refused} refused");
        Assert.InRange(sent, 1, Allowance(took));
    }

    private static async Task ServerBudgetRunsOut(Arena arena)
    {
        // The control pair's two joins took two of the six; each of these connections is well within its own budget.
        var missing = Enumerable.Range(0, 8).Select(_ => Names.Unique("gone")).ToList();
        var codes = new List<RoomErrorCode>();
        foreach (var name in missing) codes.Add((await (await arena.Player()).JoinRoom(name)).Code);

        var firstRefused = codes.IndexOf(RoomErrorCode.RateLimited);
        Assert.InRange(firstRefused, 1, 4);
        Assert.All(codes.Take(firstRefused), code => Assert.Equal(RoomErrorCode.RoomNotFound, code));
        Assert.All(codes.Skip(firstRefused), code => Assert.Equal(RoomErrorCode.RateLimited, code));
        Assert.Equal(RoomErrorCode.RateLimited, (await arena.Control.Second.Hub.FetchSince(0)).Code);
        await arena.NothingLeftUnder(missing);
    }

    private static async Task CallFlood(Arena arena)
    {
        var player = await arena.Player();
        var clock = Stopwatch.StartNew();
        var codes = new List<RoomErrorCode>();
        for (var i = 0; i < 2 * Defaults.CallBurst; i++) codes.Add((await player.Hub.LeaveLobby(player.NextMessageId())).Code);
        var took = clock.Elapsed;

        Assert.All(codes, code => Assert.Contains(code, new[] { RoomErrorCode.Ok, RoomErrorCode.RateLimited }));
        Assert.Contains(RoomErrorCode.RateLimited, codes);
        // Connect took one token; the bucket then holds its burst and what refilled meanwhile.
        Assert.InRange(codes.Count(c => c == RoomErrorCode.Ok), Defaults.CallBurst - 1, Defaults.CallBurst + Defaults.CallsPerSecond * took.TotalSeconds);
    }

    private static async Task RefusedAndGoingOn(Arena arena)
    {
        var player = await arena.Player();
        var refused = 0;
        // Bounded in count, with room for what refills while it runs on a slow machine.
        for (var i = 0; i < 10 * (Defaults.CallBurst + Defaults.AbusiveRefusals); i++)
        {
            var reply = await Record.ExceptionAsync(async () =>
            {
                if ((await player.Hub.LeaveLobby(player.NextMessageId())).Code == RoomErrorCode.RateLimited) refused++;
            });
            if (reply is not null) break;
        }
        await player.Closed;
        Assert.InRange(refused, Defaults.AbusiveRefusals - 1, Defaults.AbusiveRefusals);
    }

    /// <summary>A room whose event cache is full, and a second member that joined it (and paid for its snapshot).</summary>
    private static async Task<(TestPlayer Member, string Room)> RoomWithFullCache(Arena arena)
    {
        var room = Names.Unique("cache");
        var filler = await arena.Player();
        Assert.Equal(RoomErrorCode.Ok, (await filler.JoinOrCreate(room, maxPlayers: 3)).Code);
        var payload = EntryValue.Of(new string('x', EventBytes - 100));
        var full = false;
        for (var i = 0; i < 40 && !full; i++)
        {
            var reply = await filler.RaiseEvent(2, new() { ["pad"] = payload, ["n"] = EntryValue.Of(i) }, addToCache: true);
            full = reply.Code == RoomErrorCode.TooLarge;
            if (!full) Assert.Equal(RoomErrorCode.Ok, reply.Code);
        }
        Assert.True(full, "the event cache never filled");
        var member = await arena.Player();
        Assert.Equal(RoomErrorCode.Ok, (await member.JoinRoom(room)).Code);
        await member.Until<RoomSnapshot>(_ => true);
        return (member, room);
    }

    /// <summary>Repeats a call, bounded in count and time; a call answers the bytes it made the server send, or null when refused.</summary>
    private static async Task<(long Sent, int Answered, int Refused, TimeSpan Took)> Flood(Func<Task<long?>> call)
    {
        var clock = Stopwatch.StartNew();
        var (sent, answered, refused) = (0L, 0, 0);
        for (var i = 0; i < 200 && clock.Elapsed < FloodTime; i++)
        {
            if (await call() is { } bytes)
            {
                sent += bytes;
                answered++;
            }
            else refused++;
        }
        return (sent, answered, refused, clock.Elapsed);
    }

    /// <summary>
    /// What one connection may make the server send in <paramref name="took"/>: its burst and what
    /// refilled, at the bytes each token buys, and one answer more (a call is charged after it ran).
    /// </summary>
    private static long Allowance(TimeSpan took) =>
        (long)((Defaults.CallBurst + Defaults.CallsPerSecond * took.TotalSeconds) * Defaults.BytesPerToken) + 2L * Defaults.ReplayPageBytes;

    private static long SizeOf<T>(T message) => MessagePackSerializer.Serialize(message).Length;
}
