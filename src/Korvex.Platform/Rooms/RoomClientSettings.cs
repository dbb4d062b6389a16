namespace Korvex.Platform.Rooms;

/// <summary>Where and how the room client reaches the room server.</summary>
public sealed record RoomClientSettings
{
    public const string DefaultServerUrl = "http://127.0.0.1:5480/rooms";

    /// <summary>Settings-store key of the identity secret the server handed this profile.</summary>
    public const string IdentityKey = "RoomIdentity";

    /// <summary>The room hub's address.</summary>
    public string ServerUrl { get; init; } = DefaultServerUrl;

    /// <summary>Awaited before each connection attempt: the desktop program starts its local server here.</summary>
    public Func<Task>? BeforeConnect { get; init; }

    /// <summary>
    /// How long a dropped connection is retried before the loss is reported; shorter than the server's
    /// player time-to-live, so that a repaired drop still finds the player's place.
    /// </summary>
    public TimeSpan RepairWindow { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>How often the server clock is sampled again.</summary>
    public TimeSpan ClockSyncInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Keep-alive and time-out: the server pings every 5 s and drops a client silent for 15 s.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(5);

    public TimeSpan ServerTimeout { get; init; } = TimeSpan.FromSeconds(15);
}
