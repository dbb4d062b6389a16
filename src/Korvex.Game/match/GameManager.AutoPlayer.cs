using Korvex.Board;
using Korvex.Engine.Routines;

namespace Korvex.Match;

// The device opponent: one chip on a random free tile, at once in single-player, after a pause in the tutorial.
public sealed partial class GameManager
{
    /// <summary>One chip on a random free tile, published like any move; nothing once the match is over.</summary>
    public void AutoPlayerMove()
    {
        // The tutorial's answer comes half a second late: after the winning chip it would overwrite the result.
        if (isGameOver)
        {
            return;
        }
        var board = BoardManager.Instance!;
        var position = board.FindRandomTilePosition();
        PlayerController.SpawnChip(remoteSelection!, position, false);
        if (board.FindTileByPosition(position) is { } tile)
        {
            tile.isOccupied = true;
        }
        MakeTurn(gameMode == GameMode.Tutorial ? 2 : 1, new MoveData { ChipPosition = position });
    }

    /// <summary>Lets the device opponent answer the player's next chip; replaces a wait already running.</summary>
    public void WaitUserMove()
    {
        if (movedCoroutine is not null)
        {
            StopAllRoutines();
        }
        movedCoroutine = StartRoutine(MovedSinglePlayer());
    }

    public IEnumerator<object?> MovedSinglePlayer()
    {
        yield return Wait.Until(() => TutorialMode && tutorialEndedTurn);
        yield return Wait.Seconds(TutorialDelayTime);
        tutorialEndedTurn = false;
        AutoPlayerMove();
    }
}
