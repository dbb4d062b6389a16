using Korvex.Protocol;

namespace Korvex.LoadTool;

/// <summary>Every step names a lobby to join, or a room to join, that nobody made: each name used once.</summary>
public sealed class NameFlood(string run, bool lobbies) : Flood
{
    public override int DefaultClients => 20;

    public override async Task<bool> Step(RoomPlayer client, int step)
    {
        var name = $"{run}n{step}";
        var reply = lobbies ? await client.Hub.JoinLobby(client.NextMessageId(), name) : await client.Hub.JoinRoom(client.NextMessageId(), name);
        return reply.Code == RoomErrorCode.Ok;
    }
}
