namespace Korvex.Hosted;

/// <summary>Where a banner sits in the window.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    BottomRight,
}
