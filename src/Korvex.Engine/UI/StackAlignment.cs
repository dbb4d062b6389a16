namespace Korvex.Engine.UI;

/// <summary>Where a stack puts its rows along an axis: from the start (top, left), centred, or at the end (bottom, right).</summary>
public enum StackAlignment
{
    Start,
    Center,
    End,
}
