using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;

namespace Korvex.Engine.Tests.Tweens;

/// <summary>A stand-in widget with a colour and an anchored position.</summary>
public sealed class Swatch : Component, IColored, IAnchored
{
    public Color Color { get; set; } = Color.White;
    public Vector2 AnchoredPosition { get; set; }
}
