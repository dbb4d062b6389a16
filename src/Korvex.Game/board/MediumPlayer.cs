using Korvex.Rules;

namespace Korvex.Board;

/// <summary>
/// The middle level: completes its own four; else blocks the other player's four, then an open three; else
/// plays where its longest line that can still reach five grows most. Bound by the tile rules.
/// </summary>
public static class MediumPlayer
{
    /// <summary>The chosen cell, or -1 when the rules leave the player no move. Ties go to the lower number, then to <paramref name="random"/> (the first cell without one).</summary>
    public static int ChooseMove(BoardState state, Side side, Random? random = null)
    {
        var moves = new List<int>();
        state.LegalMoves(side, moves);
        if (moves.Count == 0)
        {
            return -1;
        }
        var other = side.Other();
        var best = -1;
        var bestScore = long.MinValue;
        var ties = 0;
        foreach (var cell in moves)
        {
            var score = Score(state, side, other, cell);
            if (score > bestScore)
            {
                (best, bestScore, ties) = (cell, score, 1);
            }
            else if (score == bestScore && random is not null && random.Next(++ties) == 0)
            {
                best = cell;
            }
        }
        return best;
    }

    // Winning beats blocking a four, which beats blocking an open three, which beats growing a line.
    private static long Score(BoardState state, Side side, Side other, int cell)
    {
        if (state.MakesFive(side, cell))
        {
            return 1_000_000;
        }
        if (state.MakesFive(other, cell))
        {
            return 100_000;
        }
        var grow = 0;
        var blockThree = false;
        foreach (var step in BoardState.Lines)
        {
            blockThree |= OpensFour(state, other, cell, step);
        }
        var windows = LineWindows.For(state.Width, state.Height);
        foreach (var w in windows.OfCell[cell])
        {
            grow = Math.Max(grow, Reach(state, side, cell, windows.Cells[w]));
        }
        // A low number keeps more tiles open for the next chip (a wild one frees it altogether); a chip after
        // which the rules leave no tile would shut it out of the match.
        var open = OpenAfter(state, cell);
        return (blockThree ? 10_000 : 0) + grow * 100 + Math.Min(open, 10) * 5 - state.ValueAt(cell) * 10 - (open == 0 ? 5_000 : 0);
    }

    // Free tiles the player may take after a chip on the cell.
    private static int OpenAfter(BoardState state, int cell)
    {
        var previous = state.ValueAt(cell);
        var open = 0;
        for (var other = 0; other < state.CellCount; other++)
        {
            if (other != cell && state.IsFree(other) && MoveRule.Allows(state.KindAt(other), state.ValueAt(other), false, previous))
            {
                open++;
            }
        }
        return open;
    }

    // Whether the other player's chip on the cell would make four in a row with both ends free.
    private static bool OpensFour(BoardState state, Side other, int cell, (int X, int Y) step)
    {
        if (state.RunThrough(other, cell, step) != BoardState.RunToWin - 1)
        {
            return false;
        }
        return OpenEnd(state, other, cell, step.X, step.Y) && OpenEnd(state, other, cell, -step.X, -step.Y);
    }

    private static bool OpenEnd(BoardState state, Side owner, int cell, int dx, int dy)
    {
        var (x, y) = (cell % state.Width, cell / state.Width);
        do
        {
            x += dx;
            y += dy;
        }
        while (Inside(state, x, y) && state.OwnerAt(state.Cell(x, y)) == owner);
        return Inside(state, x, y) && Playable(state, state.Cell(x, y));
    }

    // The player's chips in a stretch of five through the cell, counting the cell, if the stretch can still
    // fill: none of the other player's chips, no blocked tile, and its free tiles playable in turn after this
    // chip (numbered at least as high, or a wild tile among them to start again); else 0.
    private static int Reach(BoardState state, Side side, int cell, int[] stretch)
    {
        var after = state.ValueAt(cell);
        var own = 1;
        var lower = false;
        var wild = false;
        foreach (var c in stretch)
        {
            if (c == cell)
            {
                continue;
            }
            if (state.OwnerAt(c) is { } owner)
            {
                if (owner != side)
                {
                    return 0;
                }
                own++;
                continue;
            }
            switch (state.KindAt(c))
            {
                case TileType.Blocked:
                    return 0;
                case TileType.Wild:
                    wild = true;
                    break;
                default:
                    lower |= state.ValueAt(c) < after;
                    break;
            }
        }
        return lower && !wild ? 0 : own;
    }

    private static bool Playable(BoardState state, int cell) => state.IsFree(cell) && state.KindAt(cell) != TileType.Blocked;

    private static bool Inside(BoardState state, int x, int y) => x >= 0 && x < state.Width && y >= 0 && y < state.Height;
}
