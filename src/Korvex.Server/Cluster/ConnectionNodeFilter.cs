using Microsoft.AspNetCore.SignalR;

namespace Korvex.Server.Cluster;

/// <summary>Marks every hub call's grain calls with this node (see <see cref="ConnectionNode"/>).</summary>
public sealed class ConnectionNodeFilter(ILocalSiloDetails silo) : IHubFilter
{
    public ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        ConnectionNode.Set(silo.SiloAddress);
        return next(context);
    }

    public Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        ConnectionNode.Set(silo.SiloAddress);
        return next(context, exception);
    }
}
