using System.Security.Cryptography;
using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Protocol;
using Microsoft.Extensions.Logging;
using HostedRoomOptions = Korvex.Hosted.RoomOptions;

namespace Korvex.Platform.Rooms;

/// <summary>
/// The room service over our room server, put together from its parts: the connection's state machine
/// (<see cref="RoomLink"/>), the calls kept until acknowledged (<see cref="ReliableCalls"/>), the queue onto
/// the main thread (<see cref="InboundQueue"/>), matchmaking (<see cref="Matchmaking"/>), the room kept in
/// step (<see cref="RoomSync"/>) and the server clock. A dropped connection is repaired (reconnect, rejoin
/// by identity, resend) without the game hearing of it; nothing is lost or applied twice.
/// </summary>
public sealed class OnlineRoomClient : IRoomService, IAsyncDisposable
{
    private readonly EngineHost _host;
    private readonly RoomNotifier _notifier;
    private readonly ServerClockEstimate _clock = new();
    private readonly long _session = NewSession();
    private readonly InboundQueue _inbound;
    private readonly RoomLink _link;
    private readonly ReliableCalls _calls;
    private readonly RoomSync _room;
    private readonly Matchmaking _matchmaking;

    public OnlineRoomClient(EngineHost host, RoomClientSettings? settings = null, RoomNotifier? notifier = null)
    {
        _host = host;
        _notifier = notifier ?? new RoomNotifier(host.MainThread);
        var log = host.LoggerFactory.CreateLogger<OnlineRoomClient>();
        _inbound = new InboundQueue(host);
        settings ??= new RoomClientSettings();
        _link = new RoomLink(settings, _inbound, _clock, log, ConnectRequest, Register);
        _calls = new ReliableCalls(_link, _inbound, host.MainThread, settings.MaxCallsPerBatch, log);
        _room = new RoomSync(host, _link, _calls, _inbound, _notifier, log);
        _calls.OwnUpdates += _room.OnOwnUpdates;
        _calls.RoomCallRefused += refused => _notifier.Deliver(t => t.OnRoomCallRefused((int)refused.Code, refused.Message ?? ""));
        _matchmaking = new Matchmaking(host, _link, _calls, _room, _notifier, log);
    }

    public ClientState State => _link.State switch
    {
        LinkState.Closed => _link.HasOpened ? ClientState.Disconnected : ClientState.NotYetConnected,
        LinkState.Opening => ClientState.Connecting,
        LinkState.Closing => ClientState.Disconnecting,
        _ => _matchmaking.Stage,
    };

    public bool IsConnected => _link.State is LinkState.Ready or LinkState.Reconnecting or LinkState.Rejoining;

    public bool InLobby => State == ClientState.JoinedLobby;

    public bool InRoom => _room.Mirror is not null;

    public string CurrentLobbyName => _matchmaking.CurrentLobbyName;

    /// <summary>Always off; the <see cref="RoomService"/> facade switches to the offline room.</summary>
    public bool OfflineMode
    {
        get => false;
        set
        {
            if (value)
            {
                throw new NotSupportedException("The online client has no offline mode; use RoomService.");
            }
        }
    }

    public string GameVersion { get; set; } = "";

    public string NickName
    {
        get => _room.Local.NickName;
        set
        {
            _room.Local.NickName = value;
            if (IsConnected)
            {
                _calls.Send((hub, id) => hub.SetNickName(id, value));
            }
        }
    }

    public bool AutomaticallySyncScene
    {
        get => _room.FollowsScene;
        set => _room.FollowsScene = value;
    }

    /// <summary>The estimated server clock: the last round-trip-corrected sample advanced by local time.</summary>
    public int ServerTimestamp => _clock.Now;

    public IRoom? CurrentRoom => _room.Mirror?.Room;

    public IRoomPlayer LocalPlayer => _room.Local;

    public bool IsMasterClient => InRoom && _room.Local.IsMasterClient;

    public IReadOnlyList<IRoomPlayer> OtherPlayers => _room.Mirror?.Others ?? [];

    public IRoomPlayer? GetPlayer(int actorNumber) => _room.Mirror?.GetPlayer(actorNumber);

    public void AddCallbackTarget(IRoomCallbacks target) => _notifier.Add(target);

    public void RemoveCallbackTarget(IRoomCallbacks target) => _notifier.Remove(target);

    public bool ConnectUsingSettings() => _link.Open();

    /// <summary>Connects again if needed and takes back the place in the room last left or lost.</summary>
    public bool ReconnectAndRejoin() => _matchmaking.ReconnectAndRejoin();

    public void Disconnect() => _link.Close();

    public bool JoinLobby(string? lobbyName = null) => _matchmaking.JoinLobby(lobbyName);

    public bool LeaveLobby() => _matchmaking.LeaveLobby();

    public bool JoinRandomRoom() => _matchmaking.JoinRandomRoom();

    public bool JoinRoom(string roomName) => _matchmaking.JoinRoom(roomName);

    public bool RejoinRoom(string roomName) => _matchmaking.RejoinRoom(roomName);

    public bool CreateRoom(string roomName, HostedRoomOptions options, string? lobbyName = null) =>
        _matchmaking.CreateRoom(roomName, options, lobbyName);

    public bool JoinOrCreateRoom(string roomName, HostedRoomOptions options, string? lobbyName = null) =>
        _matchmaking.JoinOrCreateRoom(roomName, options, lobbyName);

    public bool LeaveRoom(bool becomeInactive = true) => _matchmaking.LeaveRoom(becomeInactive);

    public bool SetRoomEntries(IReadOnlyDictionary<string, object?> entries)
    {
        EntryTables.Validate(entries, nameof(entries));
        if (_room.Mirror is not { } mirror)
        {
            return false;
        }
        // Applied here at once so that the writer reads its own value; the reply's update re-applies it in room order.
        EntryTables.Merge(mirror.Room.Table, entries);
        _calls.SendRoomCall(RoomCall.RoomEntries(EntryWire.ToWire(entries)));
        return true;
    }

    public bool SetLocalPlayerEntries(IReadOnlyDictionary<string, object?> entries)
    {
        EntryTables.Validate(entries, nameof(entries));
        EntryTables.Merge(_room.Local.Table, entries);
        if (InRoom)
        {
            _calls.SendRoomCall(RoomCall.PlayerEntries(0, EntryWire.ToWire(entries)));
        }
        else if (IsConnected)
        {
            _matchmaking.SendCarriedEntries(entries);
        }
        return true;
    }

    /// <summary>Sends to every other member; every room event is delivered reliably and in order.</summary>
    public bool RaiseEvent(byte code, object? content, EventCaching caching, bool reliable)
    {
        EntryTables.ValidateContent(content, nameof(content));
        if (!InRoom)
        {
            return false;
        }
        _calls.SendRoomCall(RoomCall.Event(code, EntryWire.ContentToWire(content), caching == EventCaching.AddToRoomCache));
        return true;
    }

    public void LoadLevel(string sceneName)
    {
        _host.Scenes.Load(sceneName);
        if (InRoom && IsMasterClient && AutomaticallySyncScene)
        {
            _calls.SendRoomCall(RoomCall.Scene(sceneName));
        }
    }

    public ValueTask DisposeAsync() => _link.DisposeAsync();

    private ConnectRequest ConnectRequest() =>
        new(GameVersion, _host.Settings.GetString(RoomClientSettings.IdentityKey, "") is { Length: > 0 } id ? id : null, _session);

    private void Register(RoomHubClient hub)
    {
        hub.OnJoinedRoom(s => _inbound.Post(() => _matchmaking.OnSnapshot(s)));
        hub.OnRoomUpdated(u => _inbound.Post(() => _room.OnUpdate(u)));
        hub.OnRoomListUpdated(l => _inbound.Post(() => OnRoomList(l)));
    }

    private void OnRoomList(RoomList list)
    {
        IReadOnlyList<RoomSummary> rooms = list.Rooms.Select(r => new RoomSummary(r.Name, r.PlayerCount, r.MaxPlayers)).ToList();
        _notifier.Deliver(t => t.OnRoomListUpdate(rooms));
    }

    private static long NewSession() => Math.Max(1, BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8)) & long.MaxValue);
}
