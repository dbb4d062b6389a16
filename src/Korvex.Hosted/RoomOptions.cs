namespace Korvex.Hosted;

/// <summary>How a new room is set up. Mutable so that a kept options object can be adjusted between rooms.</summary>
public sealed class RoomOptions
{
    /// <summary>Visible rooms can be found by a random join; invisible ones only by their exact name.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Largest number of players, from 1 to the server's limit.</summary>
    public int MaxPlayers { get; set; } = 2;
}
