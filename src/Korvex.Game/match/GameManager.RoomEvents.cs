using Korvex.Engine.Routines;
using Korvex.Hosted;
using Korvex.Lobby;
using Korvex.Scenes;
using Microsoft.Extensions.Logging;

namespace Korvex.Match;

// Room events during the match, and the ways out of it.
public sealed partial class GameManager
{
    public void OnJoinedRoom() => StartOnlineMatchWhenFull(joined: true);

    public void OnPlayerEnteredRoom(IRoomPlayer player) => StartOnlineMatchWhenFull(joined: false);

    // The first turn and the match timer begin once both players are in a room still at turn 0.
    private void StartOnlineMatchWhenFull(bool joined)
    {
        RefreshUIViews();
        if (RoomService.CurrentRoom is not { PlayerCount: 2 })
        {
            if (joined)
            {
                Host.Log.LogInformation("Waiting for another player");
            }
            return;
        }
        if (turnManager.Turn != 0)
        {
            return;
        }
        UIManager?.StopAllRoutines();
        StartTurn();
        turnManager.RestartTimer();
    }

    public void OnPlayerLeftRoom(IRoomPlayer player)
    {
        Host.Log.LogInformation("Other player disconnected! isInactive: {Inactive}", player.IsInactive ? "True" : "False");
        UIManager?.SetFeedbackText(player.NickName + " Disconnected!" + Environment.NewLine + "Waiting for Opponents");
        RefreshUIViews();
    }

    public void OnLeftRoom()
    {
        Host.Log.LogInformation("OnLeftRoom()");
        RefreshUIViews();
    }

    /// <summary>A lost or closed connection ends the match here: the balance is saved and the menu loads.</summary>
    public void OnDisconnected(DisconnectCause cause)
    {
        Host.Log.LogInformation("Player disconnected!: {Cause}", cause);
        RefreshUIViews();
        if (RoomService.InLobby)
        {
            DisconnectFromFreeLobby();
        }
        GameData.GetInstance()?.SavePoints();
        if (ConnectionManager.NoticeFor(cause) is { } notice)
        {
            ConnectionManager.TellNextMenu(notice);
        }
        Host.Scenes.Load(SceneNames.MainMenu);
    }

    /// <summary>Leaves the match: refunds an unsettled stake, tells the scene, and disconnects.</summary>
    public void DisconnectPlayer()
    {
        if (!chipPlaced)
        {
            GameData.GetInstance()?.RefundPoints();
        }
        OnPlayerDisconnected?.Invoke();
        RoomService.Disconnect();
    }

    public void OnClickConnect() => RoomService.ConnectUsingSettings();

    public void OnClickReConnectAndRejoin() => RoomService.ReconnectAndRejoin();

    public void DisconnectFromFreeLobby()
    {
        if (DisconnectFromLobbyCoroutine is not null)
        {
            StopRoutine(DisconnectFromLobbyCoroutine);
            DisconnectFromLobbyCoroutine = null;
        }
        DisconnectFromLobbyCoroutine = StartRoutine(DisconnectFromLobby());
    }

    public IEnumerator<object?> DisconnectFromLobby()
    {
        RoomService.LeaveLobby();
        yield return null;
    }
}
