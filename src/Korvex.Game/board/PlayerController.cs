using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Match;
using Korvex.Rules;
using Korvex.Ui;

namespace Korvex.Board;

/// <summary>The local player's hand: turns a tap on the board into a move, and creates every chip.</summary>
public sealed class PlayerController : Component
{
    public const string WrongTurnText = "Wrong Turn!";

    public Tile? selectedTile;
    public int previousTileValue;

    // The number the local player's latest chip replaced, for taking that chip back.
    private int _valueBeforeLastMove;

    /// <summary>Carries the four line scanners; moved onto every new local chip.</summary>
    public SceneObject? scanner;

    public Camera? mainCamera;
    public bool isPlayerTurn;
    public int chipId;
    public bool StopPlayerInputs = true;

    /// <summary>Draws the local chip identifiers.</summary>
    public Random Random { get; set; } = new();

    protected override void OnStarted()
    {
        mainCamera = Host.MainCamera;
        isPlayerTurn = true;
        chipId = 0;
    }

    protected override void OnUpdate()
    {
        if (!Host.Input.TapWentDown || TileAt(Host.Input.PointerPosition)?.GetComponent<Tile>() is not { } tile)
        {
            return;
        }
        PlayOn(tile);
    }

    /// <summary>A tap on the tile, or Enter on it: a chip when the move is allowed, else "Wrong Turn!" and its sound.</summary>
    public void PlayOn(Tile tile)
    {
        var game = GameManager.Instance;
        if (game is null || game.isGamePaused || game.isGameOver || StopPlayerInputs)
        {
            return;
        }
        selectedTile = tile;
        if (ValidMove() && isPlayerTurn)
        {
            if (game.gameMode == GameMode.Tutorial)
            {
                TutorialMode(game);
            }
            else
            {
                PlaceChipOnTile();
            }
        }
        else
        {
            game.UIManager?.SetTurnStatusText(WrongTurnText);
            SoundManager.Instance?.PlayWrongMove();
        }
    }

    /// <summary>The object whose tap shape lies under a canvas point; chips and scanner areas are not seen.</summary>
    public SceneObject? TileAt(Vector2 canvasPoint)
    {
        if (mainCamera is null)
        {
            return null;
        }
        var world = mainCamera.CanvasToWorld(canvasPoint);
        return Host.Physics.OverlapPoint(new Vector2(world.X, world.Y), GameLayers.TapMask)?.SceneObject;
    }

    /// <summary>Whether <see cref="selectedTile"/> is a legal move in the current mode.</summary>
    public bool ValidMove() => selectedTile is { } tile && ValidMoveOn(tile);

    /// <summary>The tile rules: blocked never, occupied never, and outside the tutorial the number rule.</summary>
    public bool ValidMoveOn(Tile tile)
    {
        if (StopPlayerInputs)
        {
            return false;
        }
        // The tutorial's conditions stand in for the number rule there.
        return GameManager.Instance?.gameMode == GameMode.Tutorial
            ? !tile.isOccupied && tile.type != TileType.Blocked
            : tile.TakesChipAfter(previousTileValue);
    }

    /// <summary>Whether a tap on the tile now would place a chip: the tile rules, the turn, and the tutorial step.</summary>
    public bool WouldAccept(Tile tile)
    {
        var game = GameManager.Instance;
        if (game is null || game.isGameOver || game.isGamePaused || !isPlayerTurn || !ValidMoveOn(tile))
        {
            return false;
        }
        return game.gameMode != GameMode.Tutorial || MeetsTutorialCondition(tile, game.TutorialCondition);
    }

    private bool MeetsTutorialCondition(Tile tile, TutorialCondition condition) =>
        condition == TutorialCondition.YellowTileClicked
            ? tile.type == TileType.Wild
            : tile.value >= previousTileValue || tile.type == TileType.Wild;

    public void PlaceChipOnTile()
    {
        var tile = selectedTile ?? throw new InvalidOperationException("No tile is selected.");
        var position = tile.Transform.Position;
        var game = GameManager.Instance!;
        var chip = SpawnChip(game.localSelection!, position, true);
        tile.isOccupied = true;
        _valueBeforeLastMove = previousTileValue;
        previousTileValue = tile.value;
        game.MakeTurn(1, new MoveData { ChipPosition = position, Chip = chip.SceneObject });
        game.tutorialEndedTurn = true;
    }

    /// <summary>The room service refused the local player's latest move: its chip goes, and the player may move again.</summary>
    public void TakeBackLastMove(Chip chip, Tile tile)
    {
        GameManager.Instance?.localChips.Remove(chip);
        ScannerManager.Instance?.Clear();
        Host.Destroy(chip.SceneObject);
        tile.isOccupied = false;
        previousTileValue = _valueBeforeLastMove;
        isPlayerTurn = true;
    }

    /// <summary>Creates a chip of either player; every chip on the board comes from here.</summary>
    public Chip SpawnChip(Template template, Vector3 position, bool isLocal)
    {
        var scanners = ScannerManager.Instance;
        scanners?.Clear();
        SoundManager.Instance?.PlayChip();
        var obj = Host.Instantiate(template, position);
        var chip = obj.GetComponent<Chip>() ?? throw new InvalidOperationException($"Chip template {template.Name} has no Chip.");
        var game = GameManager.Instance!;
        if (isLocal)
        {
            chipId = Random.Next(0, 101);
            chip.Id = chipId;
            obj.Name = Name + chipId;
            if (scanner is not null)
            {
                scanner.Transform.Position = position;
            }
            game.localChips.Add(chip);
        }
        else
        {
            if (game.remoteChips.Count > 0)
            {
                game.remoteChips[^1].ShowLatest(false);
            }
            chip.ShowLatest(true);
            game.remoteChips.Add(chip);
            // The clearing above emptied what a running scan had collected: scan the local player's line again.
            if (scanners is { IsScanning: true })
            {
                scanners.Scan();
            }
        }
        return chip;
    }

    /// <summary>A valid tap in the tutorial: the current step's condition decides, or a hint is shown.</summary>
    public void TutorialMode(GameManager game)
    {
        var tile = selectedTile!;
        if (MeetsTutorialCondition(tile, game.TutorialCondition))
        {
            game.TutorialConditionMeet = true;
            PlaceChipOnTile();
        }
        else if (game.TutorialCondition == TutorialCondition.YellowTileClicked)
        {
            game.ShowTutorialPanel(TutorialManager.YellowTileHint);
        }
        else
        {
            game.ShowTutorialPanel(TutorialManager.LowerValueHint);
            game.PlayerWrongMove();
        }
    }
}
