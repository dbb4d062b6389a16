using System.Numerics;

namespace Korvex.Engine.Rendering;

/// <summary>Headless measurer: every character is a fixed fraction of the font size wide.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize, bool bold = false)
    {
        var lines = text.Split('\n');
        var widest = lines.Max(l => l.Length);
        return new Vector2(widest * fontSize * 0.55f, lines.Length * fontSize * 1.2f);
    }
}
