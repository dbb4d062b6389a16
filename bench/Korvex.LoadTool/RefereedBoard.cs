using Korvex.Rules;

namespace Korvex.LoadTool;

/// <summary>
/// The board the tool's matches are refereed on: the server's blocked and wild tiles in the top two rows, 1s
/// below, so every free tile is a legal move. Each player fills its own cells of two-wide stripes that shift a
/// column each row, which never gives anyone more than two in a line: a match runs as long as there are cells.
/// </summary>
public static class RefereedBoard
{
    private const int Width = 10;
    private const int PlayedRows = 8;

    private static readonly string[] Rows =
        ["XXXXXXXYYY", "YYYYY11111", .. Enumerable.Repeat(new string('1', Width), PlayedRows)];

    private static readonly (int X, int Y)[][] Cells =
        [.. Enumerable.Range(0, 2).Select(seat => Enumerable.Range(0, Width * PlayedRows)
            .Select(i => (X: i % Width, Y: i / Width)).Where(c => (c.X / 2 + c.Y) % 2 == seat).ToArray())];

    public static string Text { get; } = BoardLayout.Of(Rows, 1f, 0f, 0f).ToText();

    /// <summary>The cell of a seat's move in a game turn (from 1); 40 turns fill the board, the tool's runs take fewer.</summary>
    public static (int X, int Y) Cell(int seat, int turn) => Cells[seat][(turn - 1) % Cells[seat].Length];
}
