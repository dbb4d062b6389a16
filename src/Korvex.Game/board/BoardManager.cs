using System.Numerics;
using Korvex.Engine.Core;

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
