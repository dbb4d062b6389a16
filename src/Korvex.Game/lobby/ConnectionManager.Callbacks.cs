using Korvex.Engine.Routines;
using Korvex.Hosted;
using Microsoft.Extensions.Logging;

namespace Korvex.Lobby;

/// <summary>The room service's notifications while the menu is up.</summary>
public sealed partial class ConnectionManager
{
    public const string FreeLobbyName = "Free";

    private Routine? LobbyConnectionRoutine;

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

    public void OnJoinedRoom()
    {
        LogFeedback("JoinedRoom");
        Host.Log.LogInformation("Now this client is in a room");
        if (RoomService.CurrentRoom is not { } room)
        {
            return;
        }
        if (room.PlayerCount == 1)
        {
            RoomService.LoadLevel(MatchSceneName);
            StoreRoomEntered(room.Name);
        }
        else
        {
            LogFeedback("Waiting for Another Player");
            Host.Log.LogInformation("Waiting for another player");
        }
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
        LogFeedback("OnDisconnected " + cause);
        Host.Log.LogInformation("Disconnected");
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
