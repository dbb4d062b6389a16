using BenchmarkDotNet.Attributes;
using Korvex.Board;
using Korvex.Rules;
using Korvex.Scenes;

namespace Korvex.Benchmarks;

/// <summary>
/// One move of the searching opponent on the game's board, with the node budget that self-play uses in place
/// of the match's time budget: an early, a middle and a late position of a match between two Medium players.
/// </summary>
[MemoryDiagnoser]
public class HardMoveBenchmark
{
    private BoardState _position = null!;
    private readonly HardPlayer _hard = new(new SearchBudget(null, SearchBudget.SelfPlayNodes));

    /// <summary>Chips on the board when Hard is to move.</summary>
    [Params(4, 14, 24)]
    public int Chips { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _position = BoardState.FromLayout(GameSceneValues.Layout);
        var random = new Random(15);
        var moves = new List<int>();
        var side = Side.Local;
        while (_position.ChipCount < Chips)
        {
            int cell;
            if (_position.ChipsOf(side) == 0)
            {
                _position.LegalMoves(side, moves);
                cell = moves[random.Next(moves.Count)];
            }
            else
            {
                cell = MediumPlayer.ChooseMove(_position, side);
            }
            _position.Place(side, cell);
            side = side == Side.Local ? Side.Remote : Side.Local;
        }
    }

    [Benchmark]
    public int HardMove() => _hard.ChooseMove(_position, Side.Local);
}
