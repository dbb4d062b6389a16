using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Board;

/// <summary>Owns the list of tiles beneath it and answers which tile stands where and which are free.</summary>
public sealed class BoardManager : Component
{
    private const float SamePositionSquared = 1e-10f;

    // Right, up, and the two diagonals: every line through a cell, each walked one way.
    private static readonly (int X, int Y)[] LineSteps = [(1, 0), (0, 1), (1, 1), (1, -1)];

    // One per main thread: a process that runs several games (the two-player tests) runs each on its own thread.
    [ThreadStatic]
    private static BoardManager? s_instance;

    public static BoardManager? Instance
    {
        get => s_instance;
        private set => s_instance = value;
    }

    public List<Tile> Tiles { get; } = [];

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
    /// Whether five of the chips stand next to each other in a row, column or diagonal, judged by their
    /// places on the board alone; it checks what another device claims.
    /// </summary>
    public bool HasRowOfFive(IReadOnlyList<Chip> chips)
    {
        if (chips.Count < BoardScanner.RunToWin || Spacing <= 0)
        {
            return false;
        }
        var origin = chips[0].Transform.Position;
        var cells = new HashSet<(int X, int Y)>();
        foreach (var chip in chips)
        {
            var offset = (chip.Transform.Position - origin) / Spacing;
            cells.Add(((int)MathF.Round(offset.X), (int)MathF.Round(offset.Y)));
        }
        foreach (var (x, y) in cells)
        {
            foreach (var (dx, dy) in LineSteps)
            {
                // Runs are counted from their first cell only.
                if (cells.Contains((x - dx, y - dy)))
                {
                    continue;
                }
                var length = 1;
                while (cells.Contains((x + dx * length, y + dy * length)))
                {
                    length++;
                }
                if (length >= BoardScanner.RunToWin)
                {
                    return true;
                }
            }
        }
        return false;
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
