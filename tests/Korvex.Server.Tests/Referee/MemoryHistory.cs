using System.Collections.Concurrent;
using Korvex.Protocol.Matches;
using Korvex.Server.Matches;

namespace Korvex.Server.Tests.Referee;

/// <summary>The match history in memory: what the referee recorded, by match id.</summary>
public sealed class MemoryHistory : IMatchHistory
{
    public ConcurrentDictionary<string, MatchRecord> Matches { get; } = new();

    public Task Record(MatchRecord match, CancellationToken cancel)
    {
        Matches.TryAdd(match.MatchId, match);
        return Task.CompletedTask;
    }

    public Task<MatchPage> List(string userId, string? after, int count, CancellationToken cancel) =>
        throw new NotSupportedException("the referee only records");
}
