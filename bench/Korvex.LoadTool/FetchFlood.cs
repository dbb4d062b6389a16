using Korvex.Protocol;

namespace Korvex.LoadTool;

/// <summary>Members of a room with a full event cache ask for everything since the start, again and again.</summary>
public sealed class FetchFlood(string run) : FullRoomFlood(run)
{
    public override async Task<bool> Step(RoomPlayer client, int step)
    {
        var reply = await client.Hub.FetchSince(0);
        Received(reply);
        return reply.Code == RoomErrorCode.Ok;
    }
}
