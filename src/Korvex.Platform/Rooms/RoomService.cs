using Korvex.Engine.Core;
using Korvex.Hosted;

namespace Korvex.Platform.Rooms;

/// <summary>
/// The room service the game is given: the online client, or the offline room while offline mode is
/// on. Both report to the same callback targets.
/// </summary>
public sealed class RoomService : IRoomService, IAsyncDisposable
{
    private readonly OnlineRoomClient _online;
    private readonly OfflineRoomService _offline;
    private IRoomService _active;

    public RoomService(EngineHost host, RoomClientSettings? settings = null)
    {
        var notifier = new RoomNotifier(host.MainThread);
        _online = new OnlineRoomClient(host, settings, notifier);
        _offline = new OfflineRoomService(host, notifier);
        _active = _online;
    }

    public bool OfflineMode
    {
        get => _active == _offline;
        set
        {
            if (value && _active == _online)
            {
                // An online session ends without a report: the player chose to play on the device.
                _online.Disconnect();
            }
            _active = value ? _offline : _online;
            _offline.OfflineMode = value;
        }
    }

    public ClientState State => _active.State;
    public bool IsConnected => _active.IsConnected;
    public bool InLobby => _active.InLobby;
    public bool InRoom => _active.InRoom;
    public string CurrentLobbyName => _active.CurrentLobbyName;
    public int ServerTimestamp => _active.ServerTimestamp;
    public IRoom? CurrentRoom => _active.CurrentRoom;
    public IRoomPlayer LocalPlayer => _active.LocalPlayer;
    public bool IsMasterClient => _active.IsMasterClient;
    public IReadOnlyList<IRoomPlayer> OtherPlayers => _active.OtherPlayers;

    public string GameVersion
    {
        get => _online.GameVersion;
        set => _online.GameVersion = _offline.GameVersion = value;
    }

    /// <summary>Kept by both, so the name and entries follow the player into either kind of room.</summary>
    public string NickName
    {
        get => _active.NickName;
        set => _online.NickName = _offline.NickName = value;
    }

    public bool AutomaticallySyncScene
    {
        get => _online.AutomaticallySyncScene;
        set => _online.AutomaticallySyncScene = _offline.AutomaticallySyncScene = value;
    }

    public IRoomPlayer? GetPlayer(int actorNumber) => _active.GetPlayer(actorNumber);

    public void AddCallbackTarget(IRoomCallbacks target) => _online.AddCallbackTarget(target);

    public void RemoveCallbackTarget(IRoomCallbacks target) => _online.RemoveCallbackTarget(target);

    public bool ConnectUsingSettings() => _active.ConnectUsingSettings();
    public bool ReconnectAndRejoin() => _active.ReconnectAndRejoin();
    public void Disconnect() => _active.Disconnect();
    public bool JoinLobby(string? lobbyName = null) => _active.JoinLobby(lobbyName);
    public bool LeaveLobby() => _active.LeaveLobby();
    public bool JoinRandomRoom() => _active.JoinRandomRoom();
    public bool JoinRoom(string roomName) => _active.JoinRoom(roomName);
    public bool RejoinRoom(string roomName) => _active.RejoinRoom(roomName);
    public bool CreateRoom(string roomName, RoomOptions options, string? lobbyName = null) => _active.CreateRoom(roomName, options, lobbyName);
    public bool JoinOrCreateRoom(string roomName, RoomOptions options, string? lobbyName = null) => _active.JoinOrCreateRoom(roomName, options, lobbyName);
    public bool LeaveRoom(bool becomeInactive = true) => _active.LeaveRoom(becomeInactive);
    public bool SetRoomEntries(IReadOnlyDictionary<string, object?> entries) => _active.SetRoomEntries(entries);

    public bool SetLocalPlayerEntries(IReadOnlyDictionary<string, object?> entries)
    {
        _offline.SetLocalPlayerEntries(entries);
        return _online.SetLocalPlayerEntries(entries);
    }

    public bool RaiseEvent(byte code, object? content, EventCaching caching, bool reliable) => _active.RaiseEvent(code, content, caching, reliable);
    public void LoadLevel(string sceneName) => _active.LoadLevel(sceneName);

    public ValueTask DisposeAsync() => _online.DisposeAsync();
}
