namespace Korvex.Server.Rooms;

/// <summary>A signed-in connection's player key and the display name it plays under (null: the account has none yet).</summary>
public sealed record HubAccount(string? Key, string? DisplayName)
{
    /// <summary>No token was given: the player proves itself with its identity secret.</summary>
    public static readonly HubAccount None = new(null, null);
}
