using Microsoft.AspNetCore.SignalR;

namespace Korvex.Server.Rooms;

/// <summary>
/// Closes a hub connection that opens once the server has begun to stop. SignalR closes the
/// connections open when stopping begins, but Kestrel accepts new ones until the web host stops;
/// a client repairing its connection at once gets one that nothing closes, which holds the web
/// host's stop, and the silo's after it, until the shutdown time runs out.
/// </summary>
public sealed class StoppingFilter(IHostApplicationLifetime lifetime) : IHubFilter
{
    public async Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        // After the hub's own start, so its close is paired with it. A connection that finds the server
        // still running here was open when stopping began, and SignalR closes it then.
        await next(context);
        if (lifetime.ApplicationStopping.IsCancellationRequested) context.Context.Abort();
    }
}
