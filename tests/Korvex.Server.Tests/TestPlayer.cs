using System.Threading.Channels;
using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Server.Tests;

/// <summary>A real SignalR client of the room hub that records every callback in arrival order.</summary>
public sealed class TestPlayer : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly Channel<object> _inbox = Channel.CreateUnbounded<object>();
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _nextMessageId;

    private TestPlayer(string url, long session)
    {
        Session = session;
        // The client timings that match the server's: ping well inside its 15 s client timeout,
        // and give up after three missed 5 s keep-alives.
        Hub = new HubConnectionBuilder().WithUrl(url).AddMessagePackProtocol()
            .WithKeepAliveInterval(TimeSpan.FromSeconds(5)).WithServerTimeout(TimeSpan.FromSeconds(15)).Build();
        Hub.On<RoomSnapshot>(nameof(IRoomClient.JoinedRoom), s => _inbox.Writer.TryWrite(s));
        Hub.On<RoomUpdate>(nameof(IRoomClient.RoomUpdated), u => _inbox.Writer.TryWrite(u));
        Hub.On<RoomList>(nameof(IRoomClient.RoomListUpdated), l => _inbox.Writer.TryWrite(l));
        Hub.Closed += _ =>
        {
            _closed.TrySetResult();
            return Task.CompletedTask;
        };
    }

    public HubConnection Hub { get; }
    public long Session { get; }
    public string Identity { get; private set; } = "";

    /// <summary>Opens a connection and calls Connect; a given identity and session resume an earlier player.</summary>
    public static async Task<TestPlayer> Connect(RoomServer server, string? identity = null, long? session = null, long firstMessageId = 0)
    {
        var player = new TestPlayer(server.HubUrl, session ?? Random.Shared.NextInt64(1, long.MaxValue)) { _nextMessageId = firstMessageId };
        await player.Hub.StartAsync();
        var reply = await player.Hub.InvokeAsync<ConnectReply>(nameof(IRoomHub.Connect), new ConnectRequest("1", identity, player.Session));
        Assert.Equal(RoomErrorCode.Ok, reply.Code);
        player.Identity = identity ?? reply.Identity!;
        return player;
    }

    public long NextMessageId() => Interlocked.Increment(ref _nextMessageId);

    /// <summary>Invokes a state-changing hub method with a fresh message id in front of the arguments.</summary>
    public Task<CallReply> Call(string method, params object?[] args) => CallWithId(NextMessageId(), method, args);

    public Task<CallReply> CallWithId(long messageId, string method, params object?[] args) =>
        Hub.InvokeCoreAsync<CallReply>(method, [messageId, .. args]);

    public Task<CallReply> JoinOrCreate(string room, bool visible = true, byte maxPlayers = 2, string? lobby = null) =>
        Call(nameof(IRoomHub.JoinOrCreateRoom), room, new RoomOptions(visible, maxPlayers), lobby);

    public Task<CallReply> SetRoomEntries(Dictionary<string, EntryValue?> entries) => Call(nameof(IRoomHub.SetRoomEntries), entries);

    public Task<CallReply> RaiseEvent(byte code, Dictionary<string, EntryValue?> content, bool addToCache = false) =>
        Call(nameof(IRoomHub.RaiseEvent), code, content, addToCache);

    /// <summary>The next callback, which must be of type <typeparamref name="T"/>.</summary>
    public async Task<T> Next<T>()
    {
        using var cts = new CancellationTokenSource(Patience);
        var item = await _inbox.Reader.ReadAsync(cts.Token);
        return Assert.IsType<T>(item);
    }

    /// <summary>Skips callbacks until one of type <typeparamref name="T"/> matches.</summary>
    public async Task<T> Until<T>(Func<T, bool> match)
    {
        using var cts = new CancellationTokenSource(Patience);
        while (true)
        {
            if (await _inbox.Reader.ReadAsync(cts.Token) is T item && match(item)) return item;
        }
    }

    public Task<RoomUpdate> Update(RoomUpdateKind kind) => Until<RoomUpdate>(u => u.Kind == kind);

    /// <summary>Completes when the connection has closed, whichever side closed it.</summary>
    public Task Closed => _closed.Task.WaitAsync(Patience);

    /// <summary>True when no callback is waiting right now.</summary>
    public bool InboxEmpty => !_inbox.Reader.TryPeek(out _);

    public ValueTask DisposeAsync() => Hub.DisposeAsync();
}
