namespace Korvex.Engine.UI;

/// <summary>Where a text sits in its rectangle: rows top to bottom, columns left to right.</summary>
public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
