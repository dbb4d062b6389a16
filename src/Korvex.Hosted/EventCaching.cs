namespace Korvex.Hosted;

/// <summary>Whether a room event is kept in the room's event cache for players who join later.</summary>
public enum EventCaching
{
    DoNotCache,
    AddToRoomCache,
}
