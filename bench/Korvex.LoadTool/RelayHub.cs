using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Korvex.LoadTool;

/// <summary>
/// The floor to compare against, written as a bare relay would be: a move is sent by the client
/// without a reply and forwarded to the one partner's connection.
/// </summary>
public sealed class RelayHub(RelayPairs pairs) : Hub
{
    public const string Path = "/relay";
    public const string Moved = "Moved";

    public void Join(string name) => pairs.Join(name, Context.ConnectionId);

    public Task Move(Dictionary<string, EntryValue?> content) =>
        pairs.PartnerOf(Context.ConnectionId) is { } partner ? Clients.Client(partner).SendAsync(Moved, content) : Task.CompletedTask;

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        pairs.Leave(Context.ConnectionId);
        return Task.CompletedTask;
    }
}
