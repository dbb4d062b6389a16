using Korvex.Protocol;
using Korvex.Server.Cluster;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// Keeps a lobby's room list and pushes it to watchers at most once a second. A lobby that lists
/// no room and has no watcher goes away after the call that left it so, and ticks only while watched.
/// On several nodes its list and watchers are written to grain storage (see <see cref="Invoke"/>), and
/// watchers whose node left the cluster are let go, their players' grains with them.
/// </summary>
public sealed class LobbyGrain(
    IRoomNotifier notifier, IOptions<RoomsOptions> options, IRoomJournal journal, ClusterSettings cluster, NodeLiveness liveness,
    [PersistentState("lobby", ClusterExtensions.StorageName)] IPersistentState<LobbyState> stored)
    : Grain, ILobbyGrain, IIncomingGrainCallFilter
{
    private static readonly TimeSpan PushPeriod = TimeSpan.FromSeconds(1);
    private readonly OrderedDictionary<string, RoomInfo> _rooms = new();
    private readonly Dictionary<string, SiloAddress?> _watchers = [];
    private readonly Dictionary<string, string> _players = [];
    private bool _changed;
    private IGrainTimer? _flush;
    private IGrainTimer? _push;
    private bool _dirty;

    private string Name => LobbyKeys.NameOf(this.GetPrimaryKeyString());

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (!journal.IsDurable || !stored.RecordExists) return Task.CompletedTask;
        foreach (var room in stored.State.Rooms) _rooms[room.Name] = room;
        foreach (var (connection, node) in stored.State.Watchers) _watchers[connection] = node;
        foreach (var (connection, player) in stored.State.Players) _players[connection] = player;
        if (_watchers.Count > 0) _push = this.RegisterGrainTimer(PushIfChanged, PushPeriod, PushPeriod);
        _dirty = true;
        return Task.CompletedTask;
    }

    public Task Put(RoomInfo room)
    {
        _rooms[room.Name] = room;
        _dirty = true;
        _changed = true;
        return Task.CompletedTask;
    }

    public Task Remove(string roomName)
    {
        var removed = _rooms.Remove(roomName);
        _dirty |= removed;
        _changed |= removed;
        return Task.CompletedTask;
    }

    public Task<string[]> Candidates(int count) => Task.FromResult(_rooms.Keys.Take(count).ToArray());

    public Task<RoomList> List() => Task.FromResult(Snapshot());

    public Task Subscribe(string connectionId, string player)
    {
        _watchers[connectionId] = ConnectionNode.Current;
        _players[connectionId] = player;
        _changed = true;
        _push ??= this.RegisterGrainTimer(PushIfChanged, PushPeriod, PushPeriod);
        return notifier.RoomListUpdated([connectionId], Snapshot());
    }

    public Task Unsubscribe(string connectionId)
    {
        _players.Remove(connectionId);
        if (!_watchers.Remove(connectionId)) return Task.CompletedTask;
        _changed = true;
        if (_watchers.Count == 0)
        {
            _push?.Dispose();
            _push = null;
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// After each call: kept while in use, gone at once when not. Its list is written at most once a
    /// second, not with every change: one lobby hears of every room that opens or fills, and a list a
    /// second old costs a random join at most a try at a room that is no longer free.
    /// </summary>
    public async Task Invoke(IIncomingGrainCallContext context)
    {
        await context.Invoke();
        if (_rooms.Count == 0 && _watchers.Count == 0)
        {
            await Persist();
            DeactivateOnIdle();
            return;
        }
        DelayDeactivation(Timeout.InfiniteTimeSpan);
        if (_changed && journal.IsDurable) _flush ??= this.RegisterGrainTimer(Flush, PushPeriod, PushPeriod);
    }

    private async Task Flush()
    {
        await Persist();
        if (_changed) return;
        _flush?.Dispose();
        _flush = null;
    }

    /// <summary>Writes the list and watchers when a call changed them; an empty lobby's record goes.</summary>
    private async Task Persist()
    {
        if (!_changed || !journal.IsDurable) return;
        _changed = false;
        try
        {
            if (_rooms.Count == 0 && _watchers.Count == 0)
            {
                await StorageWrites.Retry(() => stored.ClearStateAsync(), cluster.StorageRetry);
                return;
            }
            stored.State.Rooms = [.. _rooms.Values];
            stored.State.Watchers = new Dictionary<string, SiloAddress?>(_watchers);
            stored.State.Players = new Dictionary<string, string>(_players);
            await StorageWrites.Retry(() => stored.WriteStateAsync(), cluster.StorageRetry);
        }
        catch
        {
            DeactivateOnIdle();
            throw;
        }
    }

    private RoomList Snapshot() =>
        new(RoomErrorCode.Ok, Name, _rooms.Values.Take(options.Value.MaxListedRooms).ToArray());

    private async Task PushIfChanged()
    {
        foreach (var (gone, _) in _watchers.Where(w => liveness.IsGone(w.Value)).ToList())
        {
            _watchers.Remove(gone);
            _changed = true;
            // The player is let go as a room lets go of a member whose node died: it waits out its
            // time-to-live for its client to come back through another node. Not awaited: the
            // player's grain calls this lobby back, which takes its calls one at a time.
            if (_players.Remove(gone, out var player)) _ = GrainFactory.GetGrain<IPlayerGrain>(player).Detach(gone);
        }
        await Persist();
        if (!_dirty) return;
        _dirty = false;
        await notifier.RoomListUpdated(_watchers.Keys.ToArray(), Snapshot());
    }
}
