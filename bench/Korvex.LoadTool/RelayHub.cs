using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR;

namespace Korvex.LoadTool;

/// <summary>The floor to compare against: a hub that only forwards a move to the other member of a group.</summary>
public sealed class RelayHub : Hub
{
    public const string Path = "/relay";
    public const string Moved = "Moved";

    public Task Join(string group) => Groups.AddToGroupAsync(Context.ConnectionId, group);

    public Task Move(string group, Dictionary<string, EntryValue?> content) => Clients.OthersInGroup(group).SendAsync(Moved, content);
}
