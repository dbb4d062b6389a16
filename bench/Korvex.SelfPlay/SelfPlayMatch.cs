using System.Diagnostics;
using Korvex.Board;
using Korvex.Rules;
using Korvex.Scenes;

namespace Korvex.SelfPlay;

/// <summary>One seeded match on the game's board: the first chip of each rule-bound player is a random legal one, so matches differ.</summary>
public static class SelfPlayMatch
{
    /// <summary>Which contender won (0 or 1), or null for a match without a winner; Hard's move times go to <paramref name="hardMoves"/>.</summary>
    public static int? Play(Contender[] contenders, int first, int seed, List<double> hardMoves)
    {
        var random = new Random(seed);
        var state = BoardState.FromLayout(GameSceneValues.Layout);
        var passes = 0;
        var mover = first;
        for (var ply = 0; ply < state.CellCount * 2 && passes < 2; ply++, mover = 1 - mover)
        {
            var contender = contenders[mover];
            var side = mover == first ? Side.Local : Side.Remote;
            if (!contender.RuleBound)
            {
                var cell = contender.Choose(state, side, random);
                if (cell < 0)
                {
                    return null;
                }
                state.Put(side, cell);
                passes = 0;
                continue;
            }
            int move;
            if (state.ChipsOf(side) == 0)
            {
                move = Contender.RandomLegal(state, side, random);
            }
            else
            {
                var clock = Stopwatch.StartNew();
                move = contender.Choose(state, side, random);
                if (contender.Level == DeviceLevel.Hard)
                {
                    hardMoves.Add(clock.Elapsed.TotalMilliseconds);
                }
            }
            if (move < 0)
            {
                passes++;
                continue;
            }
            passes = 0;
            state.Place(side, move);
            if (state.MakesFive(side, move))
            {
                return mover;
            }
        }
        return null;
    }
}
