using Korvex.Protocol;
using Korvex.Server.Rooms;
using Korvex.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orleans;

namespace Korvex.Server.Tests.Hostile;

/// <summary>
/// What a hostile row plays against: a server, its watchdog's clock, and a control pair in a room
/// of its own that must go on playing whatever the row did. Players and raw clients made through it
/// are closed with it.
/// </summary>
public sealed class Arena : IAsyncDisposable
{
    private readonly List<IAsyncDisposable> _owned = [];
    private int _moves;

    private Arena(HostileServer server, PlayerPair control)
    {
        Server = server;
        Control = control;
    }

    public HostileServer Server { get; }

    public PlayerPair Control { get; }

    public FakeTimeProvider Clock => Server.Clock;

    public static async Task<Arena> Open(HostileServer server) => new(server, await PlayerPair.Create(server));

    public async Task<TestPlayer> Player(string? identity = null) => Own(await TestPlayer.Connect(Server, identity));

    /// <summary>Two more players in a room of their own, for rows that play in a room.</summary>
    public async Task<PlayerPair> Pair() => Own(await PlayerPair.Create(Server));

    /// <summary>A raw client, after the handshake unless told otherwise.</summary>
    public async Task<RawHubClient> Raw(bool handshake = true) => Own(await RawHubClient.Open(Server.HubUrl, handshake));

    /// <summary>
    /// A raw client and what the server keeps of its connection, once the server has taken it in: the
    /// socket opens before the server's connection middleware has run, so a clock moved at once could
    /// pass before the connection's first look.
    /// </summary>
    public async Task<(RawHubClient Raw, RoomConnection Server)> RawWatched(bool handshake = true)
    {
        var connections = Server.Services.GetRequiredService<RoomConnections>();
        var before = connections.All.Select(c => c.Id).ToHashSet();
        var raw = await Raw(handshake);
        RoomConnection? opened = null;
        await Eventually.UntilAsync(() => Task.FromResult((opened = connections.All.FirstOrDefault(c => !before.Contains(c.Id))) is not null),
            "the server has the raw connection");
        return (raw, opened!);
    }

    /// <summary>The server's side of a typed player's connection.</summary>
    public RoomConnection ServerSide(TestPlayer player) =>
        Server.Services.GetRequiredService<RoomConnections>().TryGet(player.Hub.Connection.ConnectionId!, out var connection)
            ? connection
            : throw new InvalidOperationException("the server does not hold this player's connection");

    /// <summary>
    /// Waits until the watchdog has the connection's last bytes stamped at the clock's present time: the
    /// stamp is made once the hub has read them, which may come just after the reply has gone out.
    /// </summary>
    public Task Heard(RoomConnection connection) =>
        Eventually.UntilAsync(() => Task.FromResult(connection.LastReceived == Clock.GetTimestamp()), "the watchdog has heard the connection");

    /// <summary>A raw client that has made a successful <c>Connect</c>.</summary>
    public async Task<RawHubClient> RawConnected()
    {
        var raw = await Raw();
        Assert.Equal(RoomErrorCode.Ok, (await raw.Invoke<ConnectReply>(nameof(IRoomHub.Connect), new ConnectRequest("1", null, 1))).Code);
        return raw;
    }

    /// <summary>
    /// Moves the watchdog's clock on in steps shorter than the time-out; before each step the control
    /// pair and <paramref name="talking"/> say something, as live clients would, so only the silent are dropped.
    /// </summary>
    public async Task Advance(TimeSpan by, params TestPlayer[] talking)
    {
        var step = TimeSpan.FromSeconds(RoomTiming.Default.ServerTimeout.TotalSeconds / 3);
        for (var left = by; left > TimeSpan.Zero; left -= step)
        {
            foreach (var player in talking.Prepend(Control.Second).Prepend(Control.First)) await player.Hub.GetServerTime();
            Clock.Advance(left < step ? left : step);
        }
    }

    /// <summary>The control pair makes a move as the game does (entries and an event in one batch) and the other side sees it.</summary>
    public async Task ControlStillPlays()
    {
        var turn = Interlocked.Increment(ref _moves);
        var move = await Control.First.Send(
            RoomCall.RoomEntries(new() { ["RemoteMove"] = EntryValue.Of(new Position(turn, 0, 2)) }),
            RoomCall.Event(2, new() { ["turn"] = EntryValue.Of(turn) }, addToCache: false));
        Assert.Equal(RoomErrorCode.Ok, move.Code);
        Assert.All(move.Replies, reply => Assert.Equal(RoomErrorCode.Ok, reply.Code));
        var seen = await Control.Second.Until<RoomUpdate>(u => u.Kind == RoomUpdateKind.Event && u.Entries!["turn"]!.AsInt() == turn);
        Assert.Equal(1, seen.Actor);
    }

    /// <summary>Waits until no grain of any kind is active under one of <paramref name="keys"/>; fails after a generous limit.</summary>
    public async Task NothingLeftUnder(IReadOnlyCollection<string> keys)
    {
        var management = Server.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0);
        var left = keys.ToList();
        await Eventually.UntilAsync(async () =>
        {
            var active = (await management.GetDetailedGrainStatistics()).Select(s => s.GrainId.Key.ToString()).ToHashSet();
            left = keys.Where(active.Contains).ToList();
            return left.Count == 0;
        }, "no grain left", describe: () => $"grains still active under {string.Join(", ", left.Take(5))} ({left.Count} of {keys.Count})");
    }

    private T Own<T>(T owned) where T : IAsyncDisposable
    {
        _owned.Add(owned);
        return owned;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var owned in _owned) await owned.DisposeAsync();
        await Control.DisposeAsync();
    }
}
