using System.Security.Cryptography;
using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Protocol;
using Microsoft.Extensions.Logging;
using HostedRoomOptions = Korvex.Hosted.RoomOptions;
using WireRoomOptions = Korvex.Protocol.RoomOptions;

namespace Korvex.Platform.Rooms;

/// <summary>
/// The room service over our room server, put together from its parts: the connection's state machine
/// (<see cref="RoomLink"/>), the calls kept until acknowledged (<see cref="ReliableCalls"/>), the queue onto
/// the main thread (<see cref="InboundQueue"/>), the room kept in step (<see cref="RoomSync"/>) and the
/// server clock. A dropped connection is repaired (reconnect, rejoin by identity, resend) without the game
/// hearing of it; nothing is lost or applied twice.
/// </summary>
public sealed class OnlineRoomClient : IRoomService, IAsyncDisposable
{
    private readonly EngineHost _host;
    private readonly RoomNotifier _notifier;
    private readonly ILogger _log;
    private readonly ServerClockEstimate _clock = new();
    private readonly long _session = NewSession();
    private readonly InboundQueue _inbound;
    private readonly RoomLink _link;
    private readonly ReliableCalls _calls;
    private readonly RoomSync _room;

    // Where matchmaking stands while connected; the link's own state says the rest.
    private ClientState _stage = ClientState.ConnectedToMaster;
    private string? _rejoinAfterConnect;

    public OnlineRoomClient(EngineHost host, RoomClientSettings? settings = null, RoomNotifier? notifier = null)
    {
        _host = host;
        _notifier = notifier ?? new RoomNotifier(host.MainThread);
        _log = host.LoggerFactory.CreateLogger<OnlineRoomClient>();
        _inbound = new InboundQueue(host);
        _link = new RoomLink(settings ?? new RoomClientSettings(), _inbound, _clock, _log, ConnectRequest, Register);
        _link.Handshaken += OnHandshake;
        _link.Ended += OnEnded;
        _calls = new ReliableCalls(_link, _inbound, host.MainThread, _log);
        _room = new RoomSync(host, _link, _calls, _inbound, _notifier, _log);
        _calls.OwnUpdates += _room.OnOwnUpdates;
    }

    public ClientState State => _link.State switch
    {
        LinkState.Closed => _link.HasOpened ? ClientState.Disconnected : ClientState.NotYetConnected,
        LinkState.Opening => ClientState.Connecting,
        LinkState.Closing => ClientState.Disconnecting,
        _ => _stage,
    };

    public bool IsConnected => _link.State is LinkState.Ready or LinkState.Reconnecting or LinkState.Rejoining;

    public bool InLobby => State == ClientState.JoinedLobby;

    public bool InRoom => _room.Mirror is not null;

    public string CurrentLobbyName { get; private set; } = "";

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
    public bool ReconnectAndRejoin()
    {
        if (_room.RejoinTarget is not { } room || InRoom)
        {
            return false;
        }
        if (IsConnected)
        {
            return RejoinRoom(room);
        }
        _rejoinAfterConnect = room;
        return ConnectUsingSettings();
    }

    public void Disconnect() => _link.Close();

    public bool JoinLobby(string? lobbyName = null)
    {
        if (!IsConnected || InRoom || _stage is ClientState.Joining or ClientState.JoiningLobby)
        {
            return false;
        }
        var lobby = lobbyName ?? LobbyNames.Default;
        var before = _stage;
        _stage = ClientState.JoiningLobby;
        _calls.Send((hub, id) => hub.JoinLobby(id, lobby), reply =>
        {
            if (reply.Code != RoomErrorCode.Ok)
            {
                _stage = before;
                _log.LogWarning("Joining lobby '{Lobby}' failed: {Code} {Message}", lobby, reply.Code, reply.Message);
                return;
            }
            CurrentLobbyName = lobby;
            _stage = ClientState.JoinedLobby;
            _notifier.Deliver(t => t.OnJoinedLobby());
        });
        return true;
    }

    public bool LeaveLobby()
    {
        if (!InLobby)
        {
            return false;
        }
        _calls.Send((hub, id) => hub.LeaveLobby(id), _ =>
        {
            CurrentLobbyName = "";
            if (_stage == ClientState.JoinedLobby)
            {
                _stage = ClientState.ConnectedToMaster;
            }
            _notifier.Deliver(t => t.OnLeftLobby());
        });
        return true;
    }

    public bool JoinRandomRoom() =>
        Join((hub, id) => hub.JoinRandomRoom(id), (t, code, message) => t.OnJoinRandomFailed(code, message));

    public bool JoinRoom(string roomName) =>
        Join((hub, id) => hub.JoinRoom(id, roomName), (t, code, message) => t.OnJoinRoomFailed(code, message));

    public bool RejoinRoom(string roomName)
    {
        var after = _room.ContinueAfter(roomName);
        return Join((hub, id) => hub.RejoinRoom(id, roomName, after), (t, code, message) => t.OnJoinRoomFailed(code, message));
    }

    public bool CreateRoom(string roomName, HostedRoomOptions options, string? lobbyName = null) =>
        Join((hub, id) => hub.CreateRoom(id, roomName, ToWire(options), lobbyName), (t, code, message) => t.OnCreateRoomFailed(code, message));

    public bool JoinOrCreateRoom(string roomName, HostedRoomOptions options, string? lobbyName = null) =>
        Join((hub, id) => hub.JoinOrCreateRoom(id, roomName, ToWire(options), lobbyName), (t, code, message) => t.OnJoinRoomFailed(code, message));

    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoom || _stage == ClientState.Leaving)
        {
            return false;
        }
        _stage = ClientState.Leaving;
        _calls.Send((hub, id) => hub.LeaveRoom(id, becomeInactive), _ =>
        {
            _room.Leave(keepForRejoin: becomeInactive);
            _stage = ClientState.ConnectedToMaster;
            _notifier.Deliver(t => t.OnLeftRoom());
            _notifier.Deliver(t => t.OnConnectedToMaster());
        });
        return true;
    }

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
            SendCarriedEntries(entries);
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
        hub.OnJoinedRoom(s => _inbound.Post(() => OnSnapshot(s)));
        hub.OnRoomUpdated(u => _inbound.Post(() => _room.OnUpdate(u)));
        hub.OnRoomListUpdated(l => _inbound.Post(() => OnRoomList(l)));
    }

    /// <summary>Entries set outside a room: the server carries them into the next room.</summary>
    private void SendCarriedEntries(IReadOnlyDictionary<string, object?> entries)
    {
        var wire = EntryWire.ToWire(entries);
        _calls.Send((hub, id) => hub.SetPlayerEntries(id, 0, wire));
    }

    private void OnSnapshot(RoomSnapshot snapshot)
    {
        if (!_room.AnswersRejoin(snapshot))
        {
            _stage = ClientState.Joined;
            CurrentLobbyName = "";
        }
        _room.OnSnapshot(snapshot);
    }

    private void OnRoomList(RoomList list)
    {
        IReadOnlyList<RoomSummary> rooms = list.Rooms.Select(r => new RoomSummary(r.Name, r.PlayerCount, r.MaxPlayers)).ToList();
        _notifier.Deliver(t => t.OnRoomListUpdate(rooms));
    }

    private bool Join(Func<RoomHubClient, long, Task<CallReply>> join, Action<IRoomCallbacks, int, string> failed)
    {
        if (!IsConnected || InRoom || _stage is ClientState.Joining or ClientState.JoiningLobby or ClientState.Leaving)
        {
            return false;
        }
        var before = _stage;
        _stage = ClientState.Joining;
        void Failed(CallReply reply)
        {
            // A failed join leaves the client where it was, in its lobby if it had one.
            _stage = before;
            _notifier.Deliver(t => failed(t, (int)reply.Code, reply.Message ?? reply.Code.ToString()));
        }
        var firstSentOn = 0;
        _calls.Send((hub, id) =>
        {
            firstSentOn = firstSentOn > 0 ? firstSentOn : _link.Transport;
            return join(hub, id);
        }, reply =>
        {
            if (reply.Code != RoomErrorCode.Ok)
            {
                Failed(reply);
            }
            else if (!InRoom && firstSentOn != _link.Transport && reply.RoomName is { } name)
            {
                // The room's snapshot went down with a dropped connection; ask for it afresh. On the same
                // connection it is only late: a reply may overtake the callbacks sent before it.
                _calls.Send((hub, id) => hub.RejoinRoom(id, name, -1), again =>
                {
                    if (again.Code != RoomErrorCode.Ok)
                    {
                        Failed(again);
                    }
                });
            }
        });
        return true;
    }

    private void OnHandshake(ConnectReply reply, bool repair)
    {
        if (reply.Identity is { } issued)
        {
            _host.Settings.SetString(RoomClientSettings.IdentityKey, issued);
            _host.Settings.Save();
        }
        _room.PlaceOnServer = reply.KeptRoom;
        if (repair)
        {
            Repair();
            return;
        }
        _stage = ClientState.ConnectedToMaster;
        if (NickName is { Length: > 0 } nickName)
        {
            _calls.Send((hub, id) => hub.SetNickName(id, nickName));
        }
        if (_room.Local.Table.Count > 0)
        {
            SendCarriedEntries(_room.Local.Table);
        }
        if (_rejoinAfterConnect is { } room)
        {
            _rejoinAfterConnect = null;
            RejoinRoom(room);
            return;
        }
        _notifier.Deliver(t => t.OnConnectedToMaster());
    }

    /// <summary>A new transport is up: take back the room (or lobby) by identity, then send what was not acknowledged.</summary>
    private void Repair()
    {
        var hub = _link.Hub!;
        if (_room.Mirror is { } mirror)
        {
            _room.ExpectRejoin();
            _calls.Direct(hub, (h, id) => h.RejoinRoom(id, mirror.Room.Name, mirror.Sequence), done =>
            {
                if (done.IsCompletedSuccessfully && done.Result.Code == RoomErrorCode.Ok)
                {
                    FinishRepair();
                }
                else if (done.IsCompletedSuccessfully)
                {
                    _log.LogWarning("The room's place was lost: {Code} {Message}", done.Result.Code, done.Result.Message);
                    _link.Lose(hub, DisconnectCause.ConnectionLost);
                }
            });
        }
        else if (InLobby)
        {
            var lobby = CurrentLobbyName;
            _calls.Direct(hub, (h, id) => h.JoinLobby(id, lobby), _ => FinishRepair());
        }
        else
        {
            FinishRepair();
        }
    }

    private void FinishRepair()
    {
        _link.Repaired();
        _calls.Resend();
        _room.FetchIfLost();
    }

    private void OnEnded(DisconnectCause cause)
    {
        _rejoinAfterConnect = null;
        _calls.Clear();
        if (InRoom)
        {
            _room.Leave(keepForRejoin: true);
        }
        CurrentLobbyName = "";
        _notifier.Deliver(t => t.OnDisconnected(cause));
    }

    private static long NewSession() => Math.Max(1, BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8)) & long.MaxValue);

    private static WireRoomOptions ToWire(HostedRoomOptions options) =>
        new(options.IsVisible, (byte)Math.Clamp(options.MaxPlayers, 1, byte.MaxValue));
}
