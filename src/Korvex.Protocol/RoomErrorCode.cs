namespace Korvex.Protocol;

/// <summary>Result code of a room hub call; anything but <see cref="Ok"/> changed nothing.</summary>
public enum RoomErrorCode
{
    Ok = 0,
    /// <summary>An argument is missing, out of range or of the wrong form.</summary>
    Malformed = 1,
    /// <summary>The call needs a successful <c>Connect</c> on this connection first.</summary>
    NotConnected = 2,
    VersionMismatch = 3,
    RateLimited = 4,
    /// <summary>Too many entries, too long a text, or the event cache is full.</summary>
    TooLarge = 5,
    NotInRoom = 6,
    AlreadyInRoom = 7,
    RoomNotFound = 8,
    RoomFull = 9,
    RoomExists = 10,
    NoRandomRoom = 11,
    /// <summary>Writing another player's entries.</summary>
    Forbidden = 12,
    NotMaster = 13,
    /// <summary>Rejoin asked for a room in which this identity holds no place.</summary>
    NoPlace = 14,
    /// <summary>A message id older than the server still remembers; it was not applied.</summary>
    StaleMessage = 15,
    AlreadyConnected = 16,
    /// <summary>The connection came with an access token that is expired, forged or of no account; it is never taken as anonymous.</summary>
    Unauthorized = 17,
    /// <summary>A move the tile rules, the turn order or the match clock do not allow now; it is neither kept nor passed on.</summary>
    IllegalMove = 18,
    /// <summary>A result that disagrees with the server's own verdict on the match.</summary>
    ResultRefused = 19,
    /// <summary>The board of the match is already set, or the one sent is malformed or out of bounds.</summary>
    BoardRefused = 20,
    /// <summary>A ranked match cannot start: a player's balance does not cover the stake.</summary>
    StakeNotCovered = 21,
    /// <summary>Ranked rooms seat signed-in players only with signed-in players, and the others only with each other.</summary>
    PairingRefused = 22,
    Internal = 99,
}
