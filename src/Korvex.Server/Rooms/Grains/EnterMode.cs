namespace Korvex.Server.Rooms.Grains;

/// <summary>How a player asks to enter a room.</summary>
public enum EnterMode
{
    /// <summary>Join an existing room by name.</summary>
    Join,
    /// <summary>Join an existing room found by a random join: only visible rooms of the same lobby.</summary>
    Random,
    Create,
    JoinOrCreate,
}
