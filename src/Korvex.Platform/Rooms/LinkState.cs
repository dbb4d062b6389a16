namespace Korvex.Platform.Rooms;

/// <summary>Where the room client's connection to the server stands; the game sees only some of it (<see cref="Hosted.ClientState"/>).</summary>
public enum LinkState
{
    /// <summary>No connection: none made yet, or the last one ended and was reported.</summary>
    Closed,

    /// <summary>The transport is starting, or its first handshake is under way.</summary>
    Opening,

    /// <summary>Handshake done: calls go to the server as they are made.</summary>
    Ready,

    /// <summary>The transport dropped and is being reconnected within the repair window; calls wait.</summary>
    Reconnecting,

    /// <summary>A new transport is up: the room (or lobby) is being taken back before the waiting calls go.</summary>
    Rejoining,

    /// <summary>The game asked to disconnect; the transport is closing.</summary>
    Closing,
}
