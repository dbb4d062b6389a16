using Microsoft.AspNetCore.SignalR.Client;

namespace Korvex.Platform.Rooms;

/// <summary>Reconnects (or makes a failed handshake again) quickly at first, then every two seconds, until the repair window has passed.</summary>
public sealed class RepairRetryPolicy(TimeSpan window) : IRetryPolicy
{
    private static readonly TimeSpan[] FirstDelays = [TimeSpan.Zero, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(1)];

    public TimeSpan? NextRetryDelay(RetryContext retryContext)
    {
        if (retryContext.ElapsedTime >= window)
        {
            return null;
        }
        return retryContext.PreviousRetryCount < FirstDelays.Length
            ? FirstDelays[retryContext.PreviousRetryCount]
            : TimeSpan.FromSeconds(2);
    }
}
