using System.Numerics;
using Korvex.Board;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Lobby;
using Korvex.Rules;
using Korvex.Scenes;
using Microsoft.Extensions.Logging;

namespace Korvex.Match;

// What the room server decides about an online match: the board it is played on, moves it refused, its
// verdict, resignation and rematch.
public sealed partial class GameManager
{
    public const string StakeNotCoveredText = "The match could not start: a player's points do not cover the stake.";
    public const string RematchWaitingCaption = "Waiting...";
    public const string RematchOfferedCaption = "Accept Rematch";

    // ---- set in the scene ----

    /// <summary>The board as the room's creator publishes it (<see cref="BoardLayout"/> text).</summary>
    public string BoardLayoutText = "";

    public Button? ResignButton;
    public Button? RematchButton;
    public Text? RematchLabel;

    // The local player's latest move until the room service has taken it: refused, it is taken back.
    private (Chip Chip, Tile Tile)? _unconfirmed;

    /// <summary>The room's creator publishes the board once, before anyone can begin the first turn.</summary>
    private void PublishBoard()
    {
        if (gameMode == GameMode.MultiPlayer && RoomService.IsMasterClient && RoomService.CurrentRoom is { } room
            && !room.Entries.ContainsKey(MatchEntries.Board))
        {
            RoomService.SetRoomEntries(new Dictionary<string, object?> { [MatchEntries.Board] = BoardLayoutText });
        }
    }

    private void ShowOnlineControls()
    {
        var online = gameMode == GameMode.MultiPlayer;
        ResignButton?.SceneObject.SetActive(online);
        RematchButton?.SceneObject.SetActive(online);
    }

    // Remembers the move the room service has still to take, online.
    private void AwaitConfirmation(MoveData move)
    {
        _unconfirmed = gameMode == GameMode.MultiPlayer && move.Chip?.GetComponent<Chip>() is { } chip
            && BoardManager.Instance?.FindTileByPosition(move.ChipPosition) is { } tile
            ? (chip, tile)
            : null;
    }

    public void OnRoomCallRefused(int code, string message)
    {
        if (code == RoomRefusals.IllegalMove && _unconfirmed is var (chip, tile))
        {
            _unconfirmed = null;
            Host.Log.LogInformation("The room service refused the move: {Reason}", message);
            PlayerController.TakeBackLastMove(chip, tile);
            turnManager.TakeBackOwnFinish();
            IsShowingResults = false;
            UIManager?.SetTurnStatusText(PlayerController.WrongTurnText);
            Ui.SoundManager.Instance?.PlayWrongMove();
        }
        else if (code == RoomRefusals.StakeNotCovered)
        {
            LeaveUnfunded();
        }
    }

    public void OnRoomEntriesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        if (gameMode != GameMode.MultiPlayer)
        {
            return;
        }
        if (_unconfirmed is var (_, tile) && changed.GetValueOrDefault(MatchEntries.Move) is Vector3 moved && moved == tile.Transform.Position)
        {
            _unconfirmed = null;
        }
        if (changed.TryGetValue(MatchEntries.Winner, out var winner))
        {
            if (winner is int actor)
            {
                ShowVerdict(actor);
            }
            else if (isGameOver)
            {
                // The server cleared the board for the rematch both players asked for.
                Host.Scenes.Load(SceneNames.Match);
            }
        }
        if (changed.GetValueOrDefault(MatchEntries.Unfunded) is true)
        {
            LeaveUnfunded();
        }
        if (RoomService.OtherPlayers is [{ } opponent, ..] && changed.GetValueOrDefault(MatchEntries.RematchOf(opponent.ActorNumber)) is true
            && RematchLabel?.Value != RematchWaitingCaption)
        {
            RematchLabel?.SetPlain(RematchOfferedCaption);
        }
    }

    // The server's verdict: shown here unless this device already showed the same.
    private void ShowVerdict(int winnerActor)
    {
        if (isGameOver)
        {
            return;
        }
        var result = winnerActor == 0 ? ResultType.Draw
            : winnerActor == RoomService.LocalPlayer.ActorNumber ? ResultType.LocalWin
            : ResultType.LocalLoss;
        PlayerController.isPlayerTurn = false;
        ShowResultAndGameOver(result);
    }

    /// <summary>The Resign control: the match is given up, and the server settles it as a loss at once.</summary>
    public void Resign()
    {
        if (gameMode != GameMode.MultiPlayer || isGameOver || turnManager.Turn <= 0)
        {
            return;
        }
        RoomService.SetRoomEntries(new Dictionary<string, object?> { [MatchEntries.Result] = MatchEntries.ResultResign });
    }

    /// <summary>The Rematch control after an online match: a new match in this room starts once the opponent asks too.</summary>
    public void OfferRematch()
    {
        if (gameMode != GameMode.MultiPlayer || !isGameOver || RoomService.CurrentRoom is not { PlayerCount: 2 })
        {
            return;
        }
        RoomService.SetRoomEntries(new Dictionary<string, object?> { [MatchEntries.RematchOf(RoomService.LocalPlayer.ActorNumber)] = true });
        RematchLabel?.SetPlain(RematchWaitingCaption);
    }

    private void LeaveUnfunded()
    {
        ConnectionManager.TellNextMenu(StakeNotCoveredText);
        DisconnectPlayer();
    }
}
