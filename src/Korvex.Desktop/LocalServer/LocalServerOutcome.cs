namespace Korvex.Desktop.LocalServer;

/// <summary>What making sure of the room server came to.</summary>
internal enum LocalServerOutcome
{
    /// <summary>The address is not a local one this program serves; it is used as it is.</summary>
    Remote,

    /// <summary>A server already answered there.</summary>
    AlreadyRunning,

    /// <summary>This program started the server and it answers.</summary>
    Started,

    /// <summary>The server this program started gave way to one started at the same time elsewhere, which answers.</summary>
    JoinedOther,

    /// <summary>Nothing answers; connecting will report the server as unreachable.</summary>
    Failed,
}
