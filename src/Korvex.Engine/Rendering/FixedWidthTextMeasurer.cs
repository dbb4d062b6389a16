using System.Numerics;

namespace Korvex.Engine.Rendering;

/// <summary>Headless measurer: every character is a fixed fraction of the font size wide.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    // Counted in place: world texts are measured on every drawn frame.
    public Vector2 Measure(string text, float fontSize, bool bold = false)
    {
        var lines = 1;
        var widest = 0;
        var current = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            widest = Math.Max(widest, ++current);
        }
        return new Vector2(widest * fontSize * 0.55f, lines * fontSize * 1.2f);
    }
}
