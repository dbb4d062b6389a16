using Korvex.Protocol;

namespace Korvex.LoadTool;

/// <summary>Members of a room with a full event cache leave, keeping their places, and rejoin from scratch, again and again.</summary>
public sealed class RejoinFlood(string run) : FullRoomFlood(run)
{
    public override async Task Prepare(RoomPlayer[] clients, CancellationToken cancel)
    {
        await base.Prepare(clients, cancel);
        foreach (var client in clients) client.SnapshotSeen = Received;
    }

    public override async Task<bool> Step(RoomPlayer client, int step)
    {
        // The leave may be refused (over budget, or not in the room after a refused rejoin); the rejoin is what costs.
        await client.Hub.LeaveRoom(client.NextMessageId(), keepPlace: true);
        return (await client.Hub.RejoinRoom(client.NextMessageId(), Room, -1)).Code == RoomErrorCode.Ok;
    }
}
