using Korvex.Engine.Mathematics;

namespace Korvex.Engine.Core;

/// <summary>A component with a colour that tweens may animate (widgets, sprites, shapes).</summary>
public interface IColored
{
    Color Color { get; set; }
}
