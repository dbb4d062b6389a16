using System.Diagnostics;
using Korvex.Rules;

namespace Korvex.Board;

/// <summary>
/// One search of <see cref="HardPlayer"/> on its own copy of the board. Stretches of five are scored as
/// chips are placed and taken back, so a position's worth costs nothing to read; a player short of tiles
/// under the number rule loses worth too.
/// </summary>
internal sealed class HardSearch
{
    private const int Win = 10_000_000;
    private const int MaxDepth = 10;

    // Moves looked at in each position, best first by the quick ordering: more at the root than below.
    private const int RootWidth = 24;
    private const int InnerWidth = 9;

    // What a stretch of five with k chips of one player, and none of the other's, is worth to that player.
    private static readonly int[] Worth = [0, 2, 12, 80, 600, 0];

    // In the move ordering: taking a stretch to k + 1 chips, and spoiling the other's stretch of k.
    private static readonly int[] Grow = [0, 3, 20, 120, 2_000, 1_000_000];
    private static readonly int[] Spoil = [0, 1, 10, 90, 400_000, 0];

    private readonly BoardState _state;
    private readonly LineWindows _windows;
    private readonly bool[] _alive;
    private readonly int[][] _count;
    private readonly int[] _worth = new int[2];
    private readonly int[] _freeByValue = new int[10];
    private int _freeWild;
    private readonly SearchBudget _budget;
    private readonly CancellationToken _cancel;
    private readonly long _started = Stopwatch.GetTimestamp();
    private readonly List<int>[] _moves;
    private readonly int[][] _order;
    private readonly long[][] _keys;
    private bool _stopped;
    private long _nodes;

    public HardSearch(BoardState state, SearchBudget budget, CancellationToken cancel)
    {
        _state = state;
        _budget = budget;
        _cancel = cancel;
        _windows = LineWindows.For(state.Width, state.Height);
        var count = _windows.Cells.Length;
        _alive = new bool[count];
        _count = [new int[count], new int[count]];
        for (var w = 0; w < count; w++)
        {
            // An empty blocked tile never takes a chip here, so its stretches never fill.
            _alive[w] = _windows.Cells[w].All(c => !state.IsFree(c) || state.KindAt(c) != TileType.Blocked);
            foreach (var cell in _windows.Cells[w])
            {
                if (state.OwnerAt(cell) is { } owner)
                {
                    _count[(int)owner][w]++;
                }
            }
            AddWorth(w, 1);
        }
        for (var cell = 0; cell < state.CellCount; cell++)
        {
            Tally(cell, 1);
        }
        _moves = Enumerable.Range(0, MaxDepth + 2).Select(_ => new List<int>(state.CellCount)).ToArray();
        _order = Enumerable.Range(0, MaxDepth + 2).Select(_ => new int[state.CellCount]).ToArray();
        _keys = Enumerable.Range(0, MaxDepth + 2).Select(_ => new long[state.CellCount]).ToArray();
    }

    public int Root(Side side)
    {
        var moves = _moves[0];
        _state.LegalMoves(side, moves);
        if (moves.Count <= 1)
        {
            return moves.Count == 1 ? moves[0] : -1;
        }
        var count = Order(side, moves, _order[0], RootWidth, 0);
        var ranked = _order[0][..count];
        var best = ranked[0];
        for (var depth = 1; depth <= MaxDepth; depth++)
        {
            var (move, score) = RootPass(side, ranked, depth);
            if (_stopped)
            {
                break;
            }
            best = move;
            // The best move goes first next time, so a deeper pass that is cut short still has it.
            var at = Array.IndexOf(ranked, best);
            (ranked[0], ranked[at]) = (ranked[at], ranked[0]);
            if (Math.Abs(score) >= Win - MaxDepth * 2)
            {
                break;
            }
        }
        return best;
    }

    private (int Move, int Score) RootPass(Side side, int[] ranked, int depth)
    {
        var alpha = -Win - 1;
        var best = ranked[0];
        foreach (var move in ranked)
        {
            var score = Play(side, move, depth, -Win - 1, -alpha, 1);
            if (_stopped)
            {
                break;
            }
            if (score > alpha)
            {
                (alpha, best) = (score, move);
            }
        }
        return (best, alpha);
    }

    // The score of the move for the player who makes it.
    private int Play(Side side, int move, int depth, int alpha, int beta, int ply)
    {
        var won = Place(side, move);
        var score = won ? Win - ply : -Negamax(side.Other(), depth - 1, alpha, beta, ply, passed: false);
        Undo(side, move);
        return score;
    }

    private int Negamax(Side side, int depth, int alpha, int beta, int ply, bool passed)
    {
        _nodes++;
        if (OutOfBudget())
        {
            _stopped = true;
            return 0;
        }
        if (depth <= 0)
        {
            return Evaluate(side);
        }
        var moves = _moves[ply];
        _state.LegalMoves(side, moves);
        if (moves.Count == 0)
        {
            // No tile the rules allow: the other plays on; two in a row end the match undecided.
            return passed ? 0 : -Negamax(side.Other(), depth - 1, -beta, -alpha, ply + 1, passed: true);
        }
        var order = _order[ply];
        var count = Order(side, moves, order, InnerWidth, ply);
        var best = -Win - 1;
        for (var i = 0; i < count; i++)
        {
            var score = Play(side, order[i], depth, -beta, -Math.Max(alpha, best), ply + 1);
            if (_stopped)
            {
                return 0;
            }
            if (score > best)
            {
                best = score;
                if (best >= beta)
                {
                    break;
                }
            }
        }
        return best;
    }

    private bool OutOfBudget()
    {
        if (_budget.Nodes is { } nodes && _nodes >= nodes)
        {
            return true;
        }
        // The clock is read now and then: it costs more than a node.
        return (_nodes & 127) == 0 && (_cancel.IsCancellationRequested
            || _budget.Time is { } time && Stopwatch.GetElapsedTime(_started) >= time);
    }

    // The best few moves by a quick look at the stretches through each cell, into order[..count].
    private int Order(Side side, List<int> moves, int[] order, int width, int ply)
    {
        var other = side.Other();
        var keys = _keys[ply];
        for (var i = 0; i < moves.Count; i++)
        {
            var cell = moves[i];
            long key = 0;
            foreach (var w in _windows.OfCell[cell])
            {
                if (!_alive[w])
                {
                    continue;
                }
                var (own, theirs) = (_count[(int)side][w], _count[(int)other][w]);
                if (theirs == 0)
                {
                    key += Grow[own + 1];
                }
                else if (own == 0)
                {
                    key += Spoil[theirs];
                }
            }
            // A low number leaves more tiles for the next chip; a wild one frees it.
            keys[i] = key * 16 - _state.ValueAt(cell);
            order[i] = cell;
        }
        Array.Sort(keys, order, 0, moves.Count);
        Array.Reverse(order, 0, moves.Count);
        return Math.Min(width, moves.Count);
    }

    private int Evaluate(Side side)
    {
        var other = side.Other();
        return _worth[(int)side] - _worth[(int)other] + Mobility(side) - Mobility(other);
    }

    // A player with few tiles left under the number rule is close to being shut out.
    private int Mobility(Side side)
    {
        var previous = _state.PreviousValue(side);
        var open = _freeWild;
        for (var v = Math.Max(previous, 0); v < _freeByValue.Length; v++)
        {
            open += _freeByValue[v];
        }
        return open == 0 ? -400 : Math.Min(open, 12) * 4;
    }

    private bool Place(Side side, int cell)
    {
        var won = false;
        foreach (var w in _windows.OfCell[cell])
        {
            AddWorth(w, -1);
            won |= ++_count[(int)side][w] == BoardState.RunToWin;
            AddWorth(w, 1);
        }
        Tally(cell, -1);
        _state.Place(side, cell);
        return won;
    }

    private void Undo(Side side, int cell)
    {
        _state.Undo();
        Tally(cell, 1);
        foreach (var w in _windows.OfCell[cell])
        {
            AddWorth(w, -1);
            _count[(int)side][w]--;
            AddWorth(w, 1);
        }
    }

    private void AddWorth(int w, int sign)
    {
        if (!_alive[w])
        {
            return;
        }
        var (local, remote) = (_count[0][w], _count[1][w]);
        if (remote == 0)
        {
            _worth[0] += sign * Worth[Math.Min(local, 5)];
        }
        if (local == 0)
        {
            _worth[1] += sign * Worth[Math.Min(remote, 5)];
        }
    }

    // Free tiles a chip may go on, by number, for the number rule's count of open tiles.
    private void Tally(int cell, int sign)
    {
        if (!_state.IsFree(cell))
        {
            return;
        }
        switch (_state.KindAt(cell))
        {
            case TileType.Wild:
                _freeWild += sign;
                break;
            case TileType.Normal when _state.ValueAt(cell) is >= 0 and < 10:
                _freeByValue[_state.ValueAt(cell)] += sign;
                break;
        }
    }

}
