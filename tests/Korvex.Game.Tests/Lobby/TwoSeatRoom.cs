using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Lobby;
using Korvex.Platform.Rooms;

namespace Korvex.Game.Tests.Lobby;

/// <summary>
/// The offline room with a second, scripted member (actor 2): what the local device sees of an online
/// opponent, without a server. Made online, it reads as the online service (the menu cannot switch it
/// offline), so the match scene plays a match against a person, and it waits for a join: the room it
/// gives is already full, as a room whose first member never starts the match looks to a joiner.
/// </summary>
public sealed class TwoSeatRoom : IRoomService
{
    private readonly RoomNotifier _notifier;
    private readonly OfflineRoomService _inner;
    private readonly Opponent _opponent;
    private readonly bool _online;

    /// <param name="opponentPhoto">the opponent's photo address as its player entry holds it; none when null</param>
    public TwoSeatRoom(EngineHost host, string opponentName = "Anna", bool online = false, string? opponentPhoto = null)
    {
        _opponent = new Opponent(opponentName);
        if (opponentPhoto is not null)
        {
            _opponent.Entries[RoomEntryKeys.UserProfilePic] = opponentPhoto;
        }
        _online = online;
        _notifier = new RoomNotifier(host.MainThread);
        _inner = new OfflineRoomService(host, _notifier) { OfflineMode = true };
        if (!online)
        {
            _inner.JoinRandomRoom();
        }
    }

    public IRoomPlayer Remote => _opponent;

    /// <summary>Room entries as the opponent writes them: anything, of any type.</summary>
    public void OpponentWrites(string key, object? value) => _inner.SetRoomEntries(new Dictionary<string, object?> { [key] = value });

    /// <summary>What arrives when the opponent sends a finished move of a turn: its entry, then its event.</summary>
    public void OpponentFinishes(int turn, byte move = 1)
    {
        _inner.SetRoomEntries(new Dictionary<string, object?> { ["FToA2"] = turn });
        var content = new Dictionary<string, object?> { ["turn"] = turn, ["move"] = move };
        _notifier.Post(t => t.OnEvent(TurnManager.FinishedMoveEventCode, content, 2));
    }

    public ClientState State => _inner.State;
    public bool IsConnected => _inner.IsConnected;
    public bool InLobby => _inner.InLobby;
    public bool InRoom => _inner.InRoom;
    public string CurrentLobbyName => _inner.CurrentLobbyName;
    public bool OfflineMode { get => !_online && _inner.OfflineMode; set => _inner.OfflineMode = _online || value; }
    public string GameVersion { get => _inner.GameVersion; set => _inner.GameVersion = value; }
    public string NickName { get => _inner.NickName; set => _inner.NickName = value; }
    public bool AutomaticallySyncScene { get => _inner.AutomaticallySyncScene; set => _inner.AutomaticallySyncScene = value; }
    public int ServerTimestamp => _inner.ServerTimestamp;
    public IRoom? CurrentRoom => _inner.CurrentRoom is { } room ? new TwoSeats(room) : null;
    public IRoomPlayer LocalPlayer => _inner.LocalPlayer;
    public bool IsMasterClient => _inner.IsMasterClient;
    public IReadOnlyList<IRoomPlayer> OtherPlayers => [_opponent];
    public IRoomPlayer? GetPlayer(int actorNumber) => actorNumber == 2 ? _opponent : _inner.GetPlayer(actorNumber);
    public void AddCallbackTarget(IRoomCallbacks target) => _inner.AddCallbackTarget(target);
    public void RemoveCallbackTarget(IRoomCallbacks target) => _inner.RemoveCallbackTarget(target);
    public bool ConnectUsingSettings() => _inner.ConnectUsingSettings();
    public bool ReconnectAndRejoin() => _inner.ReconnectAndRejoin();
    public void Disconnect() => _inner.Disconnect();
    public bool JoinLobby(string? lobbyName = null) => _inner.JoinLobby(lobbyName);
    public bool LeaveLobby() => _inner.LeaveLobby();
    public bool JoinRandomRoom() => _inner.JoinRandomRoom();
    public bool JoinRoom(string roomName) => _inner.JoinRoom(roomName);
    public bool RejoinRoom(string roomName) => _inner.RejoinRoom(roomName);
    public bool CreateRoom(string roomName, RoomOptions options, string? lobbyName = null) => _inner.CreateRoom(roomName, options, lobbyName);
    public bool JoinOrCreateRoom(string roomName, RoomOptions options, string? lobbyName = null) => _inner.JoinOrCreateRoom(roomName, options, lobbyName);
    public bool LeaveRoom(bool becomeInactive = true) => _inner.LeaveRoom(becomeInactive);
    public bool SetRoomEntries(IReadOnlyDictionary<string, object?> entries) => _inner.SetRoomEntries(entries);
    public bool SetLocalPlayerEntries(IReadOnlyDictionary<string, object?> entries) => _inner.SetLocalPlayerEntries(entries);
    public bool RaiseEvent(byte code, object? content, EventCaching caching, bool reliable) => _inner.RaiseEvent(code, content, caching, reliable);
    public void LoadLevel(string sceneName) => _inner.LoadLevel(sceneName);

    private sealed class Opponent(string nickName) : IRoomPlayer
    {
        public int ActorNumber => 2;
        public string NickName => nickName;
        public bool IsLocal => false;
        public bool IsMasterClient => false;
        public bool IsInactive => false;
        public Dictionary<string, object?> Entries { get; } = [];

        IReadOnlyDictionary<string, object?> IRoomPlayer.Entries => Entries;
    }

    private sealed class TwoSeats(IRoom room) : IRoom
    {
        public string Name => room.Name;
        public int PlayerCount => 2;
        public int MaxPlayers => 2;
        public bool IsVisible => room.IsVisible;
        public IReadOnlyDictionary<string, object?> Entries => room.Entries;
    }
}
