using Korvex.Protocol;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// A room. Calls are applied one at a time; each change is numbered, logged and queued for the
/// active members (the writer included) before the next call runs, so members see one order.
/// </summary>
public sealed partial class RoomGrain(IRoomNotifier notifier, IOptions<RoomsOptions> options) : Grain, IRoomGrain
{
    private readonly RoomsOptions _options = options.Value;
    private readonly Dictionary<string, RoomMember> _members = [];
    private readonly Dictionary<string, EntryValue> _entries = [];
    private RoomLog _log = new(options.Value.UpdateHistory);
    private bool _open;
    private string _lobby = LobbyNames.Default;
    private bool _visible;
    private byte _maxPlayers;
    private int _nextActor = 1;
    private int _master;
    private string? _scene;
    private int _listedCount = -1;
    // Once every place was taken the match is under way: random joins no longer get the room, named ones still do.
    private bool _filledOnce;
    private string[]? _connections;

    private string Name => this.GetPrimaryKeyString();

    public async Task<CallReply> Enter(EnterRequest request)
    {
        if (!_open)
        {
            if (request.Mode is EnterMode.Join or EnterMode.Random) return CallReply.Fail(RoomErrorCode.RoomNotFound, "no such room");
            Open(request);
        }
        else if (request.Mode == EnterMode.Create) return CallReply.Fail(RoomErrorCode.RoomExists, "a room of that name exists");

        if (_members.ContainsKey(request.Player)) return await Rejoin(request.Player, request.ConnectionId, -1, request.Session, request.MessageId);
        if (request.Mode == EnterMode.Random && (!_visible || _filledOnce || _lobby != request.Lobby))
            return CallReply.Fail(RoomErrorCode.RoomNotFound, "room not open to random joins");
        if (_members.Count >= _maxPlayers) return CallReply.Fail(RoomErrorCode.RoomFull, "room is full");

        var member = new RoomMember(request.Player, _nextActor++, request.NickName, new Dictionary<string, EntryValue>(request.Entries), _options.RememberedReplies)
        {
            ConnectionId = request.ConnectionId,
        };
        member.TakenBy(request.Session, request.MessageId);
        _members.Add(member.Player, member);
        _filledOnce |= _members.Count >= _maxPlayers;
        _connections = null;
        var changes = new List<RoomUpdate> { _log.Append(RoomUpdateKind.PlayerEntered, member.Actor, member.Info()) };
        ElectMaster(changes);
        await notifier.JoinedRoom(member.ConnectionId, Snapshot(member, -1, isRejoin: false));
        await PublishAll(changes, except: member);
        await UpdateLobby();
        return new CallReply(RoomErrorCode.Ok, Name);
    }

    public async Task<CallReply> Rejoin(string player, string connectionId, long afterSequence, long session, long messageId)
    {
        if (!_open || !_members.TryGetValue(player, out var member))
            return CallReply.Fail(RoomErrorCode.NoPlace, "no place held in this room");
        member.Expiry?.Dispose();
        member.Expiry = null;
        var changes = new List<RoomUpdate>();
        var wasInactive = member.IsInactive;
        member.ConnectionId = connectionId;
        member.TakenBy(session, messageId);
        _connections = null;
        if (wasInactive) changes.Add(_log.Append(RoomUpdateKind.PlayerEntered, member.Actor, member.Info()));
        ElectMaster(changes);
        await notifier.JoinedRoom(connectionId, Snapshot(member, afterSequence, isRejoin: true));
        await PublishAll(changes, except: member);
        return new CallReply(RoomErrorCode.Ok, Name);
    }

    public async Task<CallReply> Leave(string player, bool keepPlace)
    {
        if (!_members.TryGetValue(player, out var member)) return NotInRoom();
        if (keepPlace) await Deactivate(member);
        else await Remove(member);
        return CallReply.Ok;
    }

    public async Task Drop(string player, string connectionId)
    {
        if (_members.TryGetValue(player, out var member) && member.ConnectionId == connectionId) await Deactivate(member);
    }

    public async Task<CallReply?> SetRoomEntries(string player, string? connectionId, long messageId, Dictionary<string, EntryValue?> entries)
    {
        if (!TryCall(player, connectionId, messageId, out var member, out var answer)) return answer;
        var reply = CallReply.Ok;
        if (EntryTables.TryMerge(_entries, entries, _options.MaxEntriesPerTable))
            await Publish(_log.Append(RoomUpdateKind.RoomEntries, member.Actor, entries: entries));
        else reply = TableFull();
        return Remember(member, connectionId, messageId, reply);
    }

    public async Task<CallReply> SetPlayerEntries(string player, int actorNumber, Dictionary<string, EntryValue?> entries)
    {
        if (!TryActive(player, out var member)) return NotInRoom();
        if (actorNumber != 0 && actorNumber != member.Actor)
            return CallReply.Fail(RoomErrorCode.Forbidden, "a player writes only its own entries");
        if (!EntryTables.TryMerge(member.Entries, entries, _options.MaxEntriesPerTable)) return TableFull();
        await Publish(_log.Append(RoomUpdateKind.PlayerEntries, member.Actor, entries: entries));
        return CallReply.Ok;
    }

    public async Task<CallReply> SetNickName(string player, string nickName)
    {
        if (!TryActive(player, out var member)) return NotInRoom();
        member.NickName = nickName;
        await Publish(_log.Append(RoomUpdateKind.NickName, member.Actor, text: nickName));
        return CallReply.Ok;
    }

    public async Task<CallReply?> SetScene(string player, string? connectionId, long messageId, string scene)
    {
        if (!TryCall(player, connectionId, messageId, out var member, out var answer)) return answer;
        var reply = CallReply.Ok;
        if (member.Actor == _master)
        {
            _scene = scene;
            await Publish(_log.Append(RoomUpdateKind.Scene, member.Actor, text: scene));
        }
        else reply = CallReply.Fail(RoomErrorCode.NotMaster, "only the master client sets the scene");
        return Remember(member, connectionId, messageId, reply);
    }

    public async Task<CallReply?> RaiseEvent(string player, string? connectionId, long messageId, byte eventCode, Dictionary<string, EntryValue?> content, bool addToCache)
    {
        if (!TryCall(player, connectionId, messageId, out var member, out var answer)) return answer;
        var reply = CallReply.Ok;
        if (!addToCache || _log.CachedCount < _options.MaxCachedEvents)
            await Publish(_log.Append(RoomUpdateKind.Event, member.Actor, entries: content, eventCode: eventCode, cache: addToCache));
        else reply = CallReply.Fail(RoomErrorCode.TooLarge, "the room's event cache is full");
        return Remember(member, connectionId, messageId, reply);
    }

    public Task<FetchReply> FetchSince(string player, long afterSequence)
    {
        if (!TryActive(player, out var member)) return Task.FromResult(new FetchReply(RoomErrorCode.NotInRoom, []));
        var updates = _log.After(afterSequence);
        return Task.FromResult(updates is null
            ? new FetchReply(RoomErrorCode.Ok, [], Snapshot(member, -1, isRejoin: false))
            : new FetchReply(RoomErrorCode.Ok, updates));
    }

    private void Open(EnterRequest request)
    {
        var room = request.Options ?? new RoomOptions();
        _open = true;
        _lobby = request.Lobby;
        _visible = room.IsVisible;
        _maxPlayers = room.MaxPlayers;
        _filledOnce = false;
        DelayDeactivation(Timeout.InfiniteTimeSpan);
    }

    private async Task Deactivate(RoomMember member)
    {
        if (_options.PlayerTtl <= TimeSpan.Zero)
        {
            await Remove(member);
            return;
        }
        member.ConnectionId = null;
        _connections = null;
        member.Expiry?.Dispose();
        var changes = new List<RoomUpdate> { _log.Append(RoomUpdateKind.PlayerInactive, member.Actor) };
        ElectMaster(changes);
        member.Expiry = this.RegisterGrainTimer(Expire, member.Player, _options.PlayerTtl, Timeout.InfiniteTimeSpan);
        await PublishAll(changes, except: null);
    }

    private async Task Expire(string player)
    {
        if (_members.TryGetValue(player, out var member) && member.IsInactive) await Remove(member);
    }

    private async Task Remove(RoomMember member)
    {
        member.Expiry?.Dispose();
        _members.Remove(member.Player);
        _connections = null;
        var changes = new List<RoomUpdate> { _log.Append(RoomUpdateKind.PlayerLeft, member.Actor) };
        ElectMaster(changes);
        await PublishAll(changes, except: null);
        if (_members.Count == 0) await Close();
        else await UpdateLobby();
    }

    private async Task Close()
    {
        _open = false;
        _entries.Clear();
        _scene = null;
        _master = 0;
        _nextActor = 1;
        _log = new RoomLog(_options.UpdateHistory);
        await UpdateLobby();
        DeactivateOnIdle();
    }

    /// <summary>When the master is gone or inactive, the active member with the lowest actor number takes over.</summary>
    private void ElectMaster(List<RoomUpdate> changes)
    {
        if (_members.Values.Any(m => m.Actor == _master && !m.IsInactive)) return;
        var next = _members.Values.Where(m => !m.IsInactive).Select(m => m.Actor).DefaultIfEmpty(0).Min();
        if (next == _master) return;
        _master = next;
        changes.Add(_log.Append(RoomUpdateKind.MasterChanged, next));
    }

    private RoomSnapshot Snapshot(RoomMember member, long afterSequence, bool isRejoin)
    {
        var continuation = afterSequence >= 0 ? _log.After(afterSequence) : null;
        return new RoomSnapshot(Name, _lobby, _visible, _maxPlayers, member.Actor, _master,
            _members.Values.OrderBy(m => m.Actor).Select(m => m.Info()).ToArray(),
            new Dictionary<string, EntryValue>(_entries), _scene, _log.Sequence,
            continuation ?? _log.Cached(), continuation is not null, isRejoin);
    }

    private async Task UpdateLobby()
    {
        var listed = _open && _visible && !_filledOnce ? _members.Count : -1;
        if (listed == _listedCount) return;
        _listedCount = listed;
        var lobby = GrainFactory.Lobby(_lobby);
        if (listed < 0) await lobby.Remove(Name);
        else await lobby.Put(new RoomInfo(Name, listed, _maxPlayers));
    }

    private Task Publish(RoomUpdate update) => notifier.RoomUpdated(_connections ??= Connections(except: null), update);

    private async Task PublishAll(List<RoomUpdate> updates, RoomMember? except)
    {
        var connections = Connections(except);
        foreach (var update in updates) await notifier.RoomUpdated(connections, update);
    }

    private string[] Connections(RoomMember? except) =>
        _members.Values.Where(m => m != except && m.ConnectionId is not null).Select(m => m.ConnectionId!).ToArray();

    private bool TryActive(string player, out RoomMember member) =>
        _members.TryGetValue(player, out member!) && !member.IsInactive;

    /// <summary>
    /// Whether a call may be applied. From the player's grain (no connection) the player must be
    /// active here. Straight from the hub the connection must hold the place, and a message id
    /// already answered gets its earlier reply; otherwise the answer is null, for the player's grain.
    /// </summary>
    private bool TryCall(string player, string? connectionId, long messageId, out RoomMember member, out CallReply? answer)
    {
        answer = null;
        if (connectionId is null)
        {
            if (TryActive(player, out member)) return true;
            answer = NotInRoom();
            return false;
        }
        if (!_members.TryGetValue(player, out member!) || member.ConnectionId != connectionId || messageId <= 0) return false;
        if (member.Replies.TryGet(messageId, out var earlier)) answer = earlier;
        else if (member.Replies.IsForgotten(messageId) || messageId < member.FirstMessageId)
            answer = CallReply.Fail(RoomErrorCode.StaleMessage, "message id is older than the server remembers");
        return answer is null;
    }

    private static CallReply Remember(RoomMember member, string? connectionId, long messageId, CallReply reply)
    {
        if (connectionId is not null) member.Replies.Add(messageId, reply);
        return reply;
    }

    private static CallReply NotInRoom() => CallReply.Fail(RoomErrorCode.NotInRoom, "not in this room");

    private CallReply TableFull() =>
        CallReply.Fail(RoomErrorCode.TooLarge, $"a table holds at most {_options.MaxEntriesPerTable} entries");
}
