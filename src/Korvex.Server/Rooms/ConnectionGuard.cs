using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Connections;

namespace Korvex.Server.Rooms;

/// <summary>Connection middleware in front of the hub: counts each connection against its address and keeps it among the open ones, where the watchdog sees it.</summary>
public sealed class ConnectionGuard(AddressLimiter limiter, RoomConnections connections)
{
    public async Task Run(ConnectionContext connection, Func<Task> next)
    {
        var address = connection.GetHttpContext()?.Connection.RemoteIpAddress;
        var admitted = limiter.TryOpen(address);
        connections.Open(connection, admitted);
        try
        {
            await next();
        }
        finally
        {
            connections.Forget(connection);
            if (admitted) limiter.Closed(address);
        }
    }
}
