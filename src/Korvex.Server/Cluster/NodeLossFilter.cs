using Microsoft.AspNetCore.SignalR;

namespace Korvex.Server.Cluster;

/// <summary>
/// Carries a hub call over the seconds after a node died: until the cluster declares it dead, calls to
/// grains it held are refused undelivered, and a moment later their grains open elsewhere. Such a call
/// is made again, for a bounded time. Only undelivered or unanswered calls are repeated, and the room
/// and player grains answer a repeated message id once, so nothing is applied twice.
/// </summary>
public sealed class NodeLossFilter(ClusterSettings settings) : IHubFilter
{
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(250);

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var started = TimeProvider.System.GetTimestamp();
        while (true)
        {
            try
            {
                return await next(context);
            }
            catch (Exception e) when (IsNodeLoss(e) && TimeProvider.System.GetElapsedTime(started) + Pause < settings.StorageRetry
                && !context.Context.ConnectionAborted.IsCancellationRequested)
            {
                await Task.Delay(Pause, context.Context.ConnectionAborted);
            }
        }
    }

    private static bool IsNodeLoss(Exception e) => e is OrleansMessageRejectionException or SiloUnavailableException;
}
