using Korvex.Hosted;
using Korvex.Protocol.Matches;

namespace Korvex.Platform.Matches;

/// <summary>A refereed match record turned to the signed-in player's view, checked on the way: the reply is outside input.</summary>
internal static class PlayedMatches
{
    /// <summary>Longest nick name kept; a longer one is cut.</summary>
    public const int MaxNameLength = 32;

    /// <summary>More moves than any board has tiles.</summary>
    public const int MaxMoves = 1024;

    /// <summary>The match as the account saw it, or null when the account did not play in it or the record is malformed.</summary>
    public static PlayedMatch? From(MatchRecord record, string userId)
    {
        if (record is not { MatchId: not null, Players: { Count: 2 } players, Moves: { Count: <= MaxMoves } moves })
        {
            return null;
        }
        var mine = players.FirstOrDefault(p => p?.UserId == userId);
        var other = players.FirstOrDefault(p => p is not null && p != mine);
        if (mine is null || other is null || mine.Actor == other.Actor || moves.Any(m => m is null || m.Column < 0 || m.Row < 0 || (m.Actor != mine.Actor && m.Actor != other.Actor)))
        {
            return null;
        }
        var outcome = record.WinnerActor switch
        {
            null => MatchOutcome.Draw,
            var w when w == mine.Actor => MatchOutcome.Won,
            var w when w == other.Actor => MatchOutcome.Lost,
            _ => (MatchOutcome?)null,
        };
        MatchEnding? ending = record.End switch
        {
            MatchEnd.FiveInARow => MatchEnding.FiveInARow,
            MatchEnd.Resigned => MatchEnding.Resigned,
            MatchEnd.Abandoned => MatchEnding.Abandoned,
            MatchEnd.TimeOut => MatchEnding.TimeOut,
            MatchEnd.NoMovesLeft => MatchEnding.NoMovesLeft,
            MatchEnd.Interrupted => MatchEnding.Interrupted,
            _ => null,
        };
        if (outcome is null || ending is null)
        {
            return null;
        }
        return new PlayedMatch(
            record.MatchId,
            record.EndedAt,
            Name(mine.NickName),
            Name(other.NickName),
            outcome.Value,
            ending.Value,
            record.Ranked,
            Math.Max(0, record.Stake),
            [.. moves.Select(m => new PlayedMove(m.Turn, m.Actor == mine.Actor, m.Column, m.Row, m.Number))],
            record.Board);
    }

    private static string Name(string? nickName)
    {
        var name = (nickName ?? "").Trim();
        return name.Length <= MaxNameLength ? name : name[..MaxNameLength];
    }
}
