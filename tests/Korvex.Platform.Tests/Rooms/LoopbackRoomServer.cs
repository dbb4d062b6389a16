using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Platform.Tests.Rooms;

/// <summary>The real room server on a loopback port, with a short player time-to-live.</summary>
public sealed class LoopbackRoomServer : WebApplicationFactory<Program>
{
    public LoopbackRoomServer()
    {
        UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        StartServer();
        var address = Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    public int Port { get; }

    public string HubUrl => $"http://127.0.0.1:{Port}/rooms";

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("Rooms:PlayerTtlSeconds", "20");
        builder.UseSetting("Rooms:SiloPort", FreePort().ToString(CultureInfo.InvariantCulture));
        builder.UseSetting("Rooms:GatewayPort", FreePort().ToString(CultureInfo.InvariantCulture));
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
