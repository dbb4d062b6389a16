namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// Where rooms are kept beyond their node, so that a room whose node died opens elsewhere as it was.
/// A room writes after each accepted change and before anybody is told of it.
/// </summary>
public interface IRoomJournal
{
    /// <summary>False on a single node, where a room lives and dies with the only process: nothing is written.</summary>
    bool IsDurable { get; }

    Task<RoomRecord?> Load(string room);

    /// <summary>Replaces the head, appends the updates (keeping the newest <paramref name="historyLimit"/>) and the cached events, in one step.</summary>
    Task Append(string room, RoomRecord changes, int historyLimit);

    Task Remove(string room);
}
