using System.Net;
using System.Net.NetworkInformation;

namespace Korvex.Engine.Host;

/// <summary>
/// Whether the network is there: some interface other than loopback is up. The local server on the
/// loopback address is always reachable, network or not.
/// </summary>
public static class NetworkReachability
{
    /// <summary>True when an interface other than loopback (and tunnels without a link) is up.</summary>
    public static bool IsNetworkUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(IsExternalAndUp);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    /// <summary>Whether a host can be reached: always for loopback names and addresses, else when the network is up.</summary>
    public static bool IsReachable(string host) => IsLoopback(host) || IsNetworkUp();

    /// <summary>"localhost", 127.0.0.0/8 or ::1.</summary>
    public static bool IsLoopback(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    private static bool IsExternalAndUp(NetworkInterface nic) =>
        nic.OperationalStatus == OperationalStatus.Up
        && nic.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel);
}
