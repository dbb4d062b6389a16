using Korvex.Protocol;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Korvex.LoadTool;

/// <summary>
/// Hub connections with the game client's settings (the room hub's builder: MessagePack and the
/// timing contract's keep-alive and time-out), for the room server and the relay alike. They go
/// straight to WebSockets: negotiating first leaves a second, pooled HTTP connection open per
/// client, which would double the sockets the server holds.
/// </summary>
public static class HubClients
{
    /// <param name="accessToken">The account's token, asked for when the connection opens; null plays without an account.</param>
    public static HubConnection Build(string url, Func<string?>? accessToken = null) =>
        RoomHubClient.Builder(RoomTiming.Default)
            .WithUrl(url, HttpTransportType.WebSockets, o =>
            {
                o.SkipNegotiation = true;
                if (accessToken is not null) o.AccessTokenProvider = () => Task.FromResult(accessToken());
            })
            .Build();

    public static RoomHubClient Room(string url, Func<string?>? accessToken = null) => new(Build(url, accessToken));
}
