namespace Korvex.Hosted;

/// <summary>Where the room client stands in its connection and matchmaking.</summary>
public enum ClientState
{
    /// <summary>Never connected since the client was created.</summary>
    NotYetConnected,
    Connecting,
    /// <summary>Connected and ready for matchmaking, outside any lobby or room.</summary>
    ConnectedToMaster,
    JoiningLobby,
    JoinedLobby,
    Joining,
    Joined,
    Leaving,
    Disconnecting,
    Disconnected,
}
