using Korvex.Engine.Core;
using Korvex.Hosted;

namespace Korvex.Platform.Rooms;

/// <summary>
/// The room service without a server: in offline mode every join makes a one-player room on the device,
/// where the local player is actor 1 and master client. Requests take effect at once; their notifications
/// arrive at the next frame, in the order a server would send them. Nothing leaves the device.
/// </summary>
public sealed class OfflineRoomService : IRoomService
{
    /// <summary>Name of the room that a random join makes.</summary>
    public const string RandomRoomName = "OfflineRoom";

    private readonly EngineHost _host;
    private readonly RoomNotifier _notifier;
    private readonly int _clockOrigin;
    private readonly RoomPlayer _local = new(isLocal: true);
    private Room? _room;
    private bool _offlineMode;

    /// <param name="host">the engine whose main thread delivers notifications and whose clock is the server time</param>
    /// <param name="notifier">where callback targets live; shared when this service sits behind another</param>
    /// <param name="clockOrigin">the server time at engine time 0, in milliseconds</param>
    public OfflineRoomService(EngineHost host, RoomNotifier? notifier = null, int clockOrigin = 0)
    {
        _host = host;
        _notifier = notifier ?? new RoomNotifier(host.MainThread);
        _clockOrigin = clockOrigin;
    }

    public ClientState State { get; private set; } = ClientState.NotYetConnected;

    public bool IsConnected => State is ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.Joined;

    public bool InLobby => State == ClientState.JoinedLobby;

    public bool InRoom => _room is not null;

    public string CurrentLobbyName { get; private set; } = "";

    public bool OfflineMode
    {
        get => _offlineMode;
        set
        {
            _offlineMode = value;
            if (value && !IsConnected)
            {
                Connect();
            }
            else if (!value)
            {
                // Switching off is a change of mode chosen in the menu, not a lost connection: nothing is reported.
                DropRoom();
                State = ClientState.NotYetConnected;
            }
        }
    }

    public string GameVersion { get; set; } = "";

    public string NickName
    {
        get => _local.NickName;
        set => _local.NickName = value;
    }

    public bool AutomaticallySyncScene { get; set; }

    /// <summary>The engine's real-time clock in milliseconds, as a wrapping 32-bit value.</summary>
    public int ServerTimestamp => unchecked(_clockOrigin + (int)(long)Math.Floor(_host.Time.RealTime * 1000.0));

    public IRoom? CurrentRoom => _room;

    public IRoomPlayer LocalPlayer => _local;

    public bool IsMasterClient => InRoom;

    public IReadOnlyList<IRoomPlayer> OtherPlayers => [];

    public IRoomPlayer? GetPlayer(int actorNumber) => InRoom && actorNumber == _local.ActorNumber ? _local : null;

    public void AddCallbackTarget(IRoomCallbacks target) => _notifier.Add(target);

    public void RemoveCallbackTarget(IRoomCallbacks target) => _notifier.Remove(target);

    public bool ConnectUsingSettings()
    {
        if (!_offlineMode)
        {
            State = ClientState.Disconnected;
            _notifier.Post(t => t.OnDisconnected(DisconnectCause.ServerUnreachable));
            return false;
        }
        if (IsConnected)
        {
            return false;
        }
        Connect();
        return true;
    }

    /// <summary>A room on the device cannot be rejoined once left.</summary>
    public bool ReconnectAndRejoin() => false;

    public void Disconnect()
    {
        if (State is ClientState.NotYetConnected or ClientState.Disconnected)
        {
            return;
        }
        DropRoom();
        State = ClientState.Disconnected;
        _notifier.Post(t => t.OnDisconnected(DisconnectCause.DisconnectByClientLogic));
    }

    public bool JoinLobby(string? lobbyName = null)
    {
        if (!IsConnected || InRoom)
        {
            return false;
        }
        CurrentLobbyName = lobbyName ?? "";
        State = ClientState.JoinedLobby;
        _notifier.Post(t => t.OnJoinedLobby());
        _notifier.Post(t => t.OnRoomListUpdate([]));
        return true;
    }

    public bool LeaveLobby()
    {
        if (!InLobby)
        {
            return false;
        }
        CurrentLobbyName = "";
        State = ClientState.ConnectedToMaster;
        _notifier.Post(t => t.OnLeftLobby());
        return true;
    }

    public bool JoinRandomRoom() => MakeRoom(RandomRoomName, new RoomOptions());

    public bool JoinRoom(string roomName) => MakeRoom(roomName, new RoomOptions());

    public bool RejoinRoom(string roomName) => MakeRoom(roomName, new RoomOptions());

    public bool CreateRoom(string roomName, RoomOptions options, string? lobbyName = null) => MakeRoom(roomName, options);

    public bool JoinOrCreateRoom(string roomName, RoomOptions options, string? lobbyName = null) => MakeRoom(roomName, options);

    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoom)
        {
            return false;
        }
        DropRoom();
        State = ClientState.ConnectedToMaster;
        _notifier.Post(t => t.OnLeftRoom());
        _notifier.Post(t => t.OnConnectedToMaster());
        return true;
    }

    public bool SetRoomEntries(IReadOnlyDictionary<string, object?> entries)
    {
        EntryTables.Validate(entries, nameof(entries));
        if (_room is null)
        {
            return false;
        }
        var changed = EntryTables.Merge(_room.Table, entries);
        _notifier.Post(t => t.OnRoomEntriesUpdate(changed));
        return true;
    }

    public bool SetLocalPlayerEntries(IReadOnlyDictionary<string, object?> entries)
    {
        EntryTables.Validate(entries, nameof(entries));
        var changed = EntryTables.Merge(_local.Table, entries);
        if (InRoom)
        {
            _notifier.Post(t => t.OnPlayerEntriesUpdate(_local, changed));
        }
        return true;
    }

    /// <summary>Accepted while in the room; there is nobody else to receive it.</summary>
    public bool RaiseEvent(byte code, object? content, EventCaching caching, bool reliable)
    {
        EntryTables.ValidateContent(content, nameof(content));
        return InRoom;
    }

    public void LoadLevel(string sceneName) => _host.Scenes.Load(sceneName);

    private void Connect()
    {
        State = ClientState.ConnectedToMaster;
        _notifier.Post(t => t.OnConnectedToMaster());
    }

    private bool MakeRoom(string roomName, RoomOptions options)
    {
        ArgumentException.ThrowIfNullOrEmpty(roomName);
        if (!IsConnected || InRoom)
        {
            return false;
        }
        CurrentLobbyName = "";
        _room = new Room(roomName, options.MaxPlayers, options.IsVisible) { PlayerCount = 1 };
        _local.ActorNumber = 1;
        _local.IsMasterClient = true;
        State = ClientState.Joined;
        _notifier.Post(t => t.OnCreatedRoom());
        _notifier.Post(t => t.OnJoinedRoom());
        return true;
    }

    private void DropRoom()
    {
        _room = null;
        _local.ActorNumber = -1;
        _local.IsMasterClient = false;
        CurrentLobbyName = "";
    }
}
