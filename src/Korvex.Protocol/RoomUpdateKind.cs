namespace Korvex.Protocol;

/// <summary>What a <see cref="RoomUpdate"/> reports.</summary>
public enum RoomUpdateKind
{
    /// <summary>A player entered or came back (<see cref="RoomUpdate.Player"/>).</summary>
    PlayerEntered = 1,
    /// <summary>A player became inactive and may come back within the time-to-live.</summary>
    PlayerInactive = 2,
    /// <summary>A player's place is gone (left, or the time-to-live ran out).</summary>
    PlayerLeft = 3,
    MasterChanged = 4,
    /// <summary>Room entries merged (<see cref="RoomUpdate.Entries"/>; a null value removes the key).</summary>
    RoomEntries = 5,
    /// <summary>Entries of player <see cref="RoomUpdate.Actor"/> merged.</summary>
    PlayerEntries = 6,
    /// <summary>Player <see cref="RoomUpdate.Actor"/> has the nick name <see cref="RoomUpdate.Text"/>.</summary>
    NickName = 7,
    /// <summary>The room's scene is now <see cref="RoomUpdate.Text"/>.</summary>
    Scene = 8,
    /// <summary>A room event from <see cref="RoomUpdate.Actor"/> with code and content.</summary>
    Event = 9,
}
