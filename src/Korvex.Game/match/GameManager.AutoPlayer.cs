using System.Diagnostics;
using Korvex.Board;
using Korvex.Engine.Routines;
using Korvex.Engine.Storage;
using Korvex.Rules;
using Microsoft.Extensions.Logging;

namespace Korvex.Match;

// The device opponent. Easy (and the tutorial's): one chip on a random free tile, at once in single-player,
// after a pause in the tutorial. Medium and Hard obey the tile rules, answer after the same pause, and their
// five in a row ends the match as the player's loss.
public sealed partial class GameManager
{
    /// <summary>Settings store key of the device opponent's level (a <see cref="Board.DeviceLevel"/> number).</summary>
    public const string DeviceLevelKey = "deviceLevel";

    /// <summary>Real seconds after the player's chip by which the device's answer stands on the board.</summary>
    public const double DeviceAnswerLimitSeconds = 1;

    /// <summary>How long Hard may search (set in the scene; a node budget makes its answers repeatable).</summary>
    public SearchBudget DeviceSearchBudget = SearchBudget.InMatch;

    private DeviceLevel? _deviceLevel;
    private bool _deviceThinking;

    /// <summary>The level of this match's device opponent, read from the settings when it first moves.</summary>
    public DeviceLevel DeviceLevel => _deviceLevel ??= ReadDeviceLevel(Host.Settings);

    /// <summary>The stored level; anything the settings file holds that is not a level reads as Easy.</summary>
    public static DeviceLevel ReadDeviceLevel(ISettingsStore settings)
    {
        var level = (DeviceLevel)settings.GetInt(DeviceLevelKey, (int)DeviceLevel.Easy);
        return Enum.IsDefined(level) ? level : DeviceLevel.Easy;
    }

    /// <summary>The device opponent's answer to the player's chip; nothing once the match is over.</summary>
    public void AutoPlayerMove()
    {
        // The tutorial's answer comes half a second late: after the winning chip it would overwrite the result.
        if (isGameOver)
        {
            return;
        }
        if (gameMode != GameMode.SinglePlayer || DeviceLevel == DeviceLevel.Easy)
        {
            PlaceRandomChip();
        }
        else if (!_deviceThinking)
        {
            _deviceThinking = true;
            StartRoutine(AnswerAfterThinking());
        }
    }

    private void PlaceRandomChip()
    {
        var board = BoardManager.Instance!;
        var position = board.FindRandomTilePosition();
        PlayerController.SpawnChip(remoteSelection!, position, false);
        if (board.FindTileByPosition(position) is { } tile)
        {
            tile.isOccupied = true;
        }
        MakeTurn(gameMode == GameMode.Tutorial ? 2 : 1, new MoveData { ChipPosition = position });
    }

    // Medium chooses at once; Hard searches on a worker while the pause runs. The player's taps wait meanwhile.
    private IEnumerator<object?> AnswerAfterThinking()
    {
        PlayerController.StopPlayerInputs = true;
        var board = BoardManager.Instance!;
        var state = board.ToState(localChips, remoteChips, PlayerController.previousTileValue, _opponentPreviousValue);
        var clock = Stopwatch.StartNew();
        using var cancel = new CancellationTokenSource();
        var choice = DeviceLevel == DeviceLevel.Hard
            ? Task.Run(() => new HardPlayer(DeviceSearchBudget).ChooseMove(state, Side.Remote, cancel.Token), cancel.Token)
            : Task.FromResult(MediumPlayer.ChooseMove(state, Side.Remote));
        // The turn's beginning has just been announced; the status line says who is to move after it.
        yield return null;
        UIManager?.SetTurnStatusText(DeviceOpponentName + " is thinking...");
        yield return Wait.Seconds(TutorialDelayTime);
        yield return Wait.Until(() => choice.IsCompleted || clock.Elapsed.TotalSeconds >= DeviceAnswerLimitSeconds);
        cancel.Cancel();
        var cell = choice.IsCompletedSuccessfully ? choice.Result : MediumPlayer.ChooseMove(state, Side.Remote);
        _deviceThinking = false;
        PlayerController.StopPlayerInputs = false;
        PlaceRuledChip(board, cell);
    }

    // The device's chip where the rules allow it; published without a turn message, which would count as the
    // player's move of the turn that has just begun.
    private void PlaceRuledChip(BoardManager board, int cell)
    {
        if (isGameOver || turnManager.TimeIsUp)
        {
            return;
        }
        if (board.TileOfCell(cell) is not { } tile || !tile.TakesChipAfter(_opponentPreviousValue))
        {
            Host.Log.LogInformation("The device has no tile the rules allow and passes");
            UIManager?.SetTurnStatusText(DeviceOpponentName + " passes");
            return;
        }
        var position = tile.Transform.Position;
        PlayerController.SpawnChip(remoteSelection!, position, false);
        tile.isOccupied = true;
        _opponentPreviousValue = tile.value;
        PublishPosition(new MoveData { ChipPosition = position });
        UIManager?.SetTurnStatusText(DeviceOpponentName + " Finished Turn!");
        if (MarkDeviceRow(board))
        {
            ShowResultAndGameOver(ResultType.LocalLoss);
        }
    }

    // Marks the device's five in a row like the player's winning row, if it has one.
    private bool MarkDeviceRow(BoardManager board)
    {
        var row = board.ToState(localChips, remoteChips, PlayerController.previousTileValue, _opponentPreviousValue).RowOfFive(Side.Remote);
        var places = row.Select(c => board.TileOfCell(c)!.Transform.Position).ToHashSet();
        foreach (var chip in remoteChips.Where(c => places.Contains(c.Transform.Position)))
        {
            chip.ShowWinning();
        }
        return row.Count > 0;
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
