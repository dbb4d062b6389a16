namespace Korvex.Hosted;

/// <summary>A member of the current room (or the local player outside any room).</summary>
public interface IRoomPlayer
{
    /// <summary>Number within the room, from 1, kept across a rejoin; -1 outside a room.</summary>
    int ActorNumber { get; }

    string NickName { get; }

    bool IsLocal { get; }

    bool IsMasterClient { get; }

    /// <summary>The player left but keeps the place for a while and may come back.</summary>
    bool IsInactive { get; }

    /// <summary>The player's entry table; values are int, float, string, byte, bool or Vector3.</summary>
    IReadOnlyDictionary<string, object?> Entries { get; }
}
