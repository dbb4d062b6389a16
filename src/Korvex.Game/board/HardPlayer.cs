using Korvex.Rules;

namespace Korvex.Board;

/// <summary>
/// The top level: an alpha–beta search, deepened step by step, over the moves the tile rules allow each
/// player, the most promising first, within a budget of time or visited positions. Plain code over a
/// <see cref="BoardState"/>, safe to run off the main thread (each call works on its own copy).
/// </summary>
public sealed class HardPlayer(SearchBudget budget)
{
    /// <summary>The chosen cell, or -1 when the rules leave the player no move.</summary>
    public int ChooseMove(BoardState state, Side side, CancellationToken cancel = default) =>
        new HardSearch(state.Clone(), budget, cancel).Root(side);
}
