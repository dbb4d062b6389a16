using Korvex.Protocol;

namespace Korvex.Platform.Rooms;

/// <summary>Where and how the room client reaches the room server; the timings default to the contract's.</summary>
public sealed record RoomClientSettings
{
    public const string DefaultServerUrl = "http://127.0.0.1:5480/rooms";

    /// <summary>Settings-store key of the identity secret the server handed this profile.</summary>
    public const string IdentityKey = "RoomIdentity";

    /// <summary>The room hub's address.</summary>
    public string ServerUrl { get; init; } = DefaultServerUrl;

    /// <summary>
    /// The hub's address on the service's other nodes, separated by commas: a connection or repair that
    /// finds its node gone goes to the next. Empty for a service of one node.
    /// </summary>
    public string OtherServerUrls { get; init; } = "";

    /// <summary>Awaited before each connection attempt: the desktop program starts its local server here.</summary>
    public Func<Task>? BeforeConnect { get; init; }

    /// <summary>
    /// The signed-in account's access token, asked for before every connection attempt and repair, so a
    /// repaired connection carries a fresh one; null (or a null token) plays without an account.
    /// </summary>
    public Func<Task<string?>>? AccessToken { get; init; }

    /// <summary>
    /// How long a dropped connection is retried before the loss is reported; shorter than the server's
    /// player time-to-live, so that a repaired drop still finds the player's place.
    /// </summary>
    public TimeSpan RepairWindow { get; init; } = RoomTiming.Default.RepairWindow;

    /// <summary>The most room writes of a frame that go in one batch; more go in batches of their own. The server refuses longer ones (16 by default).</summary>
    public int MaxCallsPerBatch { get; init; } = 16;

    /// <summary>How often the server clock is sampled again.</summary>
    public TimeSpan ClockSyncInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How often this client pings when it has nothing else to send.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = RoomTiming.Default.KeepAlive;

    /// <summary>A server silent for this long counts as gone (and the connection is repaired).</summary>
    public TimeSpan ServerTimeout { get; init; } = RoomTiming.Default.ServerTimeout;

    /// <summary>How long the transport's own handshake may take.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = RoomTiming.Default.Handshake;

    /// <summary>These settings' timings as the contract states them.</summary>
    public RoomTiming Timing => RoomTiming.Default with
    {
        KeepAlive = KeepAliveInterval,
        ServerTimeout = ServerTimeout,
        Handshake = HandshakeTimeout,
        RepairWindow = RepairWindow,
    };
}
