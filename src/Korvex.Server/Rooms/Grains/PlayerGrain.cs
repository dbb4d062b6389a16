using Korvex.Protocol;
using Korvex.Server.Cluster;
using Korvex.Server.Rooms.Referee;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// A player's session state; see <see cref="IPlayerGrain"/>. On several nodes it is written to grain
/// storage after each call that changed it, before the reply, so a node that dies loses no player.
/// </summary>
public sealed partial class PlayerGrain(
    IRoomNotifier notifier, IOptions<RoomsOptions> options, IOptions<RefereeOptions> referee, IRoomJournal journal, ClusterSettings cluster,
    [PersistentState("player", ClusterExtensions.StorageName)] IPersistentState<PlayerState> stored)
    : Grain, IPlayerGrain
{
    private const int RandomCandidates = 8;
    private readonly RoomsOptions _options = options.Value;
    private readonly ReplyCache<CallReply> _replies = new(options.Value.RememberedReplies);
    private readonly Dictionary<string, EntryValue> _entries = [];
    private string? _connection;
    private SiloAddress? _node;
    private long _session;
    private string _nickName = "";
    private string? _accountName;
    private string? _lobby;
    private string? _room;
    private string? _placeRoom;
    private string? _key;
    private (string Name, IRoomGrain Grain)? _roomGrain;

    private string Key => _key ??= this.GetPrimaryKeyString();

    public async Task<string?> Attach(string connectionId, long session, string? accountName)
    {
        _accountName = accountName;
        if (accountName is not null) _nickName = accountName;
        if (_connection is { } earlier)
        {
            await Detach(earlier);
            await notifier.TakenOver(earlier);
        }
        if (session != _session)
        {
            _replies.Clear();
            _session = session;
        }
        _connection = connectionId;
        _node = ConnectionNode.Current;
        Changed();
        DelayDeactivation(Timeout.InfiniteTimeSpan);
        return _placeRoom;
    }

    public async Task Detach(string connectionId)
    {
        if (connectionId != _connection) return;
        if (_room is not null) await Room(_room).Drop(Key, connectionId);
        _room = null;
        await LeaveLobbyList();
        _connection = null;
        _node = null;
        Changed();
        DelayDeactivation(_options.PlayerTtl);
    }

    public Task<CallReply> SetNickName(string connectionId, long messageId, string nickName) =>
        Once(connectionId, messageId, async () =>
        {
            if (_accountName is not null) return CallReply.Fail(RoomErrorCode.Forbidden, "a signed-in player is named by its account");
            _nickName = nickName;
            return _room is null ? CallReply.Ok : await Room(_room).SetNickName(Key, nickName);
        });

    public Task<CallReply> JoinLobby(string connectionId, long messageId, string lobby) =>
        Once(connectionId, messageId, async () =>
        {
            if (_room is not null) return AlreadyInRoom();
            await LeaveLobbyList();
            _lobby = lobby;
            await GrainFactory.Lobby(lobby).Subscribe(connectionId, Key);
            return CallReply.Ok;
        });

    public Task<CallReply> LeaveLobby(string connectionId, long messageId) =>
        Once(connectionId, messageId, async () =>
        {
            await LeaveLobbyList();
            return CallReply.Ok;
        });

    public Task<Costed<CallReply>> JoinRandom(string connectionId, long messageId) =>
        OnceCosted(connectionId, messageId, async () =>
        {
            if (_room is not null) return Uncosted(AlreadyInRoom());
            var lobby = _lobby ?? LobbyNames.Default;
            var accountsApart = !referee.Value.IsFree(lobby) && HubAccounts.UserIdOf(Key) is not null;
            foreach (var name in await GrainFactory.PairingLobby(lobby, accountsApart).Candidates(RandomCandidates))
            {
                var reply = await EnterRoom(messageId, EnterMode.Random, name, null, lobby);
                if (reply.Value.Code == RoomErrorCode.Ok) return reply;
            }
            return Uncosted(CallReply.Fail(RoomErrorCode.NoRandomRoom, "no visible room in this lobby is gathering players"));
        });

    public Task<Costed<CallReply>> Enter(string connectionId, long messageId, EnterMode mode, string roomName, RoomOptions? options, string? lobby) =>
        OnceCosted(connectionId, messageId, () =>
            _room is not null ? Task.FromResult(Uncosted(AlreadyInRoom())) : EnterRoom(messageId, mode, roomName, options, lobby ?? _lobby ?? LobbyNames.Default));

    public Task<Costed<CallReply>> Rejoin(string connectionId, long messageId, string roomName, long afterSequence) =>
        OnceCosted(connectionId, messageId, async () =>
        {
            if (_room is not null) return Uncosted(AlreadyInRoom());
            var reply = await Room(roomName).Rejoin(Key, connectionId, afterSequence, _session, messageId);
            if (reply.Value.Code == RoomErrorCode.Ok) await Entered(roomName);
            else if (_placeRoom == roomName) _placeRoom = null;
            return reply;
        });

    public Task<CallReply> Leave(string connectionId, long messageId, bool keepPlace) =>
        Once(connectionId, messageId, async () =>
        {
            if (_room is null) return NotInRoom();
            var reply = await Room(_room).Leave(Key, keepPlace);
            if (!keepPlace && _placeRoom == _room) _placeRoom = null;
            _room = null;
            return reply;
        });

    public Task<CallReply> SetPlayerEntries(string connectionId, long messageId, int actorNumber, Dictionary<string, EntryValue?> entries) =>
        Once(connectionId, messageId, () => Task.FromResult(
            _room is not null ? CallReply.Fail(RoomErrorCode.AlreadyInRoom, "in a room the player's entries are a room call")
            : actorNumber != 0 ? CallReply.Fail(RoomErrorCode.Forbidden, "outside a room only the own table (actor 0) can be written")
            : MergeCarried(entries) ? CallReply.Ok
            : CallReply.Fail(RoomErrorCode.TooLarge, "player table is full")));

    public Task Carry(Dictionary<string, EntryValue?> entries)
    {
        // The room checked and applied it; the carried copy follows as far as its own bound allows.
        MergeCarried(entries);
        Changed();
        return Task.CompletedTask;
    }

    private async Task<Costed<CallReply>> EnterRoom(long messageId, EnterMode mode, string roomName, RoomOptions? options, string lobby)
    {
        var request = new EnterRequest(Key, _connection!, _nickName, new Dictionary<string, EntryValue>(_entries), mode, options, lobby, _session, messageId);
        var reply = await Room(roomName).Enter(request);
        if (reply.Value.Code == RoomErrorCode.Ok) await Entered(roomName);
        return reply;
    }

    /// <summary>Entering a room leaves the lobby, as its list is no longer of use there.</summary>
    private async Task Entered(string roomName)
    {
        _room = roomName;
        _placeRoom = roomName;
        await LeaveLobbyList();
    }

    private async Task LeaveLobbyList()
    {
        if (_lobby is not null && _connection is not null) await GrainFactory.Lobby(_lobby).Unsubscribe(_connection);
        _lobby = null;
    }

    /// <summary>The table carried into later rooms, under the same bound as a room's.</summary>
    private bool MergeCarried(Dictionary<string, EntryValue?> changes) =>
        EntryTables.TryMerge(_entries, changes, _options.MaxEntriesPerTable);

    /// <summary>Applies a call once per message id of the current session and remembers its reply.</summary>
    private async Task<CallReply> Once(string connectionId, long messageId, Func<Task<CallReply>> apply) =>
        (await OnceCosted(connectionId, messageId, async () => Uncosted(await apply()))).Value;

    /// <summary>As <see cref="Once"/>, passing on what the first application cost; a repeat costs nothing more.</summary>
    private async Task<Costed<CallReply>> OnceCosted(string connectionId, long messageId, Func<Task<Costed<CallReply>>> apply)
    {
        if (connectionId != _connection) return Uncosted(CallReply.Fail(RoomErrorCode.NotConnected, "this connection no longer speaks for the player"));
        if (messageId <= 0) return Uncosted(CallReply.Fail(RoomErrorCode.Malformed, "message ids start at 1"));
        if (_replies.TryGet(messageId, out var earlier)) return Uncosted(earlier);
        if (_replies.IsForgotten(messageId)) return Uncosted(CallReply.Fail(RoomErrorCode.StaleMessage, "message id is older than the server remembers"));
        var reply = await apply();
        _replies.Add(messageId, reply.Value);
        Changed();
        return reply;
    }

    /// <summary>The room's grain; the last one is kept, as making a reference resolves the grain type anew each time.</summary>
    private IRoomGrain Room(string name)
    {
        if (_roomGrain is not { } kept || kept.Name != name) _roomGrain = kept = (name, GrainFactory.GetGrain<IRoomGrain>(name));
        return kept.Grain;
    }

    private static Costed<CallReply> Uncosted(CallReply reply) => new(reply, CallCost.None);

    private static CallReply AlreadyInRoom() => CallReply.Fail(RoomErrorCode.AlreadyInRoom, "leave the current room first");

    private static CallReply NotInRoom() => CallReply.Fail(RoomErrorCode.NotInRoom, "not in a room");
}
