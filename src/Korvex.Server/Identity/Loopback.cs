using System.Net;

namespace Korvex.Server.Identity;

/// <summary>Checks that an address or a connection stays on this machine.</summary>
public static class Loopback
{
    /// <summary>An absolute http address whose host is a loopback IP literal (names such as localhost may resolve elsewhere).</summary>
    public static bool IsLoopbackHttp(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && IsLoopbackHost(uri);

    public static bool IsLoopbackHost(Uri uri) =>
        uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 && IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);

    /// <summary>Both ends of the connection on this machine.</summary>
    public static bool IsLoopback(ConnectionInfo connection) =>
        connection.RemoteIpAddress is { } remote && IPAddress.IsLoopback(remote)
        && connection.LocalIpAddress is { } local && IPAddress.IsLoopback(local);
}
