using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>One lobby: its visible rooms still gathering players, oldest first, and the connections watching its list.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    Task Put(RoomInfo room);

    Task Remove(string roomName);

    /// <summary>Names of the oldest joinable rooms, for a random join to try in order.</summary>
    Task<string[]> Candidates(int count);

    Task<RoomList> List();

    /// <summary>Watches the list on behalf of <paramref name="player"/>'s grain, which is let go if the connection's node dies.</summary>
    Task Subscribe(string connectionId, string player);

    Task Unsubscribe(string connectionId);
}
