using Korvex.Board;
using Korvex.Rules;

namespace Korvex.Game.Tests.Board;

/// <summary>
/// A board written as text, top row first, rows split by '/': a digit is a numbered tile, X blocked, Y wild;
/// a chip is written after its tile as L (the player's) or R (the device's), e.g. "3L 1 YR/X 2 5".
/// </summary>
public static class BoardPosition
{
    public static BoardState Parse(string board, int localPrevious = 0, int remotePrevious = 0)
    {
        var rows = board.Split('/', StringSplitOptions.TrimEntries)
            .Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        var state = BoardState.FromLayout(rows.Select(r => string.Concat(r.Select(c => c[0]))).ToArray());
        for (var i = 0; i < rows.Length; i++)
        {
            var y = rows.Length - 1 - i;
            for (var x = 0; x < rows[i].Length; x++)
            {
                switch (rows[i][x][1..])
                {
                    case "L":
                        state.Put(Side.Local, state.Cell(x, y));
                        break;
                    case "R":
                        state.Put(Side.Remote, state.Cell(x, y));
                        break;
                }
            }
        }
        state.SetPreviousValue(Side.Local, localPrevious);
        state.SetPreviousValue(Side.Remote, remotePrevious);
        return state;
    }

    /// <summary>The cell at column x of the text's row (0 = top row).</summary>
    public static int At(BoardState state, int x, int textRow) => state.Cell(x, state.Height - 1 - textRow);

    /// <summary>The device's choice at a level bound by the rules; Hard on a node budget, so it answers alike on every machine.</summary>
    public static int Choose(DeviceLevel level, BoardState state) => level switch
    {
        DeviceLevel.Medium => MediumPlayer.ChooseMove(state, Side.Remote),
        DeviceLevel.Hard => new HardPlayer(new SearchBudget(null, SearchBudget.SelfPlayNodes)).ChooseMove(state, Side.Remote),
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "Easy is bound by no rule"),
    };
}
