using Korvex.Engine.Mathematics;

namespace Korvex.Engine.UI;

/// <summary>A stretch of text in one style; a run of just "\n" breaks the line. No colour: the widget's own.</summary>
public readonly record struct TextRun(string Value, Color? Color, bool Bold)
{
    public bool IsLineBreak => Value == "\n";
}
