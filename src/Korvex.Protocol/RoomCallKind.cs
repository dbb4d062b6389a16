namespace Korvex.Protocol;

/// <summary>What a <see cref="RoomCall"/> writes.</summary>
public enum RoomCallKind
{
    /// <summary>Merges <see cref="RoomCall.Entries"/> into the room's table (a null value removes the key).</summary>
    RoomEntries = 1,
    /// <summary>Merges <see cref="RoomCall.Entries"/> into the caller's table; <see cref="RoomCall.ActorNumber"/> is 0 or the caller's own.</summary>
    PlayerEntries = 2,
    /// <summary>Sets the room's scene to <see cref="RoomCall.Text"/>; master client only.</summary>
    Scene = 3,
    /// <summary>A room event with <see cref="RoomCall.EventCode"/> and <see cref="RoomCall.Entries"/> as content, optionally cached.</summary>
    Event = 4,
}
