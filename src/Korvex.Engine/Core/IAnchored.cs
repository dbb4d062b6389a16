using System.Numerics;

namespace Korvex.Engine.Core;

/// <summary>A widget placed by an anchored position, in canvas units relative to its anchors.</summary>
public interface IAnchored
{
    Vector2 AnchoredPosition { get; set; }
}
