using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Board;

/// <summary>One move as it is published: the position of the tile the chip went on.</summary>
public sealed class MoveData
{
    public Vector3 ChipPosition { get; set; }

    /// <summary>The chip object of the move, kept until the room service took the move; the position is what travels.</summary>
    public SceneObject? Chip { get; set; }
}
