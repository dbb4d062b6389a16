using System.Globalization;
using Korvex.Board;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Routines;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Rules;
using Korvex.Ui;
using Microsoft.Extensions.Logging;

namespace Korvex.Match;

/// <summary>
/// The match scene in replay mode: a finished match's chips put on the board one move at a time, stepped
/// forward and back or played, and its moves exported as text. A move that does not fit the board (off it,
/// on a blocked tile, on a chip) ends the replay there: the record is outside input.
/// </summary>
public sealed class MatchReplay : Component
{
    /// <summary>Seconds between two moves while playing.</summary>
    public const float PlaySeconds = 0.8f;

    public const string PlayCaption = "Play";
    public const string PauseCaption = "Pause";

    // ---- set in the scene ----
    public PlayedMatch match = null!;
    public BoardManager board = null!;
    public int columns;
    public int rows;
    public Template localChip = null!;
    public Template remoteChip = null!;
    public Text? titleText;
    public Text? moveText;
    public Text? statusText;
    public Text? playCaption;

    /// <summary>Where the moves are saved as text; null when there is nowhere to save them.</summary>
    public string? exportFolder;

    /// <summary>Leaves the replay (the way back to the menu).</summary>
    public Action? leave;

    private readonly List<SceneObject> _placed = [];
    private List<Tile>? _tiles;
    private Routine? _playing;

    /// <summary>How many moves are on the board now.</summary>
    public int Shown => _placed.Count;

    /// <summary>How many of the match's moves fit the board, from the first: the replay ends after them.</summary>
    public int Playable => Tiles().Count;

    public bool IsPlaying => _playing is not null;

    protected override void OnStarted()
    {
        titleText?.SetPlain(string.Format(CultureInfo.CurrentCulture, "{0} vs {1}", match.PlayerName, match.OpponentName));
        if (Playable < match.Moves.Count)
        {
            Host.Log.LogWarning("Move {Move} of the replayed match does not fit the board; the replay ends before it", Playable + 1);
            statusText?.Value = string.Format(CultureInfo.CurrentCulture, "The moves after move {0} do not fit this board.", Playable);
        }
        ShowMove();
    }

    protected override void OnUpdate()
    {
        var input = Host.Input;
        if (input.WasPressed(Key.Right))
        {
            Pause();
            Forward();
        }
        else if (input.WasPressed(Key.Left))
        {
            Pause();
            Back();
        }
        else if (input.WasPressed(Key.Home))
        {
            ToStart();
        }
        else if (input.WasPressed(Key.End))
        {
            ToEnd();
        }
        else if (input.WasPressed(Key.Escape))
        {
            leave?.Invoke();
        }
    }

    /// <summary>Puts the next move's chip on the board; false at the end.</summary>
    public bool Forward()
    {
        if (Shown >= Playable)
        {
            return false;
        }
        var tile = Tiles()[Shown];
        var move = match.Moves[Shown];
        var obj = Host.Instantiate(move.Mine ? localChip : remoteChip, tile.Transform.Position);
        _placed.Add(obj);
        SoundManager.Instance?.PlayChip();
        ShowMove();
        return true;
    }

    /// <summary>Takes the latest chip off the board.</summary>
    public void Back()
    {
        if (Shown == 0)
        {
            return;
        }
        Host.Destroy(_placed[^1]);
        _placed.RemoveAt(_placed.Count - 1);
        ShowMove();
    }

    public void ToStart()
    {
        Pause();
        while (Shown > 0)
        {
            Back();
        }
    }

    public void ToEnd()
    {
        Pause();
        while (Forward())
        {
        }
    }

    /// <summary>Plays from here to the end (from the start when at the end), or pauses.</summary>
    public void TogglePlay()
    {
        if (IsPlaying)
        {
            Pause();
            return;
        }
        if (Shown >= Playable)
        {
            ToStart();
        }
        _playing = StartRoutine(Play());
        playCaption?.Value = PauseCaption;
    }

    public void Pause()
    {
        if (_playing is { } playing)
        {
            StopRoutine(playing);
        }
        _playing = null;
        playCaption?.Value = PlayCaption;
    }

    /// <summary>Copies the moves as text to the clipboard.</summary>
    public void CopyMoves()
    {
        Host.Facts.SetClipboard(MoveExport.Text(match));
        statusText?.Value = string.Format(CultureInfo.CurrentCulture, "Copied {0} moves to the clipboard.", match.Moves.Count);
    }

    /// <summary>Saves the moves as text in the export folder and says where.</summary>
    public void SaveMoves()
    {
        if (exportFolder is null)
        {
            statusText?.Value = "There is no folder to save to; copy the moves instead.";
            return;
        }
        try
        {
            statusText?.SetPlain(MoveExport.SavedWhere(MoveExport.Save(match, exportFolder), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.LogWarning("The moves could not be saved: {Reason}", e.Message);
            statusText?.Value = "The moves could not be saved.";
        }
    }

    private IEnumerator<object?> Play()
    {
        while (Forward())
        {
            yield return Wait.Seconds(PlaySeconds);
        }
        _playing = null;
        playCaption?.Value = PlayCaption;
    }

    private void ShowMove()
    {
        var chips = _placed.Select(o => o.GetComponent<Chip>()!).ToList();
        var mine = chips.Where((_, i) => match.Moves[i].Mine).ToList();
        var state = board.ToState(mine, chips.Except(mine), 0, 0);
        // A five on the board is marked as at the end of a match, for either player.
        var five = state.RowOfFive(Side.Local).Concat(state.RowOfFive(Side.Remote)).ToHashSet();
        for (var i = 0; i < chips.Count; i++)
        {
            chips[i].ShowLatest(i == chips.Count - 1);
            chips[i].WinMarker?.SetActive(five.Contains(match.Moves[i].Row * columns + match.Moves[i].Column));
        }
        if (moveText is null)
        {
            return;
        }
        if (Shown == 0)
        {
            moveText.Value = string.Format(CultureInfo.CurrentCulture, "Move 0 of {0}", Playable);
            return;
        }
        var move = match.Moves[Shown - 1];
        moveText.SetPlain(string.Format(CultureInfo.CurrentCulture, "Move {0} of {1}: {2} on {3}",
            Shown, Playable, move.Mine ? match.PlayerName : match.OpponentName, move.Number));
    }

    // The tile of each move that fits the board, in order, up to the first that does not.
    private List<Tile> Tiles()
    {
        if (_tiles is not null)
        {
            return _tiles;
        }
        var tiles = new List<Tile>();
        var taken = new HashSet<Tile>();
        foreach (var move in match.Moves)
        {
            var tile = move.Column < columns && move.Row < rows ? board.TileOfCell(move.Row * columns + move.Column) : null;
            if (tile is null || tile.type == TileType.Blocked || !taken.Add(tile))
            {
                break;
            }
            tiles.Add(tile);
        }
        // Only kept once the board's tiles are known (after its start).
        return board.Tiles.Count > 0 ? _tiles = tiles : tiles;
    }
}
