using System.Net;
using Korvex.Server.Rooms;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Tests;

/// <summary>Which connections count as one address: an IPv4 address however written, an IPv6 address by its /64.</summary>
public sealed class AddressLimiterTests
{
    public static TheoryData<string, string, bool> Pairs => new()
    {
        { "203.0.113.7", "203.0.113.7", true },
        { "203.0.113.7", "::ffff:203.0.113.7", true },
        { "203.0.113.7", "203.0.113.8", false },
        { "2001:db8:1:2::1", "2001:db8:1:2:ffff:0:0:9", true },
        { "2001:db8:1:2::1", "2001:db8:1:3::1", false },
        { "::1", "::1", false },
        { "127.0.0.1", "::ffff:127.0.0.1", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void With_one_connection_per_address_a_second_one_is_refused_only_from_the_same_address(string first, string second, bool same)
    {
        var limiter = new AddressLimiter(Options.Create(new RoomsOptions { MaxConnectionsPerAddress = 1 }));
        Assert.True(limiter.TryOpen(IPAddress.Parse(first)));
        Assert.Equal(!same, limiter.TryOpen(IPAddress.Parse(second)));
    }

    [Fact]
    public void Without_the_loopback_exemption_loopback_counts_like_any_address()
    {
        var limiter = new AddressLimiter(Options.Create(new RoomsOptions { MaxConnectionsPerAddress = 1, ExemptLoopbackFromAddressLimit = false }));
        Assert.True(limiter.TryOpen(IPAddress.Loopback));
        Assert.False(limiter.TryOpen(IPAddress.Parse("::ffff:127.0.0.1")));
        limiter.Closed(IPAddress.Loopback);
        Assert.True(limiter.TryOpen(IPAddress.Loopback));
    }
}
