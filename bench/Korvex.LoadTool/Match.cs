using System.Diagnostics;

namespace Korvex.LoadTool;

/// <summary>
/// A two-player match: both players connect and meet, then take turns, each moving every
/// <see cref="MoveInterval"/>. One move of a match is under way at a time: a move due while the last one
/// is unanswered is skipped, and the next one is the move the server expects then, so a late answer or a
/// refusal costs the match that move alone. The time a move takes is from its first send to the moment the
/// opponent has its event.
/// </summary>
public abstract class Match(WorkerStats stats) : IAsyncDisposable
{
    public static readonly TimeSpan MoveInterval = TimeSpan.FromSeconds(2);
    private readonly long[] _sentAt = new long[2];
    private readonly int[] _sentTurn = new int[2];
    private bool _busy;

    protected WorkerStats Stats => stats;

    /// <summary>Connects both players and brings them into one room.</summary>
    public abstract Task Open(CancellationToken cancel);

    /// <summary>Room updates the players have not seen below the highest they have.</summary>
    public virtual long Missing => 0;

    /// <summary>The turn to move in now, with no move under way: player 0 moves on odd turns, player 1 on even ones.</summary>
    protected abstract int NextTurn();

    /// <summary>Sends player <paramref name="player"/>'s move of turn <paramref name="turn"/>; false when a call was refused.</summary>
    protected abstract Task<bool> SendMove(int player, int turn);

    public abstract ValueTask DisposeAsync();

    /// <summary>Plays until <paramref name="stop"/>, a move every half <see cref="MoveInterval"/>.</summary>
    public async Task Play(TimeSpan phase, CancellationToken stop)
    {
        var half = MoveInterval / 2;
        var next = Stopwatch.GetTimestamp() + Ticks(phase);
        while (true)
        {
            var wait = next - Stopwatch.GetTimestamp();
            try
            {
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency), stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (stop.IsCancellationRequested) return;
            _ = Move();
            next += Ticks(half);
        }
    }

    /// <summary>The opponent of the mover of <paramref name="turn"/> has its event.</summary>
    protected void Delivered(int turn)
    {
        var now = Stopwatch.GetTimestamp();
        var mover = turn % 2 == 1 ? 0 : 1;
        long sentAt;
        lock (_sentAt)
        {
            if (_sentTurn[mover] != turn) return;
            sentAt = _sentAt[mover];
            _sentTurn[mover] = 0;
        }
        stats.MoveReceived(sentAt, now);
    }

    private async Task Move()
    {
        var sentAt = Stopwatch.GetTimestamp();
        int player, turn;
        lock (_sentAt)
        {
            if (_busy)
            {
                stats.MoveSkipped();
                return;
            }
            _busy = true;
            turn = NextTurn();
            player = turn % 2 == 1 ? 0 : 1;
            _sentAt[player] = sentAt;
            _sentTurn[player] = turn;
        }
        stats.MoveSent(sentAt);
        try
        {
            if (!await SendMove(player, turn)) stats.CallFailed();
        }
        catch (Exception)
        {
            stats.CallFailed();
        }
        finally
        {
            lock (_sentAt) _busy = false;
        }
    }

    private static long Ticks(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);
}
