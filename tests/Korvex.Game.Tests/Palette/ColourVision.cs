namespace Korvex.Game.Tests.Palette;

/// <summary>A colour vision: normal, or one of the three full dichromacies.</summary>
public enum ColourVision
{
    Normal,
    Protanopia,
    Deuteranopia,
    Tritanopia,
}
