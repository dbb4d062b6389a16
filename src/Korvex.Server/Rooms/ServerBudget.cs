using Microsoft.Extensions.Options;

namespace Korvex.Server.Rooms;

/// <summary>
/// The budget every connection draws on for calls that build and send room state (joins,
/// rejoins, fetches): each connection's own budget bounds one caller, this bounds all of them
/// together, so many connections at once cannot crowd out the rooms already playing.
/// </summary>
public sealed class ServerBudget(IOptions<RoomsOptions> options, TimeProvider time)
{
    private readonly TokenBucket _bucket = new(options.Value.ExpensiveCallsPerSecond, options.Value.ExpensiveCallBurst, time);

    public bool TryTake() => _bucket.TryTake();

    /// <summary>What an expensive call turned out to send, in tokens beyond the one it took.</summary>
    public void Charge(double tokens) => _bucket.Charge(tokens);
}
