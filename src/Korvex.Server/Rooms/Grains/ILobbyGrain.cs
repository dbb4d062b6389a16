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

    Task Subscribe(string connectionId);

    Task Unsubscribe(string connectionId);
}
