namespace Korvex.Hosted;

/// <summary>The codes of <see cref="IRoomCallbacks.OnRoomCallRefused"/> that the match reacts to; the room service's own numbers.</summary>
public static class RoomRefusals
{
    /// <summary>A move the rules, the turn order or the match clock do not allow now.</summary>
    public const int IllegalMove = 18;

    /// <summary>A result that disagrees with the server's verdict.</summary>
    public const int ResultRefused = 19;

    /// <summary>A ranked match could not start: a balance does not cover the stake.</summary>
    public const int StakeNotCovered = 21;
}
