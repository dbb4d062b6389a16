using Korvex.Board;
using Korvex.Rules;

namespace Korvex.SelfPlay;

/// <summary>
/// One player of a self-play match: a level of the device opponent, or (<paramref name="ruleBound"/> with Easy)
/// a random player that keeps to the tile rules and whose rows win, to measure the others against more than Easy.
/// </summary>
public sealed class Contender(DeviceLevel level, SearchBudget hardBudget, bool ruleBound = false)
{
    private readonly HardPlayer _hard = new(hardBudget);

    public DeviceLevel Level { get; } = level;

    /// <summary>Whether its chips obey the tile rules and its rows end the match (Easy's do neither, as in the game).</summary>
    public bool RuleBound { get; } = ruleBound || level != DeviceLevel.Easy;

    public string Name => Level == DeviceLevel.Easy && RuleBound ? "Random" : Level.ToString();

    /// <summary>The cell it plays now, or -1 for none.</summary>
    public int Choose(BoardState state, Side side, Random random) => Level switch
    {
        DeviceLevel.Easy => RuleBound ? RandomLegal(state, side, random) : RandomFree(state, random),
        DeviceLevel.Medium => MediumPlayer.ChooseMove(state, side),
        _ => _hard.ChooseMove(state, side),
    };

    /// <summary>A random tile the rules allow the player, or -1.</summary>
    public static int RandomLegal(BoardState state, Side side, Random random)
    {
        var moves = new List<int>();
        state.LegalMoves(side, moves);
        return moves.Count == 0 ? -1 : moves[random.Next(moves.Count)];
    }

    private static int RandomFree(BoardState state, Random random)
    {
        var free = Enumerable.Range(0, state.CellCount).Where(state.IsFree).ToList();
        return free.Count == 0 ? -1 : free[random.Next(free.Count)];
    }
}
