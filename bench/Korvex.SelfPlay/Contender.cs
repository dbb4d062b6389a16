using Korvex.Board;

namespace Korvex.SelfPlay;

/// <summary>One player of a self-play match: a level of the device opponent.</summary>
public sealed class Contender(DeviceLevel level, SearchBudget hardBudget)
{
    private readonly HardPlayer _hard = new(hardBudget);

    public DeviceLevel Level { get; } = level;

    /// <summary>Whether this level's rows end the match (Easy's never do, as in the game).</summary>
    public bool CanWin => Level != DeviceLevel.Easy;

    /// <summary>Positions the latest Hard move visited.</summary>
    public long LastNodes => _hard.LastNodes;

    /// <summary>The cell this level plays now, or -1 for none. Easy takes any free tile, bound by no rule.</summary>
    public int Choose(BoardState state, Side side, Random random) => Level switch
    {
        DeviceLevel.Easy => RandomFree(state, random),
        DeviceLevel.Medium => MediumPlayer.ChooseMove(state, side),
        _ => _hard.ChooseMove(state, side),
    };

    private static int RandomFree(BoardState state, Random random)
    {
        var free = Enumerable.Range(0, state.CellCount).Where(state.IsFree).ToList();
        return free.Count == 0 ? -1 : free[random.Next(free.Count)];
    }
}
