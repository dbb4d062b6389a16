using System.Globalization;

namespace Korvex.Rules;

/// <summary>
/// A match's board as the room's creator publishes it: the tile rows (top row first; digits 1 to 5 are numbered
/// tiles, X blocked, Y wild) and where the tiles stand, so that a published chip position names one cell.
/// </summary>
public sealed class BoardLayout
{
    public const int LowestNumber = 1;
    public const int HighestNumber = 5;

    /// <summary>The most tiles a board has across or down, whatever a referee's settings.</summary>
    public const int MaxSide = 64;

    // A published position is the tile's own, computed the same way on every device; this only absorbs rounding.
    private const double Tolerance = 1e-3;
    private const char Separator = ';';
    private const char RowSeparator = '/';

    private readonly string[] _rows;

    private BoardLayout(string[] rows, float spacing, float originX, float originY)
    {
        _rows = rows;
        Spacing = spacing;
        OriginX = originX;
        OriginY = originY;
    }

    /// <summary>A layout of the given rows, with column 0 / row 0 (bottom left) at the origin and the tiles this far apart.</summary>
    public static BoardLayout Of(IReadOnlyList<string> rows, float spacing, float originX, float originY) =>
        Parse(Text(rows, spacing, originX, originY)) ?? throw new ArgumentException("The rows or the geometry are not a board.");

    /// <summary>The tile rows, top row first.</summary>
    public IReadOnlyList<string> Rows => _rows;

    public int Width => _rows[0].Length;
    public int Height => _rows.Length;
    public float Spacing { get; }
    public float OriginX { get; }
    public float OriginY { get; }

    /// <summary>How many tiles are of the kind.</summary>
    public int Count(TileType kind)
    {
        var mark = kind switch { TileType.Blocked => 'X', TileType.Wild => 'Y', _ => '\0' };
        var count = 0;
        foreach (var row in _rows)
        {
            foreach (var c in row)
            {
                count += (mark == '\0' ? char.IsAsciiDigit(c) : c == mark) ? 1 : 0;
            }
        }
        return count;
    }

    /// <summary>A fresh board of this layout, with no chip on it.</summary>
    public BoardState NewBoard() => BoardState.FromLayout(_rows);

    /// <summary>The cell whose tile stands at the position (x + y · width, as <see cref="BoardState"/> numbers them), or -1.</summary>
    public int CellAt(float x, float y, float z)
    {
        var column = Step(x, OriginX);
        var row = Step(y, OriginY);
        var onBoard = column >= 0 && column < Width && row >= 0 && row < Height && Math.Abs(z) < Tolerance;
        return onBoard ? row * Width + column : -1;
    }

    /// <summary>The published form: spacing, origin x, origin y, then the rows, top row first.</summary>
    public string ToText() => Text(_rows, Spacing, OriginX, OriginY);

    /// <summary>The layout a published text describes, or null when it is not well formed.</summary>
    public static BoardLayout? Parse(string? text)
    {
        var parts = text?.Split(Separator);
        if (parts is not { Length: 4 } || !TryNumber(parts[0], out var spacing) || spacing <= 0
            || !TryNumber(parts[1], out var originX) || !TryNumber(parts[2], out var originY))
        {
            return null;
        }
        var rows = parts[3].Split(RowSeparator);
        return AreTiles(rows) ? new BoardLayout(rows, spacing, originX, originY) : null;
    }

    /// <summary>
    /// The rows as a board's tiles (top row first), or null when they are not: at most <see cref="MaxSide"/> rows,
    /// all as long, of 1 to <see cref="MaxSide"/> tiles each.
    /// </summary>
    public static string[]? TileRows(IReadOnlyList<string?>? rows)
    {
        if (rows is not { Count: > 0 and <= MaxSide } || rows.Any(r => r is null || r.Length > MaxSide)) return null;
        string[] tiles = [.. rows.Select(r => r!)];
        return AreTiles(tiles) ? tiles : null;
    }

    private static bool AreTiles(string[] rows) => rows[0].Length > 0 && rows.All(r => r.Length == rows[0].Length && r.All(IsTile));

    private int Step(float value, float origin)
    {
        var steps = (value - (double)origin) / Spacing;
        var nearest = Math.Round(steps);
        return Math.Abs(steps - nearest) * Spacing < Tolerance && Math.Abs(nearest) < int.MaxValue ? (int)nearest : -1;
    }

    private static bool IsTile(char c) => c is 'X' or 'Y' or (>= (char)('0' + LowestNumber) and <= (char)('0' + HighestNumber));

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static string Text(IReadOnlyList<string> rows, float spacing, float originX, float originY) =>
        string.Join(Separator, spacing.ToString("R", CultureInfo.InvariantCulture), originX.ToString("R", CultureInfo.InvariantCulture),
            originY.ToString("R", CultureInfo.InvariantCulture), string.Join(RowSeparator, rows));
}
