using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Rules;

namespace Korvex.Board;

/// <summary>Owns the list of tiles beneath it and answers which tile stands where and which are free.</summary>
public sealed class BoardManager : Component
{
    private const float SamePositionSquared = 1e-10f;

    // One per main thread: a process that runs several games (the two-player tests) runs each on its own thread.
    [ThreadStatic]
    private static BoardManager? s_instance;

    public static BoardManager? Instance
    {
        get => s_instance;
        private set => s_instance = value;
    }

    public List<Tile> Tiles { get; } = [];

    private Tile?[]? _cells;
    private int _width;
    private int _height;
    private Vector2 _origin;

    /// <summary>World units between neighbouring tiles (set in the scene).</summary>
    public float Spacing = 1f;

    /// <summary>Draws the random free tile; a scene or a test may hand in its own source.</summary>
    public Random Random { get; set; } = new();

    protected override void OnCreated()
    {
        if (!Instance.IsLiveIn(Host))
        {
            Instance = this;
        }
    }

    protected override void OnStarted()
    {
        Tiles.Clear();
        Tiles.AddRange(SceneObject.GetComponentsInChildren<Tile>());
        _cells = null;
    }

    /// <summary>The first tile less than 0.00001 units from the position, or null.</summary>
    public Tile? FindTileByPosition(Vector3 position)
    {
        foreach (var tile in Tiles)
        {
            if (Vector3.DistanceSquared(tile.Transform.Position, position) < SamePositionSquared)
            {
                return tile;
            }
        }
        return null;
    }

    /// <summary>
    /// Whether five of the chips stand next to each other in a row, column or diagonal, judged by the tiles
    /// they stand on alone; it checks what another device claims.
    /// </summary>
    public bool HasRowOfFive(IReadOnlyList<Chip> chips) =>
        chips.Count >= BoardState.RunToWin && Cells().Length > 0 && ToState([], chips, 0, 0).HasFive(Side.Remote);

    /// <summary>The board as plain values: the tiles' kinds and numbers, the chips of both players on them, and each one's previous number; a cell without a tile reads as blocked.</summary>
    public BoardState ToState(IEnumerable<Chip> local, IEnumerable<Chip> remote, int localPrevious, int remotePrevious)
    {
        var cells = Cells();
        var state = new BoardState(_width, _height,
            cells.Select(t => t?.type ?? TileType.Blocked).ToArray(), cells.Select(t => t?.value ?? -1).ToArray());
        PutChips(state, Side.Local, local);
        PutChips(state, Side.Remote, remote);
        state.SetPreviousValue(Side.Local, localPrevious);
        state.SetPreviousValue(Side.Remote, remotePrevious);
        return state;
    }

    /// <summary>The tile of a cell of <see cref="ToState"/>'s board, or null where the grid has a gap.</summary>
    public Tile? TileOfCell(int cell) => (uint)cell < (uint)Cells().Length ? Cells()[cell] : null;

    private void PutChips(BoardState state, Side side, IEnumerable<Chip> chips)
    {
        foreach (var chip in chips)
        {
            if (CellOf(chip.Transform.Position) is { } cell && state.IsFree(cell))
            {
                state.Put(side, cell);
            }
        }
    }

    private int? CellOf(Vector3 position)
    {
        var cells = Cells();
        if (Spacing <= 0 || cells.Length == 0)
        {
            return null;
        }
        var x = (int)MathF.Round((position.X - _origin.X) / Spacing);
        var y = (int)MathF.Round((position.Y - _origin.Y) / Spacing);
        if (x < 0 || x >= _width || y < 0 || y >= _height)
        {
            return null;
        }
        var cell = y * _width + x;
        return cells[cell] is { } tile && Vector3.DistanceSquared(tile.Transform.Position, position) < SamePositionSquared ? cell : null;
    }

    // Each tile's grid cell, from its position: columns and rows counted from the lowest, leftmost tile.
    // The tiles are fixed once the scene has started, so this is worked out once.
    private Tile?[] Cells()
    {
        if (_cells is not null || Tiles.Count == 0 || Spacing <= 0)
        {
            return _cells ?? [];
        }
        _origin = new Vector2(Tiles.Min(t => t.Transform.Position.X), Tiles.Min(t => t.Transform.Position.Y));
        var places = Tiles.Select(t => (Tile: t, X: (int)MathF.Round((t.Transform.Position.X - _origin.X) / Spacing),
            Y: (int)MathF.Round((t.Transform.Position.Y - _origin.Y) / Spacing))).ToList();
        _width = places.Max(p => p.X) + 1;
        _height = places.Max(p => p.Y) + 1;
        _cells = new Tile?[_width * _height];
        foreach (var (tile, x, y) in places)
        {
            _cells[y * _width + x] ??= tile;
        }
        return _cells;
    }

    /// <summary>Every free tile in board order, whatever its kind.</summary>
    public List<Tile> GetValidTiles() => Tiles.Where(t => !t.isOccupied).ToList();

    /// <summary>The position of a free tile drawn with equal chance; the match ends before the board fills.</summary>
    public Vector3 FindRandomTilePosition()
    {
        var free = GetValidTiles();
        if (free.Count == 0)
        {
            throw new InvalidOperationException("No free tile is left on the board.");
        }
        return free[Random.Next(free.Count)].Transform.Position;
    }
}
