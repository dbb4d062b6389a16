using System.Globalization;
using Korvex.Testing.Server;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Platform.Tests.Rooms;

/// <summary>The real room server with replay pages of three updates, counting the hub calls it is sent.</summary>
public sealed class CountingRoomServer() : LoopbackRoomServer(new Dictionary<string, string> { ["Rooms:ReplayPageUpdates"] = PageUpdates.ToString(CultureInfo.InvariantCulture) })
{
    public const int PageUpdates = 3;

    // Initialised before the base constructor starts the server and configures it.
    public HubInvocations Invocations { get; } = new();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        base.ConfigureWebHost(builder);
        builder.ConfigureServices(services => services.Configure<HubOptions>(o => o.AddFilter(Invocations)));
    }
}
