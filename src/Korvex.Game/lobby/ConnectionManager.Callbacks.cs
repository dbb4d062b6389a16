using Korvex.Accounts;
using Korvex.Engine.Routines;
using Korvex.Hosted;
using Korvex.Scenes;
using Microsoft.Extensions.Logging;

namespace Korvex.Lobby;

/// <summary>The room service's notifications while the menu is up.</summary>
public sealed partial class ConnectionManager
{
    public const string FreeLobbyName = "Free";

    // A room made after a failed join can fail in turn; the second failure in a row stops, rather than looping.
    private const int MaxRoomCreations = 2;

    private Routine? LobbyConnectionRoutine;
    private Routine? _matchStartWait;
    private int _roomCreations;

    public void OnConnectedToMaster()
    {
        // Offline, the join was already asked for by Connect; the room is there before this arrives.
        if (!isConnecting || RoomService.InRoom)
        {
            return;
        }
        if (previousRoom.Length > 0)
        {
            Host.Log.LogInformation("ReJoining Previous Room: {Room}", previousRoom);
            RoomService.RejoinRoom(previousRoom);
            previousRoom = "";
        }
        else if (isFreeGame)
        {
            ConnectToFreeLobby();
        }
        else if (tryToJoinNamedRoom)
        {
            RoomService.JoinRoom(RequestedNameRoom?.Value ?? "");
        }
        else
        {
            LogFeedback("Searching for Random Room");
            JoinRandomRoom();
        }
    }

    public void OnJoinedLobby()
    {
        if (tryToJoinNamedRoom)
        {
            RoomService.JoinRoom(RequestedNameRoom?.Value ?? "");
            return;
        }
        LogFeedback("Searching for Random Room on Lobby: " + RoomService.CurrentLobbyName);
        JoinRandomRoom();
    }

    public void OnJoinRandomFailed(int code, string message)
    {
        LogFeedback("Creating new Room");
        Host.Log.LogInformation("No random room available; creating a new one");
        var name = LoginManager.GenerateRandomAlphaNumericStr(RoomNameMaxLength, Host.Log).ToLowerInvariant();
        CreateRoom(name, null);
    }

    /// <summary>
    /// No room of the asked name (or the rejoin failed): a new room is made. A typed name of more than
    /// <see cref="RoomNameMaxLength"/> characters becomes the new room's name; rooms made for a typed name are invisible.
    /// </summary>
    public void OnJoinRoomFailed(int code, string message)
    {
        if (_roomCreations >= MaxRoomCreations)
        {
            Host.Log.LogWarning("A new room could not be made: {Message}", message);
            LogFeedback("No room could be made: " + message);
            StopConnecting();
            return;
        }
        LogFeedback("OnJoinRandomFailed.Creating a new Room");
        Host.Log.LogInformation("No random or named room of that name in this lobby; creating a new one");
        var name = LoginManager.GenerateRandomAlphaNumericStr(RoomNameMaxLength, Host.Log);
        var visible = true;
        if (tryToJoinNamedRoom)
        {
            var typed = RequestedNameRoom?.Value ?? "";
            RequestedNameRoom?.Value = "";
            visible = false;
            if (typed.Length > RoomNameMaxLength)
            {
                name = typed;
            }
        }
        PublicRoomOption.IsVisible = visible;
        CreateRoom(name, isFreeGame ? FreeLobbyName : null);
        previousRoom = "";
    }

    private void CreateRoom(string name, string? lobby)
    {
        _roomCreations++;
        RoomService.JoinOrCreateRoom(name, isPrivateRoom ? PrivateRoomOption : PublicRoomOption, lobby);
    }

    public void OnRoomListUpdate(IReadOnlyList<RoomSummary> rooms) =>
        Host.Log.LogInformation("Rooms: {Rooms}", string.Join(", ", rooms.Select(r => $"{r.Name} {r.PlayerCount}/{r.MaxPlayers}")));

    public void OnJoinedRoom()
    {
        _roomCreations = 0;
        LogFeedback("JoinedRoom");
        Host.Log.LogInformation("Now this client is in a room");
        if (RoomService.CurrentRoom is not { } room)
        {
            return;
        }
        if (room.PlayerCount == 1)
        {
            RoomService.LoadLevel(SceneNames.Match);
            StoreRoomEntered(room.Name);
        }
        else
        {
            LogFeedback("Waiting for Another Player");
            Host.Log.LogInformation("Waiting for another player");
            // The match scene follows the room's first member; one that never loads it must not strand us.
            StopRoutine(_matchStartWait);
            _matchStartWait = StartRoutine(GiveUpWhenTheMatchDoesNotStart());
        }
    }

    private IEnumerator<object?> GiveUpWhenTheMatchDoesNotStart()
    {
        yield return Wait.Seconds(matchStartSeconds);
        Host.Log.LogInformation("The match did not start within {Seconds} seconds; leaving the room", matchStartSeconds);
        LeaveConnecting(matchNotStartedText);
    }

    /// <summary>The connecting panel's Cancel and Escape: off the service, back to the start panel.</summary>
    public void CancelConnecting() => LeaveConnecting(null);

    // Disconnecting leaves the room too; the next attempt connects afresh through its own lobby.
    private void LeaveConnecting(string? message)
    {
        StopRoutine(_matchStartWait);
        _matchStartWait = null;
        StopConnecting();
        m_LoginController?.ChangeActivePanel(MenuPanels.Start);
        if (message is null)
        {
            ClearFeedback();
        }
        else
        {
            ShowFeedback(message);
        }
        RoomService.Disconnect();
    }

    public void OnPlayerEnteredRoom(IRoomPlayer player)
    {
        Host.Log.LogInformation("Other player arrived");
        if (RoomService.CurrentRoom is { PlayerCount: 2 })
        {
            TakeBet();
        }
    }

    public void OnPlayerLeftRoom(IRoomPlayer player) =>
        Host.Log.LogInformation("Other player disconnected! isInactive: {Inactive}", player.IsInactive ? "True" : "False");

    public void OnDisconnected(DisconnectCause cause)
    {
        Host.Log.LogInformation("Disconnected");
        // Leaving on purpose has said what there is to say.
        if (isConnecting)
        {
            LogFeedback("OnDisconnected " + cause);
        }
        StopConnecting();
        if (NoticeFor(cause) is { } notice)
        {
            ShowWarning(notice);
        }
    }

    private void StopConnecting()
    {
        _roomCreations = 0;
        loaderAnime?.SetActive(false);
        isConnecting = false;
        controlPanel?.SetActive(true);
    }

    public void TakeBet() => GameData.GetInstance()?.StartGame();

    private void ConnectToFreeLobby()
    {
        StopRoutine(LobbyConnectionRoutine);
        LobbyConnectionRoutine = StartRoutine(JoinFreeLobbyWhenReady());
    }

    private IEnumerator<object?> JoinFreeLobbyWhenReady()
    {
        yield return Wait.Until(() => RoomService.State == ClientState.ConnectedToMaster);
        RoomService.JoinLobby(FreeLobbyName);
    }

    private void JoinRandomRoom()
    {
        Host.Log.LogInformation("Connected to the room service; searching a random room");
        RoomService.JoinRandomRoom();
    }
}
