using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Board;

/// <summary>A placed chip of either player. Local chips carry the tag <see cref="LocalTag"/>.</summary>
public sealed class Chip : Component
{
    public const string LocalTag = "LocalChip";

    private const float NeighbourLimit = 1.4f;

    public int Id;

    /// <summary>Shown on the chips of the winning line (scene-set child).</summary>
    public SceneObject? WinMarker;

    /// <summary>Shown on the opponent's latest chip (scene-set child).</summary>
    public SceneObject? LatestMarker;

    /// <summary>Neighbours lie more than 0.5 and at most 1.4 units apart in the board plane.</summary>
    public bool IsAdjacent(Chip chip)
    {
        var a = Transform.Position;
        var b = chip.Transform.Position;
        var d = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        if (d > NeighbourLimit && d < 1.5f)
        {
            d = 2;
        }
        return MathF.Round(d, MidpointRounding.ToEven) == 1;
    }

    public void ShowWinning() => WinMarker?.SetActive(true);

    public void ShowLatest(bool latest) => LatestMarker?.SetActive(latest);
}
