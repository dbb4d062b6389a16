namespace Korvex.Protocol;

/// <summary>Well-known lobby names.</summary>
public static class LobbyNames
{
    /// <summary>The default lobby: rooms created without a lobby and clients that joined none.</summary>
    public const string Default = "";
}
