using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Server.Tests;

/// <summary>The real server on a loopback port, with a short player time-to-live and its own silo ports.</summary>
public class RoomServer : WebApplicationFactory<Program>
{
    public const double TtlSeconds = 2;
    private readonly Dictionary<string, string> _settings;

    public RoomServer() : this([]) { }

    protected RoomServer(Dictionary<string, string> settings)
    {
        _settings = new Dictionary<string, string>
        {
            ["Rooms:PlayerTtlSeconds"] = TtlSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Rooms:SiloPort"] = FreePort().ToString(),
            ["Rooms:GatewayPort"] = FreePort().ToString(),
        };
        foreach (var (key, value) in settings) _settings[key] = value;
        UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        StartServer();
        var addresses = Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        HubUrl = addresses.Addresses.First() + "/rooms";
    }

    public string HubUrl { get; }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (key, value) in _settings) builder.UseSetting(key, value);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
