using System.Net.WebSockets;
using Microsoft.AspNetCore.Http.Connections.Client;

namespace Korvex.Platform.Rooms;

/// <summary>
/// Opens the hub's WebSocket on one node of a service that runs on several: the node that answered
/// last, else the next one that does. Every node serves the same rooms, so a repair after a node
/// died goes on with the player's room on another.
/// </summary>
public sealed class NodeFailover(IReadOnlyList<Uri> nodes)
{
    private int _current;

    /// <summary>The service's node addresses: the server address first, then the others named; null when there is only one.</summary>
    public static NodeFailover? For(RoomClientSettings settings)
    {
        var others = settings.OtherServerUrls.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (others.Length == 0) return null;
        return new NodeFailover([.. others.Prepend(settings.ServerUrl).Select(url => new Uri(url))]);
    }

    /// <summary>A <see cref="HttpConnectionOptions.WebSocketFactory"/>: tries each node once, from the current one on.</summary>
    public async ValueTask<WebSocket> Connect(WebSocketConnectionContext context, CancellationToken cancel)
    {
        var token = context.Options.AccessTokenProvider is { } provider ? await provider() : null;
        Exception? last = null;
        for (var tried = 0; tried < nodes.Count; tried++)
        {
            var index = (Volatile.Read(ref _current) + tried) % nodes.Count;
            var socket = new ClientWebSocket();
            foreach (var (name, value) in context.Options.Headers) socket.Options.SetRequestHeader(name, value);
            if (!string.IsNullOrEmpty(token)) socket.Options.SetRequestHeader("Authorization", $"Bearer {token}");
            try
            {
                await socket.ConnectAsync(OnNode(context.Uri, nodes[index]), cancel);
                Volatile.Write(ref _current, index);
                return socket;
            }
            catch (Exception e) when (e is WebSocketException or HttpRequestException && !cancel.IsCancellationRequested)
            {
                socket.Dispose();
                last = e;
            }
        }
        throw last ?? new WebSocketException("no node to connect to");
    }

    /// <summary>The address the client asked for, on <paramref name="node"/>'s host and port and path.</summary>
    private static Uri OnNode(Uri asked, Uri node) => new UriBuilder(asked)
    {
        Host = node.Host,
        Port = node.Port,
        Path = node.AbsolutePath,
        Scheme = node.Scheme is "https" or "wss" ? "wss" : "ws",
    }.Uri;
}
