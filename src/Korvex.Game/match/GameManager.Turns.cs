using System.Numerics;
using Korvex.Board;
using Korvex.Hosted;
using Korvex.Lobby;
using Microsoft.Extensions.Logging;

namespace Korvex.Match;

// The turn manager's notifications.
public sealed partial class GameManager
{
    public void OnTurnBegins(int turn)
    {
        UIManager?.SetTurnStatusText("Turn " + turn + " Begins");
        PlayerController.isPlayerTurn = true;
        IsShowingResults = false;
    }

    public void OnTurnCompleted(int turn) => OnEndTurn();

    public void OnEndTurn()
    {
        Host.Log.LogInformation("Turn Ended");
        StartTurn();
    }

    /// <summary>A move that is not finished; every move is sent finished, so this never arrives.</summary>
    public void OnPlayerMove(IRoomPlayer player, int turn, object? move)
    {
        AutoPlayerMove();
        chipPlaced = true;
    }

    public void OnPlayerFinished(IRoomPlayer player, int turn, object? move)
    {
        UIManager?.SetTurnStatusText(player.NickName + " Finished Turn!");
        if (player.IsLocal)
        {
            switch (gameMode)
            {
                case GameMode.MultiPlayer:
                    PlayerController.isPlayerTurn = false;
                    Host.Log.LogInformation("Result: {Result}", RoomService.CurrentRoom?.Entries.GetValueOrDefault(RoomEntryKeys.Result));
                    break;
                case GameMode.SinglePlayer:
                    AutoPlayerMove();
                    break;
                case GameMode.Tutorial:
                    ShowTutorialPanel(0);
                    break;
            }
        }
        else
        {
            PlaceOpponentChip();
        }
        Host.Log.LogInformation("{Player} Finished Turn!", player.NickName);
    }

    // The opponent's position travels in the room entry; the move message carries only a byte.
    private void PlaceOpponentChip()
    {
        if (RoomService.CurrentRoom?.Entries.GetValueOrDefault(RoomEntryKeys.RemoteMove) is not Vector3 position)
        {
            Host.Log.LogWarning("The opponent's move arrived without its position.");
            return;
        }
        PlayerController.SpawnChip(remoteSelection!, position, false);
        if (BoardManager.Instance?.FindTileByPosition(position) is { } tile)
        {
            tile.isOccupied = true;
        }
    }

    public void OnTurnTimeEnds(int turn)
    {
        PlayerController.isPlayerTurn = false;
        UIManager?.SetTurnStatusText("Time Out. Game Over!");
    }
}
