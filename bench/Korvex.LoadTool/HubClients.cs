using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.LoadTool;

/// <summary>
/// Hub connections with the game client's settings: MessagePack, 5 s keep-alive, 15 s server
/// time-out. They go straight to WebSockets: negotiating first leaves a second, pooled HTTP
/// connection open per client, which would double the sockets the server holds.
/// </summary>
public static class HubClients
{
    public static HubConnection Build(string url) =>
        new HubConnectionBuilder()
            .WithUrl(url, HttpTransportType.WebSockets, o => o.SkipNegotiation = true)
            .AddMessagePackProtocol()
            .WithKeepAliveInterval(TimeSpan.FromSeconds(5)).WithServerTimeout(TimeSpan.FromSeconds(15)).Build();
}
