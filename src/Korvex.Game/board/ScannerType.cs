namespace Korvex.Board;

/// <summary>The line a scanner covers through the latest local chip.</summary>
public enum ScannerType
{
    /// <summary>The row; sorted by x.</summary>
    Horizontal = 0,

    /// <summary>The column; sorted by y.</summary>
    Vertical = 1,

    /// <summary>The diagonal rising to the right; sorted by y.</summary>
    DiagonalNE = 2,

    /// <summary>The diagonal rising to the left; sorted by y.</summary>
    DiagonalNW = 3,
}
