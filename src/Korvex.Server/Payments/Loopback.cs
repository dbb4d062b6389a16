using System.Net;

namespace Korvex.Server.Payments;

/// <summary>Whether a request came in on a loopback address and from one; the emulator answers nothing else.</summary>
public static class Loopback
{
    public static bool Only(HttpContext context) =>
        context.Connection.LocalIpAddress is { } local && IPAddress.IsLoopback(local)
        && context.Connection.RemoteIpAddress is { } remote && IPAddress.IsLoopback(remote);
}
