using System.Collections.Concurrent;
using System.Threading.Channels;
using Korvex.Protocol;
using Korvex.Testing;
using Korvex.Testing.Server;
using Microsoft.AspNetCore.SignalR.Client;

namespace Korvex.Server.Tests;

/// <summary>
/// A real client of the room hub through <see cref="RoomHubClient"/>. Its inbox holds, in arrival
/// order, every callback and the updates its own room calls got back in their replies, as the
/// game's client merges them.
/// </summary>
public sealed class TestPlayer : IAsyncDisposable
{
    private readonly Channel<object> _inbox = Channel.CreateUnbounded<object>();
    private readonly TaskCompletionSource _takenOver = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _nextMessageId;

    private TestPlayer(string url, long session, string? accessToken)
    {
        Session = session;
        Hub = new RoomHubClient(RoomHubClient.Builder(RoomTiming.Default)
            .WithUrl(url, http => http.AccessTokenProvider = () => Task.FromResult(accessToken)).Build());
        Hub.OnJoinedRoom(s => _inbox.Writer.TryWrite(s));
        Hub.OnRoomUpdated(u =>
        {
            Pushed.Enqueue(u);
            _inbox.Writer.TryWrite(u);
        });
        Hub.OnRoomListUpdated(l => _inbox.Writer.TryWrite(l));
        Hub.OnTakenOver(() => _takenOver.TrySetResult());
        Hub.Connection.Closed += _ =>
        {
            _closed.TrySetResult();
            return Task.CompletedTask;
        };
    }

    public RoomHubClient Hub { get; }
    public long Session { get; }
    public string Identity { get; private set; } = "";

    /// <summary>The server's answer to this connection's Connect.</summary>
    public ConnectReply? Handshake { get; private set; }

    /// <summary>The updates the server sent this client as callbacks (not those in its own replies).</summary>
    public ConcurrentQueue<RoomUpdate> Pushed { get; } = new();

    /// <summary>
    /// Opens a connection and calls Connect; a given identity and session resume an earlier player, and an
    /// access token (sent as the .NET client sends it, in a bearer header) makes it an account's player.
    /// </summary>
    public static async Task<TestPlayer> Connect(
        LoopbackRoomServer server, string? identity = null, long? session = null, long firstMessageId = 0, string? accessToken = null)
    {
        var player = await Open(server.HubUrl, accessToken, session);
        player._nextMessageId = firstMessageId;
        var reply = await player.Hub.Connect(new ConnectRequest("1", identity, player.Session));
        Assert.Equal(RoomErrorCode.Ok, reply.Code);
        player.Identity = identity ?? reply.Identity ?? "";
        player.Handshake = reply;
        return player;
    }

    /// <summary>Opens a connection to <paramref name="url"/> (which may carry its own query) without calling Connect.</summary>
    public static async Task<TestPlayer> Open(string url, string? accessToken = null, long? session = null)
    {
        var player = new TestPlayer(url, session ?? Random.Shared.NextInt64(1, long.MaxValue), accessToken);
        await player.Hub.Connection.StartAsync();
        return player;
    }

    public long NextMessageId() => Interlocked.Increment(ref _nextMessageId);

    public Task<CallReply> JoinOrCreate(string room, bool visible = true, byte maxPlayers = 2, string? lobby = null) =>
        Hub.JoinOrCreateRoom(NextMessageId(), room, new RoomOptions(visible, maxPlayers), lobby);

    public Task<CallReply> JoinRoom(string room) => Hub.JoinRoom(NextMessageId(), room);

    public Task<CallReply> Rejoin(string room, long afterSequence = -1) => Hub.RejoinRoom(NextMessageId(), room, afterSequence);

    public Task<CallReply> Leave(bool keepPlace) => Hub.LeaveRoom(NextMessageId(), keepPlace);

    /// <summary>Sends one batch under a fresh message id; its updates go into the inbox.</summary>
    public Task<RoomCallsReply> Send(params RoomCall[] calls) => SendWithId(NextMessageId(), calls);

    public async Task<RoomCallsReply> SendWithId(long messageId, params RoomCall[] calls)
    {
        var reply = await Hub.SendRoomCalls(messageId, calls);
        foreach (var update in reply.Updates) _inbox.Writer.TryWrite(update);
        return reply;
    }

    /// <summary>A batch of one call, answered as that call: its own reply, or the batch's refusal.</summary>
    public async Task<CallReply> SendOne(RoomCall call)
    {
        var reply = await Send(call);
        return reply.Code == RoomErrorCode.Ok ? reply.Replies.Single() : new CallReply(reply.Code, Message: reply.Message);
    }

    public Task<CallReply> SetRoomEntries(Dictionary<string, EntryValue?> entries) => SendOne(RoomCall.RoomEntries(entries));

    public Task<CallReply> RaiseEvent(byte code, Dictionary<string, EntryValue?> content, bool addToCache = false) =>
        SendOne(RoomCall.Event(code, content, addToCache));

    /// <summary>The next callback, which must be of type <typeparamref name="T"/>.</summary>
    public async Task<T> Next<T>()
    {
        using var cts = new CancellationTokenSource(Eventually.Patience);
        var item = await _inbox.Reader.ReadAsync(cts.Token);
        return Assert.IsType<T>(item);
    }

    /// <summary>Skips callbacks until one of type <typeparamref name="T"/> matches.</summary>
    public async Task<T> Until<T>(Func<T, bool> match)
    {
        using var cts = new CancellationTokenSource(Eventually.Patience);
        while (true)
        {
            if (await _inbox.Reader.ReadAsync(cts.Token) is T item && match(item)) return item;
        }
    }

    public Task<RoomUpdate> Update(RoomUpdateKind kind) => Until<RoomUpdate>(u => u.Kind == kind);

    /// <summary>Completes when the server said another connection took this player over.</summary>
    public Task TakenOver => _takenOver.Task.WaitAsync(Eventually.Patience);

    /// <summary>Completes when the connection has closed, whichever side closed it.</summary>
    public Task Closed => _closed.Task.WaitAsync(Eventually.Patience);

    /// <summary>True when no callback is waiting right now.</summary>
    public bool InboxEmpty => !_inbox.Reader.TryPeek(out _);

    public ValueTask DisposeAsync() => Hub.DisposeAsync();
}
