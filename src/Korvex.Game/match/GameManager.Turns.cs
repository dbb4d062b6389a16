using System.Numerics;
using Korvex.Board;
using Korvex.Hosted;
using Korvex.Lobby;
using Microsoft.Extensions.Logging;

namespace Korvex.Match;

// The turn manager's notifications.
public sealed partial class GameManager
{
    // The number of the opponent's latest tile: its next chip must go on one at least as high (or a wild one).
    private int _opponentPreviousValue;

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
            PlaceOpponentChip(turn);
        }
        Host.Log.LogInformation("{Player} Finished Turn!", player.NickName);
    }

    // The opponent's position travels in the room entry; the move message carries only a byte. The other
    // device is not trusted: a move the rules do not allow is left off the board.
    private void PlaceOpponentChip(int turn)
    {
        if (OpponentMoveFault(turn, out var tile) is { } fault)
        {
            Host.Log.LogWarning("The opponent's move is ignored: {Fault}", fault);
            return;
        }
        PlayerController.SpawnChip(remoteSelection!, tile.Transform.Position, false);
        tile.isOccupied = true;
        _opponentPreviousValue = tile.value;
    }

    // Why the opponent's latest move cannot stand, or null when its position is a tile the rules allow now.
    private string? OpponentMoveFault(int turn, out Tile tile)
    {
        tile = null!;
        if (isGameOver)
        {
            return "the match is over";
        }
        if (turn <= 0)
        {
            return "the match has not begun";
        }
        if (turnManager.TimeIsUp)
        {
            return "the match time is up";
        }
        if (RoomService.CurrentRoom?.Entries.GetValueOrDefault(RoomEntryKeys.RemoteMove) is not Vector3 position)
        {
            return "it came without a position";
        }
        if (BoardManager.Instance?.FindTileByPosition(position) is not { } found)
        {
            return "its position is not a tile";
        }
        tile = found;
        if (found.isOccupied)
        {
            return "its tile is taken";
        }
        return found.TakesChipAfter(_opponentPreviousValue) ? null : "the tile rules do not allow it after the opponent's previous chip";
    }

    public void OnTurnTimeEnds(int turn)
    {
        PlayerController.isPlayerTurn = false;
        UIManager?.SetTurnStatusText("Time Out. Game Over!");
    }
}
