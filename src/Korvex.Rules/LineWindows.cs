using System.Collections.Concurrent;

namespace Korvex.Rules;

/// <summary>
/// Every stretch of five cells in a line on a board of a size (rows, columns, both diagonals), and the
/// stretches each cell lies in. Five chips of one player filling a stretch are five in a row.
/// </summary>
public sealed class LineWindows
{
    // Worker threads of the searching opponent ask for them too.
    private static readonly ConcurrentDictionary<(int, int), LineWindows> s_made = new();

    private LineWindows(int width, int height)
    {
        var windows = new List<int[]>();
        foreach (var (dx, dy) in BoardState.Lines)
        {
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var endX = x + dx * (BoardState.RunToWin - 1);
                    var endY = y + dy * (BoardState.RunToWin - 1);
                    if (endX < 0 || endX >= width || endY < 0 || endY >= height)
                    {
                        continue;
                    }
                    var cells = new int[BoardState.RunToWin];
                    for (var i = 0; i < cells.Length; i++)
                    {
                        cells[i] = (y + dy * i) * width + x + dx * i;
                    }
                    windows.Add(cells);
                }
            }
        }
        Cells = [.. windows];
        var ofCell = Enumerable.Range(0, width * height).Select(_ => new List<int>()).ToArray();
        for (var w = 0; w < Cells.Length; w++)
        {
            foreach (var cell in Cells[w])
            {
                ofCell[cell].Add(w);
            }
        }
        OfCell = [.. ofCell.Select(l => l.ToArray())];
    }

    /// <summary>The cells of each stretch.</summary>
    public int[][] Cells { get; }

    /// <summary>The stretches through each cell.</summary>
    public int[][] OfCell { get; }

    /// <summary>The stretches of a board size, made once and shared (they never change).</summary>
    public static LineWindows For(int width, int height) => s_made.GetOrAdd((width, height), size => new LineWindows(size.Item1, size.Item2));
}
