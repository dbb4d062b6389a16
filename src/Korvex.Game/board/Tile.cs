using Korvex.Engine.Core;
using Korvex.Rules;

namespace Korvex.Board;

/// <summary>One board tile: its kind, its number and whether a chip stands on it. Identified by its position.</summary>
public sealed class Tile : Component
{
    public TileType type;
    public int value;
    public bool isOccupied;

    protected override void OnStarted() => Normalise();

    /// <summary>The tile rules for a player whose previous chip stood on a tile of <paramref name="previousValue"/>: free, not blocked, and wild or numbered at least as high.</summary>
    public bool TakesChipAfter(int previousValue) => MoveRule.Allows(type, value, isOccupied, previousValue);

    /// <summary>Blocked tiles read -1 and wild ones 0, so the number rule needs no special case for them.</summary>
    public void Normalise() => value = MoveRule.NormalValue(type, value);
}
