using Korvex.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using System.Net;

namespace Korvex.LoadTool;

/// <summary>The bare relay as its own process, with the room server's transport settings.</summary>
public static class RelayServer
{
    public static async Task<int> Run(LoadOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Int("port", 5490)));
        builder.Services.AddSingleton<RelayPairs>();
        builder.Services
            .AddSignalR(hub =>
            {
                hub.MaximumReceiveMessageSize = 16 * 1024;
                hub.KeepAliveInterval = TimeSpan.FromSeconds(5);
                hub.ClientTimeoutInterval = TimeSpan.FromSeconds(15);
                hub.HandshakeTimeout = TimeSpan.FromSeconds(5);
            })
            .AddMessagePackProtocol(RoomWire.Apply);
        var app = builder.Build();
        app.MapGet("/healthz", () => "ok");
        app.MapHub<RelayHub>(RelayHub.Path);
        await app.RunAsync();
        return 0;
    }
}
