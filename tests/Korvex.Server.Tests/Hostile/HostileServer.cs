using Korvex.Server.Rooms;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Korvex.Server.Tests.Hostile;

/// <summary>The room server with its connection watchdog on a clock the test moves; the rest of the server keeps real time.</summary>
public sealed class HostileServer : RoomServer
{
    public HostileServer() : this([]) { }

    internal HostileServer(Dictionary<string, string> settings) : base(settings) { }

    /// <summary>The watchdog's clock: it looks at its connections each time this passes a second.</summary>
    public FakeTimeProvider Clock { get; } = new();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        base.ConfigureWebHost(builder);
        builder.ConfigureTestServices(services => services.AddKeyedSingleton<TimeProvider>(ConnectionWatchdog.ClockKey, Clock));
    }
}
