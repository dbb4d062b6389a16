using Korvex.Protocol;
using Korvex.Rules;

namespace Korvex.LoadTool;

/// <summary>One player of a room-server match: its typed hub client, message ids and the room's sequence it has seen.</summary>
public sealed class RoomPlayer : IAsyncDisposable
{
    private readonly TaskCompletionSource<RoomSnapshot> _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _opponent = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Action<int> _opponentMoved;
    private readonly WorkerStats _stats;
    private long _nextMessageId;

    public RoomPlayer(string url, WorkerStats stats, Action<int> opponentMoved)
    {
        _stats = stats;
        _opponentMoved = opponentMoved;
        Hub = HubClients.Room(url, () => AccessToken);
        Hub.OnJoinedRoom(Joined);
        Hub.OnRoomUpdated(Updated);
        Hub.OnRoomListUpdated(_ => { });
        Hub.OnTakenOver(stats.CallFailed);
    }

    public RoomHubClient Hub { get; }

    /// <summary>Set before <see cref="Connect"/> for a player with an account.</summary>
    public string? AccessToken { get; set; }

    public RoomSequence Sequence { get; } = new();

    public int Actor { get; private set; }

    /// <summary>Runs for every room snapshot received (each join or rejoin sends one).</summary>
    public Action<RoomSnapshot>? SnapshotSeen { get; set; }

    /// <summary>Runs for every room update this player sees: its own in replies, the others' as callbacks.</summary>
    public Action<RoomUpdate>? UpdateSeen { get; set; }

    public async Task Connect(CancellationToken cancel)
    {
        await Hub.Connection.StartAsync(cancel);
        var reply = await Hub.Connect(new ConnectRequest("1", null, Random.Shared.NextInt64(1, long.MaxValue)));
        if (reply.Code != RoomErrorCode.Ok) throw new InvalidOperationException($"Connect: {reply.Code}");
    }

    /// <summary>Joins or creates the room and waits for its snapshot.</summary>
    public async Task Enter(string room, bool visible, CancellationToken cancel, byte maxPlayers = 2)
    {
        var reply = await Hub.JoinOrCreateRoom(NextMessageId(), room, new RoomOptions(visible, maxPlayers), null).WaitAsync(cancel);
        if (reply.Code != RoomErrorCode.Ok) throw new InvalidOperationException($"JoinOrCreateRoom: {reply.Code} {reply.Message}");
        var snapshot = await _joined.Task.WaitAsync(cancel);
        if (snapshot.Players.Length == 2) _opponent.TrySetResult();
    }

    public Task OpponentPresent(CancellationToken cancel) => _opponent.Task.WaitAsync(cancel);

    public long NextMessageId() => Interlocked.Increment(ref _nextMessageId);

    /// <summary>One batch of room calls; the writer's own updates come back in the reply, not as callbacks.</summary>
    public async Task<RoomCallsReply> Send(params RoomCall[] calls)
    {
        var reply = await Hub.SendRoomCalls(NextMessageId(), calls);
        foreach (var update in reply.Updates)
        {
            Sequence.Saw(update.Sequence);
            UpdateSeen?.Invoke(update);
        }
        return reply;
    }

    public ValueTask DisposeAsync() => Hub.DisposeAsync();

    private void Joined(RoomSnapshot snapshot)
    {
        SnapshotSeen?.Invoke(snapshot);
        Actor = snapshot.LocalActor;
        Sequence.Start(snapshot.Sequence);
        _joined.TrySetResult(snapshot);
    }

    private void Updated(RoomUpdate update)
    {
        Sequence.Saw(update.Sequence);
        UpdateSeen?.Invoke(update);
        if (update.Actor == Actor) return;
        if (update.Kind == RoomUpdateKind.PlayerEntered) _opponent.TrySetResult();
        else if (update.Kind == RoomUpdateKind.Event && update.EventCode == MatchEntries.FinishedMoveEventCode
                 && update.Entries?.GetValueOrDefault(MatchEntries.EventTurn) is { Kind: EntryKind.Integer } turn)
            _opponentMoved(turn.Number);
    }
}
