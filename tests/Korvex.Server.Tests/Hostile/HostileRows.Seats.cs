using Korvex.Protocol;
using Korvex.Testing;

namespace Korvex.Server.Tests.Hostile;

internal static partial class HostileRows
{
    private static readonly TimeSpan Second = TimeSpan.FromSeconds(1);

    /// <summary>A seat whose connection joined and then never said anything again, not even a ping.</summary>
    private static async Task SilentSeat(Arena arena)
    {
        var room = Names.Unique("silent");
        var stayer = await arena.Player();
        Assert.Equal(RoomErrorCode.Ok, (await stayer.JoinOrCreate(room)).Code);
        var (silent, watched) = await arena.RawWatched();
        Assert.Equal(RoomErrorCode.Ok, (await silent.Invoke<ConnectReply>(nameof(IRoomHub.Connect), new ConnectRequest("1", null, 1))).Code);
        Assert.Equal(RoomErrorCode.Ok, (await silent.Invoke<CallReply>(nameof(IRoomHub.JoinRoom), 1L, room)).Code);
        var seat = (await stayer.Update(RoomUpdateKind.PlayerEntered)).Actor;

        await arena.Advance(RoomTiming.Default.ServerTimeout - Second, stayer);
        // Not yet dropped: it still answers (and, answering, has spoken again).
        await silent.Invoke<int>(nameof(IRoomHub.GetServerTime));
        Assert.False(silent.IsClosed);
        await arena.Heard(watched);

        await arena.Advance(RoomTiming.Default.ServerTimeout + Second, stayer);
        await silent.Closed;
        Assert.Equal(seat, (await stayer.Update(RoomUpdateKind.PlayerInactive)).Actor);
    }

    /// <summary>A connection that pings but never makes its <c>Connect</c>.</summary>
    private static async Task NoConnect(Arena arena)
    {
        var idle = await arena.Raw();
        await idle.Ping();
        await arena.Advance(RoomTiming.Default.Handshake - Second);
        await idle.Invoke<int>(nameof(IRoomHub.GetServerTime));
        await idle.Ping();
        await arena.Advance(2 * Second);
        await idle.Closed;
    }

    private static async Task NoHandshake(Arena arena)
    {
        var (mute, _) = await arena.RawWatched(handshake: false);
        await arena.Advance(RoomTiming.Default.Handshake + Second);
        await mute.Closed;
    }

    private static async Task TakeOver(Arena arena)
    {
        var room = Names.Unique("taken");
        var first = await arena.Player();
        var stayer = await arena.Player();
        Assert.Equal(RoomErrorCode.Ok, (await first.JoinOrCreate(room)).Code);
        Assert.Equal(RoomErrorCode.Ok, (await stayer.JoinOrCreate(room)).Code);

        var second = await arena.Player(first.Identity);
        await first.TakenOver;
        // Told first, closed by the watchdog once a second has passed since the notice went out (which the client may see first).
        var taken = arena.ServerSide(first);
        await Eventually.UntilAsync(() => Task.FromResult(taken.IsRetired), "the taken-over connection is done with");
        await arena.Advance(2 * Second, second, stayer);
        await first.Closed;
        Assert.Equal(1, (await stayer.Update(RoomUpdateKind.PlayerInactive)).Actor);
        Assert.Equal(RoomErrorCode.Ok, (await second.Rejoin(room)).Code);
        Assert.Equal(1, (await second.Until<RoomSnapshot>(_ => true)).LocalActor);
    }

    /// <summary>The server allows four connections from this address; the control pair holds two.</summary>
    private static async Task AddressLimit(Arena arena)
    {
        var third = await arena.Player();
        var fourth = await arena.Player();
        var crowded = await arena.Raw();
        // Refused between two looks (the watchdog looks once a second): the look within a second of the refusal leaves the
        // connection, as the refusal's reply may not have gone out yet, and a later one closes it. Three seconds in all.
        var almostASecond = Second - TimeSpan.FromMilliseconds(1);
        arena.Clock.Advance(Second / 4);
        Assert.Equal(RoomErrorCode.RateLimited, (await crowded.Invoke<ConnectReply>(nameof(IRoomHub.Connect), new ConnectRequest("1", null, 1))).Code);
        arena.Clock.Advance(almostASecond);
        Assert.IsType<int>(await crowded.Invoke<int>(nameof(IRoomHub.GetServerTime)));
        await arena.Advance(3 * Second - Second / 4 - almostASecond, third, fourth);
        await crowded.Closed;

        // Once one closes, the address has room for another.
        await fourth.DisposeAsync();
        Assert.Equal(RoomErrorCode.Ok, await ConnectWhenAdmitted(arena));
    }

    /// <summary>The server allows one connection per address, but the control pair's two come from loopback.</summary>
    private static async Task LoopbackExempt(Arena arena)
    {
        var third = await arena.Player();
        Assert.Equal(RoomErrorCode.Ok, (await third.JoinOrCreate(Names.Unique("loop"))).Code);
    }

    /// <summary>Connects raw clients until one is let in; the server counts a closed connection off just after it closed.</summary>
    private static async Task<RoomErrorCode> ConnectWhenAdmitted(Arena arena)
    {
        var code = RoomErrorCode.RateLimited;
        for (var attempt = 0; attempt < 50 && code == RoomErrorCode.RateLimited; attempt++)
        {
            await using var raw = await RawHubClient.Open(arena.Server.HubUrl);
            code = (await raw.Invoke<ConnectReply>(nameof(IRoomHub.Connect), new ConnectRequest("1", null, 1))).Code;
            if (code == RoomErrorCode.RateLimited) await Task.Delay(TimeSpan.FromMilliseconds(50));
        }
        return code;
    }
}
