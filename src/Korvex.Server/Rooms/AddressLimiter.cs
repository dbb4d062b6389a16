using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Rooms;

/// <summary>
/// Counts the open hub connections of each remote address, so one machine cannot hold thousands.
/// An IPv6 address counts by its /64 prefix, which one customer usually has whole.
/// </summary>
public sealed class AddressLimiter(IOptions<RoomsOptions> options)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<IPAddress, int> _open = [];

    /// <summary>Counts a new connection from <paramref name="address"/>; false, and nothing counted, when its address is at the limit.</summary>
    public bool TryOpen(IPAddress? address)
    {
        if (KeyOf(address) is not { } key) return true;
        lock (_lock)
        {
            var count = _open.GetValueOrDefault(key);
            if (count >= options.Value.MaxConnectionsPerAddress) return false;
            _open[key] = count + 1;
            return true;
        }
    }

    /// <summary>A connection that <see cref="TryOpen"/> counted has closed.</summary>
    public void Closed(IPAddress? address)
    {
        if (KeyOf(address) is not { } key) return;
        lock (_lock)
        {
            if (_open.TryGetValue(key, out var count) && count > 1) _open[key] = count - 1;
            else _open.Remove(key);
        }
    }

    /// <summary>What a connection counts under, or null when it is not counted (unknown, or loopback while exempt).</summary>
    private IPAddress? KeyOf(IPAddress? address)
    {
        if (address is null) return null;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (options.Value.ExemptLoopbackFromAddressLimit && IPAddress.IsLoopback(address)) return null;
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }
}
