using Korvex.Hosted;
using Korvex.Protocol;

namespace Korvex.Platform.Rooms;

/// <summary>
/// This client's copy of one room: members, tables, master and the last sequence number applied.
/// Updates are applied strictly in sequence; early ones wait until the gap before them is filled. They
/// come two ways: the room's stream (pushed in order, fetched, replayed) and the replies to this client's
/// own writes, which may overtake the stream. A gap below an update of the stream is a loss; a gap
/// below only the writer's own updates is the stream not yet arrived. Main thread only.
/// </summary>
public sealed class RoomMirror
{
    private readonly RoomPlayer _local;
    private readonly RoomNotifier _notifier;
    private readonly Action<string> _sceneChanged;
    private readonly Dictionary<int, RoomPlayer> _members = [];
    private readonly SortedDictionary<long, RoomUpdate> _early = [];
    private List<IRoomPlayer> _others = [];

    /// <param name="local">the local player, the same object in every room</param>
    /// <param name="notifier">where notifications go, delivered at once</param>
    /// <param name="sceneChanged">told when another member set the room's scene</param>
    public RoomMirror(RoomSnapshot snapshot, RoomPlayer local, RoomNotifier notifier, Action<string> sceneChanged)
    {
        _local = local;
        _notifier = notifier;
        _sceneChanged = sceneChanged;
        Room = new Room(snapshot.Name, snapshot.MaxPlayers, snapshot.IsVisible);
        Reset(snapshot);
    }

    public Room Room { get; }

    /// <summary>The last sequence number applied.</summary>
    public long Sequence { get; private set; }

    public string? Scene { get; private set; }

    public IReadOnlyList<IRoomPlayer> Others => _others;

    /// <summary>True while updates wait for a gap before them to be filled.</summary>
    public bool HasGap => _early.Count > 0;

    /// <summary>The highest sequence number known to exist from the room's stream.</summary>
    public long Heard { get; private set; }

    /// <summary>True when the stream went past an update that never arrived: it must be fetched.</summary>
    public bool HasLoss => Sequence < Heard;

    public IRoomPlayer? GetPlayer(int actorNumber) => _members.GetValueOrDefault(actorNumber);

    /// <summary>Takes the room's state from a snapshot, without notifications.</summary>
    public void Reset(RoomSnapshot snapshot)
    {
        _members.Clear();
        // The writer's own updates above the snapshot are not sent again; they stay for their turn.
        foreach (var covered in _early.Keys.Where(s => s <= snapshot.Sequence).ToArray())
        {
            _early.Remove(covered);
        }
        foreach (var info in snapshot.Players)
        {
            // The local player's own table stays as written here; the server's echoes keep it in step.
            var player = info.ActorNumber == snapshot.LocalActor ? _local : new RoomPlayer(isLocal: false);
            player.ActorNumber = info.ActorNumber;
            player.IsInactive = info.IsInactive;
            if (!player.IsLocal)
            {
                player.NickName = info.NickName;
                player.Table.Clear();
                foreach (var (key, value) in EntryWire.FromStored(info.Entries))
                {
                    player.Table[key] = value;
                }
            }
            _members[player.ActorNumber] = player;
        }
        _local.IsInactive = false;
        Room.Table.Clear();
        foreach (var (key, value) in EntryWire.FromStored(snapshot.Entries))
        {
            Room.Table[key] = value;
        }
        Scene = snapshot.Scene;
        Sequence = snapshot.Sequence;
        Heard = Math.Max(Heard, snapshot.Sequence);
        SetMaster(snapshot.MasterActor);
        Recount();
    }

    /// <summary>Applies an update of the room's stream in order. Returns false while a gap before it waits to be filled.</summary>
    public bool Accept(RoomUpdate update)
    {
        Heard = Math.Max(Heard, update.Sequence);
        return AcceptOwn(update);
    }

    /// <summary>The stream is known to reach this far (a replay that stopped short of its snapshot).</summary>
    public void HeardUpTo(long sequence) => Heard = Math.Max(Heard, sequence);

    /// <summary>Applies one of this client's own updates, from the reply to its write, in order with the stream.</summary>
    public bool AcceptOwn(RoomUpdate update)
    {
        if (update.Sequence <= Sequence)
        {
            return true;
        }
        if (update.Sequence > Sequence + 1)
        {
            _early[update.Sequence] = update;
            return false;
        }
        Apply(update);
        return ApplyWaiting();
    }

    /// <summary>Applies the early updates that are next in sequence. Returns false while a gap remains.</summary>
    public bool ApplyWaiting()
    {
        while (_early.Remove(Sequence + 1, out var next))
        {
            Apply(next);
        }
        foreach (var stale in _early.Keys.Where(s => s <= Sequence).ToArray())
        {
            _early.Remove(stale);
        }
        return !HasGap;
    }

    /// <summary>A cached event replayed to a player who starts afresh: the player's own ones included.</summary>
    public void Replay(RoomUpdate update)
    {
        if (update.Kind == RoomUpdateKind.Event)
        {
            var content = EntryWire.ContentFromWire(update.Entries);
            _notifier.Deliver(t => t.OnEvent(update.EventCode, content, update.Actor));
        }
    }

    private void Apply(RoomUpdate update)
    {
        Sequence = update.Sequence;
        switch (update.Kind)
        {
            case RoomUpdateKind.PlayerEntered when update.Player is { } info:
                Entered(info);
                break;
            case RoomUpdateKind.PlayerInactive when _members.TryGetValue(update.Actor, out var inactive):
                inactive.IsInactive = true;
                Recount();
                if (!inactive.IsLocal)
                {
                    _notifier.Deliver(t => t.OnPlayerLeftRoom(inactive));
                }
                break;
            case RoomUpdateKind.PlayerLeft when _members.Remove(update.Actor, out var gone):
                gone.IsInactive = false;
                gone.IsMasterClient = false;
                Recount();
                if (!gone.IsLocal)
                {
                    _notifier.Deliver(t => t.OnPlayerLeftRoom(gone));
                }
                break;
            case RoomUpdateKind.MasterChanged:
                SetMaster(update.Actor);
                if (_members.TryGetValue(update.Actor, out var master))
                {
                    _notifier.Deliver(t => t.OnMasterClientSwitched(master));
                }
                break;
            case RoomUpdateKind.RoomEntries:
                var changed = EntryTables.Merge(Room.Table, EntryWire.FromWire(update.Entries));
                _notifier.Deliver(t => t.OnRoomEntriesUpdate(changed));
                break;
            case RoomUpdateKind.PlayerEntries when _members.TryGetValue(update.Actor, out var writer):
                var own = EntryTables.Merge(writer.Table, EntryWire.FromWire(update.Entries));
                _notifier.Deliver(t => t.OnPlayerEntriesUpdate(writer, own));
                break;
            case RoomUpdateKind.NickName when _members.TryGetValue(update.Actor, out var named) && !named.IsLocal:
                named.NickName = update.Text ?? "";
                break;
            case RoomUpdateKind.Scene when update.Text is { } scene:
                Scene = scene;
                if (update.Actor != _local.ActorNumber)
                {
                    _sceneChanged(scene);
                }
                break;
            case RoomUpdateKind.Event when update.Actor != _local.ActorNumber:
                // The sender handled its own event when it sent it.
                Replay(update);
                break;
        }
    }

    private void Entered(PlayerInfo info)
    {
        if (info.ActorNumber == _local.ActorNumber)
        {
            _local.IsInactive = false;
            Recount();
            return;
        }
        if (!_members.TryGetValue(info.ActorNumber, out var player))
        {
            player = new RoomPlayer(isLocal: false) { ActorNumber = info.ActorNumber };
            _members[info.ActorNumber] = player;
        }
        player.NickName = info.NickName;
        player.IsInactive = false;
        player.Table.Clear();
        foreach (var (key, value) in EntryWire.FromStored(info.Entries))
        {
            player.Table[key] = value;
        }
        Recount();
        _notifier.Deliver(t => t.OnPlayerEnteredRoom(player));
    }

    private void SetMaster(int actor)
    {
        foreach (var member in _members.Values)
        {
            member.IsMasterClient = member.ActorNumber == actor;
        }
    }

    private void Recount()
    {
        Room.PlayerCount = _members.Values.Count(m => !m.IsInactive);
        _others = _members.Values.Where(m => !m.IsLocal && !m.IsInactive).OrderBy(m => m.ActorNumber).ToList<IRoomPlayer>();
    }
}
