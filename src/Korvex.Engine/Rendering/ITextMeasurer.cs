using System.Numerics;

namespace Korvex.Engine.Rendering;

/// <summary>Measures text in canvas units for a font size.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize, bool bold = false);
}
