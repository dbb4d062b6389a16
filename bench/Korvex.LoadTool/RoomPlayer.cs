using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR.Client;

namespace Korvex.LoadTool;

/// <summary>One player of a room-server match: its connection, message ids and the room's sequence it has seen.</summary>
public sealed class RoomPlayer : IAsyncDisposable
{
    private readonly TaskCompletionSource<RoomSnapshot> _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _opponent = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Action<int> _opponentMoved;
    private readonly WorkerStats _stats;
    private long _nextMessageId;
    private long _sequence = -1;

    public RoomPlayer(string url, WorkerStats stats, Action<int> opponentMoved)
    {
        _stats = stats;
        _opponentMoved = opponentMoved;
        Hub = HubClients.Build(url);
        Hub.On<RoomSnapshot>(nameof(IRoomClient.JoinedRoom), Joined);
        Hub.On<RoomUpdate>(nameof(IRoomClient.RoomUpdated), Updated);
        Hub.On<RoomList>(nameof(IRoomClient.RoomListUpdated), _ => { });
    }

    public HubConnection Hub { get; }

    public int Actor { get; private set; }

    public async Task Connect(CancellationToken cancel)
    {
        await Hub.StartAsync(cancel);
        var reply = await Hub.InvokeAsync<ConnectReply>(nameof(IRoomHub.Connect),
            new ConnectRequest("1", null, Random.Shared.NextInt64(1, long.MaxValue)), cancel);
        if (reply.Code != RoomErrorCode.Ok) throw new InvalidOperationException($"Connect: {reply.Code}");
    }

    /// <summary>Joins or creates the room and waits for its snapshot.</summary>
    public async Task Enter(string room, bool visible, CancellationToken cancel)
    {
        var reply = await Call(nameof(IRoomHub.JoinOrCreateRoom), cancel, room, new RoomOptions(visible, 2), null);
        if (reply.Code != RoomErrorCode.Ok) throw new InvalidOperationException($"JoinOrCreateRoom: {reply.Code} {reply.Message}");
        var snapshot = await _joined.Task.WaitAsync(cancel);
        if (snapshot.Players.Length == 2) _opponent.TrySetResult();
    }

    public Task OpponentPresent(CancellationToken cancel) => _opponent.Task.WaitAsync(cancel);

    public Task<CallReply> Call(string method, CancellationToken cancel, params object?[] args) =>
        Hub.InvokeCoreAsync<CallReply>(method, [Interlocked.Increment(ref _nextMessageId), .. args], cancel);

    /// <summary>One batch of room calls; its own updates come back in the reply and count as received.</summary>
    public async Task<RoomCallsReply> Send(params RoomCall[] calls)
    {
        var reply = await Hub.InvokeAsync<RoomCallsReply>(nameof(IRoomHub.SendRoomCalls), Interlocked.Increment(ref _nextMessageId), calls);
        foreach (var update in reply.Updates) Updated(update);
        return reply;
    }

    public ValueTask DisposeAsync() => Hub.DisposeAsync();

    private void Joined(RoomSnapshot snapshot)
    {
        Actor = snapshot.LocalActor;
        Volatile.Write(ref _sequence, snapshot.Sequence);
        _joined.TrySetResult(snapshot);
    }

    private void Updated(RoomUpdate update)
    {
        var last = Interlocked.Exchange(ref _sequence, update.Sequence);
        if (last >= 0 && update.Sequence != last + 1) _stats.SequenceGap();
        if (update.Actor == Actor) return;
        if (update.Kind == RoomUpdateKind.PlayerEntered) _opponent.TrySetResult();
        else if (update.Kind == RoomUpdateKind.Event && update.EventCode == RoomMatch.MoveEvent
                 && update.Entries?.GetValueOrDefault("turn") is { Kind: EntryKind.Integer } turn)
            _opponentMoved(turn.Number);
    }
}
