namespace Korvex.Hosted;

/// <summary>Why the connection to the room service ended.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>The game asked for the disconnection.</summary>
    DisconnectByClientLogic,
    /// <summary>The server closed the connection on purpose (shutdown, refused client).</summary>
    DisconnectByServerLogic,
    /// <summary>No server answered at the configured address.</summary>
    ServerUnreachable,
    /// <summary>The server runs a different game version.</summary>
    InvalidGameVersion,
    /// <summary>The connection was lost and could not be repaired in time.</summary>
    ConnectionLost,
    /// <summary>The same player connected from another window or device, which plays from now on.</summary>
    OpenedElsewhere,
    /// <summary>The room server refused the account's access token (expired, revoked or not ours).</summary>
    AuthenticationFailed,
}
