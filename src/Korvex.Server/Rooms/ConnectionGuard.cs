using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Connections;

namespace Korvex.Server.Rooms;

/// <summary>Connection middleware in front of the hub: counts each connection against its address and has the watchdog watch it.</summary>
public sealed class ConnectionGuard(AddressLimiter limiter, ConnectionWatchdog watchdog)
{
    public async Task Run(ConnectionContext connection, Func<Task> next)
    {
        var address = connection.GetHttpContext()?.Connection.RemoteIpAddress;
        var admitted = limiter.TryOpen(address);
        watchdog.Watch(connection, admitted);
        try
        {
            await next();
        }
        finally
        {
            watchdog.Forget(connection);
            if (admitted) limiter.Closed(address);
        }
    }
}
