using Korvex.Protocol.Matches;

namespace Korvex.Server.Matches;

/// <summary>The finished online matches, kept for the players' history.</summary>
public interface IMatchHistory
{
    /// <summary>Keeps a finished match; recording the same match id again changes nothing.</summary>
    Task Record(MatchRecord match, CancellationToken cancel);

    /// <summary>The matches an account played, newest first, starting after <paramref name="after"/> (a page's <see cref="MatchPage.Next"/>).</summary>
    Task<MatchPage> List(string userId, string? after, int count, CancellationToken cancel);
}
