using Korvex.Protocol;
using Korvex.Server.Cluster;
using Korvex.Server.Rooms.Referee;
using MessagePack;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// A room. Calls are applied one at a time; each change is numbered, logged and queued for the
/// active members before the next call runs, so members see one order. A writer's own changes go
/// back to it in its reply instead. On several nodes each change is written to the journal before
/// the reply and the notifications go out (see RoomGrain.Journal.cs).
/// </summary>
public sealed partial class RoomGrain(
    IRoomNotifier notifier, IOptions<RoomsOptions> options, IOptions<RefereeOptions> referee, MatchSettlement settlement, TimeProvider time,
    IRoomJournal journal, ClusterSettings cluster, NodeLiveness liveness)
    : Grain, IRoomGrain
{
    /// <summary>The replies of batches whose calls all succeeded, shared by length: most batches, kept per message id.</summary>
    private static readonly CallReply[][] AllOk = [.. Enumerable.Range(0, 33).Select(n => Enumerable.Repeat(CallReply.Ok, n).ToArray())];
    private readonly RoomsOptions _options = options.Value;
    private readonly RefereeOptions _refereeOptions = referee.Value;
    private readonly PageBounds _page = PageBounds.Of(options.Value);
    private readonly Dictionary<string, RoomMember> _members = [];
    private readonly Dictionary<string, EntryValue> _entries = [];
    private RoomLog _log = NewLog(options.Value, journal.IsDurable);
    private MatchReferee _referee = new(referee.Value);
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
    // Whether the room's creator has an account: in a ranked lobby, only players alike may join.
    private bool _accountsRoom;
    private string[]? _connections;
    private SharedSnapshot? _snapshot;

    private string Name => this.GetPrimaryKeyString();

    /// <summary>
    /// A visible room still gathering players, with somebody in it: a room whose members are all away would
    /// only keep a random joiner waiting for nobody.
    /// </summary>
    private bool OpenToRandomJoins => _open && _visible && !_filledOnce && _members.Values.Any(m => !m.IsInactive);

    public async Task<Costed<CallReply>> Enter(EnterRequest request)
    {
        if (!_open)
        {
            if (request.Mode is EnterMode.Join or EnterMode.Random) return Uncosted(CallReply.Fail(RoomErrorCode.RoomNotFound, "no such room"));
            Open(request);
        }
        else if (request.Mode == EnterMode.Create) return Uncosted(CallReply.Fail(RoomErrorCode.RoomExists, "a room of that name exists"));

        if (_members.ContainsKey(request.Player)) return await Rejoin(request.Player, request.ConnectionId, -1, request.Session, request.MessageId);
        if (Ranked && (HubAccounts.UserIdOf(request.Player) is not null) != _accountsRoom)
            return Uncosted(CallReply.Fail(RoomErrorCode.PairingRefused, "ranked rooms seat players with accounts apart from players without"));
        if (request.Mode == EnterMode.Random && (!OpenToRandomJoins || _lobby != request.Lobby))
            return Uncosted(CallReply.Fail(RoomErrorCode.RoomNotFound, "room not open to random joins"));
        if (_members.Count >= _maxPlayers) return Uncosted(CallReply.Fail(RoomErrorCode.RoomFull, "room is full"));

        var member = new RoomMember(request.Player, _nextActor++, request.NickName, new Dictionary<string, EntryValue>(request.Entries), _options.RememberedReplies);
        member.HeldBy(request.ConnectionId, ConnectionNode.Current);
        Changed();
        member.TakenBy(request.Session, request.MessageId);
        _members.Add(member.Player, member);
        _filledOnce |= _members.Count >= _maxPlayers;
        ConnectionsChanged();
        var changes = new List<RoomUpdate> { _log.Append(RoomUpdateKind.PlayerEntered, member.Actor, member.Info()) };
        ElectMaster(changes);
        var (snapshot, cost) = Snapshot(member, -1, isRejoin: false);
        var connection = member.ConnectionId!;
        Send(() => notifier.JoinedRoom(connection, snapshot));
        PublishAll(changes, except: member);
        await UpdateLobby();
        return new Costed<CallReply>(new CallReply(RoomErrorCode.Ok, Name), cost);
    }

    public async Task<Costed<CallReply>> Rejoin(string player, string connectionId, long afterSequence, long session, long messageId)
    {
        if (!_open || !_members.TryGetValue(player, out var member))
            return Uncosted(CallReply.Fail(RoomErrorCode.NoPlace, "no place held in this room"));
        member.Expiry?.Dispose();
        member.Expiry = null;
        var changes = new List<RoomUpdate>();
        var wasInactive = member.IsInactive;
        member.HeldBy(connectionId, ConnectionNode.Current);
        member.TakenBy(session, messageId);
        Changed();
        ConnectionsChanged();
        if (wasInactive) changes.Add(_log.Append(RoomUpdateKind.PlayerEntered, member.Actor, member.Info()));
        ElectMaster(changes);
        var (snapshot, cost) = Snapshot(member, afterSequence, isRejoin: true);
        Send(() => notifier.JoinedRoom(connectionId, snapshot));
        PublishAll(changes, except: member);
        if (wasInactive) await UpdateLobby();
        await PlayerBack(member);
        return new Costed<CallReply>(new CallReply(RoomErrorCode.Ok, Name), cost);
    }

    public async Task<CallReply> Leave(string player, bool keepPlace)
    {
        if (!_members.TryGetValue(player, out var member)) return NotInRoom();
        if (keepPlace) await Deactivate(member);
        else await Remove(member, expired: false);
        return CallReply.Ok;
    }

    public async Task Drop(string player, string connectionId)
    {
        if (_members.TryGetValue(player, out var member) && member.ConnectionId == connectionId) await Deactivate(member);
    }

    public async Task<RoomCallsReply> Apply(string player, string connectionId, long messageId, RoomCall[] calls)
    {
        if (!TryHeldBy(player, connectionId, out var member)) return RoomCallsReply.Fail(RoomErrorCode.NotInRoom, "this connection holds no place in the room");
        if (member.Replies.TryGet(messageId, out var earlier))
            return new RoomCallsReply(RoomErrorCode.Ok, earlier.Replies, _log.Range(earlier.FirstSequence, earlier.Updates) ?? []);
        if (member.Replies.IsForgotten(messageId) || messageId < member.FirstMessageId)
            return RoomCallsReply.Fail(RoomErrorCode.StaleMessage, "message id is older than the server remembers");

        var replies = new CallReply[calls.Length];
        var updates = new List<RoomUpdate>(calls.Length);
        _referee.BeginBatch();
        for (var i = 0; i < calls.Length; i++)
        {
            replies[i] = _referee.IsStart(calls[i]) ? await StartMatch(member, calls[i], updates) : ApplyOne(member, calls[i], updates);
        }
        await AfterBatch(updates);
        if (replies.All(r => ReferenceEquals(r, CallReply.Ok)) && calls.Length < AllOk.Length) replies = AllOk[calls.Length];
        var reply = new RoomCallsReply(RoomErrorCode.Ok, replies, [.. updates]);
        member.Replies.Add(messageId, new AppliedBatch(replies, updates.Count > 0 ? updates[0].Sequence : 0, updates.Count));
        Changed();
        if (updates.Count > 0)
        {
            _snapshot = null;
            var peers = member.Peers ??= Connections(except: member);
            Send(async () =>
            {
                foreach (var update in updates) await notifier.RoomUpdated(peers, update);
            });
        }
        return reply;
    }

    public Task<CallReply> SetNickName(string player, string nickName)
    {
        if (!TryActive(player, out var member)) return Task.FromResult(NotInRoom());
        member.NickName = nickName;
        Changed();
        Publish(_log.Append(RoomUpdateKind.NickName, member.Actor, text: nickName));
        return Task.FromResult(CallReply.Ok);
    }

    public Task<Costed<FetchReply>> FetchSince(string player, string connectionId, long afterSequence)
    {
        if (!TryHeldBy(player, connectionId, out var member)) return Task.FromResult(FetchRefused());
        if (_log.After(afterSequence, _page) is { } page)
            return Task.FromResult(new Costed<FetchReply>(new FetchReply(RoomErrorCode.Ok, page.Updates, More: page.More), page.Cost));
        var (snapshot, cost) = Snapshot(member, -1, isRejoin: false);
        return Task.FromResult(new Costed<FetchReply>(new FetchReply(RoomErrorCode.Ok, [], snapshot), cost));
    }

    public Task<Costed<FetchReply>> FetchCachedEvents(string player, string connectionId, long afterSequence, long upToSequence)
    {
        if (!TryHeldBy(player, connectionId, out _)) return Task.FromResult(FetchRefused());
        var page = _log.Cached(afterSequence, upToSequence, _page);
        return Task.FromResult(new Costed<FetchReply>(new FetchReply(RoomErrorCode.Ok, page.Updates, More: page.More), page.Cost));
    }

    /// <summary>One call of a batch; a refused call changes nothing and the batch goes on.</summary>
    private CallReply ApplyOne(RoomMember member, RoomCall call, List<RoomUpdate> updates)
    {
        switch (call.Kind)
        {
            case RoomCallKind.RoomEntries:
                if (!EntryTables.Fits(_entries, call.Entries!, _options.MaxEntriesPerTable)) return TableFull();
                if (_referee.ReviewEntries(member.Actor, _master, call.Entries!, time.GetUtcNow().ToUnixTimeMilliseconds()) is { } refused) return refused;
                EntryTables.Merge(_entries, call.Entries!);
                updates.Add(_log.Append(RoomUpdateKind.RoomEntries, member.Actor, entries: call.Entries));
                return CallReply.Ok;
            case RoomCallKind.PlayerEntries:
                if (call.ActorNumber != 0 && call.ActorNumber != member.Actor)
                    return CallReply.Fail(RoomErrorCode.Forbidden, "a player writes only its own entries");
                if (!EntryTables.TryMerge(member.Entries, call.Entries!, _options.MaxEntriesPerTable)) return TableFull();
                updates.Add(_log.Append(RoomUpdateKind.PlayerEntries, member.Actor, entries: call.Entries));
                // The table the player carries into its next room follows.
                _ = GrainFactory.GetGrain<IPlayerGrain>(member.Player).Carry(EntryTables.Portable(call.Entries!));
                return CallReply.Ok;
            case RoomCallKind.Scene:
                if (member.Actor != _master) return CallReply.Fail(RoomErrorCode.NotMaster, "only the master client sets the scene");
                _scene = call.Text;
                updates.Add(_log.Append(RoomUpdateKind.Scene, member.Actor, text: call.Text));
                return CallReply.Ok;
            case RoomCallKind.Event when _referee.ReviewEvent(member.Actor, call.EventCode, call.Entries) is { } refusedMove:
                return refusedMove;
            case RoomCallKind.Event when call.AddToCache:
                if (_log.AppendCached(member.Actor, call.EventCode, call.Entries!) is not { } cached)
                    return CallReply.Fail(RoomErrorCode.TooLarge, "the room's event cache is full");
                updates.Add(cached);
                return CallReply.Ok;
            case RoomCallKind.Event:
                updates.Add(_log.Append(RoomUpdateKind.Event, member.Actor, entries: call.Entries, eventCode: call.EventCode));
                return CallReply.Ok;
            default:
                return CallReply.Fail(RoomErrorCode.Malformed, "unknown room call");
        }
    }

    private void Open(EnterRequest request)
    {
        var room = request.Options ?? new RoomOptions();
        _open = true;
        Changed();
        _lobby = request.Lobby;
        _visible = room.IsVisible;
        _maxPlayers = room.MaxPlayers;
        _filledOnce = false;
        _accountsRoom = HubAccounts.UserIdOf(request.Player) is not null;
        DelayDeactivation(Timeout.InfiniteTimeSpan);
        StartSweeping();
    }

    private async Task Deactivate(RoomMember member)
    {
        if (_options.PlayerTtl <= TimeSpan.Zero)
        {
            await Remove(member, expired: true);
            return;
        }
        member.HeldBy(null, null);
        member.ExpiresAt = DateTimeOffset.UtcNow.Add(_options.PlayerTtl).ToUnixTimeMilliseconds();
        ConnectionsChanged();
        Changed();
        var changes = new List<RoomUpdate> { _log.Append(RoomUpdateKind.PlayerInactive, member.Actor) };
        ElectMaster(changes);
        ExpireLater(member, _options.PlayerTtl);
        PublishAll(changes, except: null);
        await UpdateLobby();
    }

    private async Task Expire(string player)
    {
        if (_members.TryGetValue(player, out var member) && member.IsInactive) await Remove(member, expired: true);
        await Commit();
    }

    private void ExpireLater(RoomMember member, TimeSpan after)
    {
        member.Expiry?.Dispose();
        member.Expiry = this.RegisterGrainTimer(Expire, member.Player, after, Timeout.InfiniteTimeSpan);
    }

    private async Task Remove(RoomMember member, bool expired)
    {
        member.Expiry?.Dispose();
        _members.Remove(member.Player);
        ConnectionsChanged();
        Changed();
        var changes = new List<RoomUpdate> { _log.Append(RoomUpdateKind.PlayerLeft, member.Actor) };
        ElectMaster(changes);
        PublishAll(changes, except: null);
        await PlayerGone(member, expired);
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
        _log = NewLog(_options, journal.IsDurable);
        _snapshot = null;
        StopMatchTimers();
        _referee = new MatchReferee(_refereeOptions);
        _seats = [];
        Erase();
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

    /// <summary>
    /// The room as <paramref name="member"/> receives it, with what sending it costs. The state and
    /// the first page of cached events are built once per room sequence and shared by every caller.
    /// </summary>
    private (RoomSnapshot Snapshot, CallCost Cost) Snapshot(RoomMember member, long afterSequence, bool isRejoin)
    {
        var shared = _snapshot is { } kept && kept.Snapshot.Sequence == _log.Sequence ? kept : _snapshot = Share();
        var continuation = afterSequence >= 0 ? _log.After(afterSequence, _page) : null;
        if (continuation is null)
            return (shared.Snapshot with { LocalActor = member.Actor, IsRejoin = isRejoin }, shared.Cost);
        var snapshot = shared.Snapshot with
        {
            LocalActor = member.Actor, IsRejoin = isRejoin, Replay = continuation.Updates, ReplayIsContinuation = true, More = continuation.More,
        };
        return (snapshot, new CallCost(continuation.Updates.Length, shared.StateBytes + continuation.Bytes));
    }

    private SharedSnapshot Share()
    {
        var replay = _log.Cached(-1, _log.Sequence, _page);
        var snapshot = new RoomSnapshot(Name, _lobby, _visible, _maxPlayers, 0, _master,
            _members.Values.OrderBy(m => m.Actor).Select(m => m.Info()).ToArray(),
            new Dictionary<string, EntryValue>(_entries), _scene, _log.Sequence, replay.Updates, false, false, replay.More);
        var bytes = MessagePackSerializer.Serialize(snapshot).Length;
        return new SharedSnapshot(snapshot, bytes - replay.Bytes, new CallCost(replay.Updates.Length, bytes));
    }

    private async Task UpdateLobby()
    {
        var listed = OpenToRandomJoins ? _members.Count : -1;
        if (listed == _listedCount) return;
        _listedCount = listed;
        var lobby = GrainFactory.PairingLobby(_lobby, Ranked && _accountsRoom);
        if (listed < 0) await lobby.Remove(Name);
        else await lobby.Put(new RoomInfo(Name, listed, _maxPlayers));
    }

    private void Publish(RoomUpdate update)
    {
        var connections = _connections ??= Connections(except: null);
        Send(() => notifier.RoomUpdated(connections, update));
    }

    private void PublishAll(List<RoomUpdate> updates, RoomMember? except)
    {
        if (updates.Count == 0) return;
        var connections = Connections(except);
        Send(async () =>
        {
            foreach (var update in updates) await notifier.RoomUpdated(connections, update);
        });
    }

    private void ConnectionsChanged()
    {
        _connections = null;
        foreach (var member in _members.Values) member.Peers = null;
    }

    private string[] Connections(RoomMember? except) =>
        _members.Values.Where(m => m != except && m.ConnectionId is not null).Select(m => m.ConnectionId!).ToArray();

    private bool TryActive(string player, out RoomMember member) =>
        _members.TryGetValue(player, out member!) && !member.IsInactive;

    /// <summary>Whether <paramref name="connectionId"/> holds the player's active place here.</summary>
    private bool TryHeldBy(string player, string connectionId, out RoomMember member) =>
        _members.TryGetValue(player, out member!) && member.ConnectionId == connectionId;

    private static RoomLog NewLog(RoomsOptions options, bool journaled) =>
        new(options.UpdateHistory, options.MaxCachedEvents, options.MaxCachedEventBytes, journaled);

    private static Costed<CallReply> Uncosted(CallReply reply) => new(reply, CallCost.None);

    private static Costed<FetchReply> FetchRefused() => new(new FetchReply(RoomErrorCode.NotInRoom, []), CallCost.None);

    private static CallReply NotInRoom() => CallReply.Fail(RoomErrorCode.NotInRoom, "not in this room");

    private CallReply TableFull() =>
        CallReply.Fail(RoomErrorCode.TooLarge, $"a table holds at most {_options.MaxEntriesPerTable} entries");
}
