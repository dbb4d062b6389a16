using System.Collections.Frozen;
using Korvex.Protocol;

namespace Korvex.Server.Rooms;

/// <summary>Settings of the room service, bound from the "Rooms" configuration section.</summary>
public sealed class RoomsOptions
{
    public const string Section = "Rooms";

    private FrozenSet<string>? _openLobbies;

    /// <summary>The only game version accepted on connect.</summary>
    public string GameVersion { get; set; } = "1";

    /// <summary>How long an inactive player keeps its place.</summary>
    public double PlayerTtlSeconds { get; set; } = RoomTiming.Default.LeastPlayerTtl.TotalSeconds;

    /// <summary>Stop the process after this many seconds without any connection; 0 = never.</summary>
    public double IdleShutdownSeconds { get; set; }

    public int MaxPlayersPerRoom { get; set; } = 16;
    public int MaxEntriesPerTable { get; set; } = 64;
    public int MaxEntriesPerCall { get; set; } = 32;
    public int MaxKeyLength { get; set; } = 32;
    public int MaxStringLength { get; set; } = 1024;
    public int MaxNickNameLength { get; set; } = 32;

    /// <summary>Most room calls one <c>SendRoomCalls</c> carries.</summary>
    public int MaxCallsPerBatch { get; set; } = 16;

    /// <summary>A room's event cache holds at most this many events and this many bytes (packed).</summary>
    public int MaxCachedEvents { get; set; } = 1000;
    public int MaxCachedEventBytes { get; set; } = 256 * 1024;

    /// <summary>One page of a replay or fetch answer: at most this many updates and, past the first, bytes.</summary>
    public int ReplayPageUpdates { get; set; } = 256;
    public int ReplayPageBytes { get; set; } = 64 * 1024;

    /// <summary>
    /// Recent updates each room keeps for gap fetches and continuing rejoins: a match makes a few a
    /// second at most, so this covers a player away for the whole time-to-live; one away longer gets
    /// a snapshot.
    /// </summary>
    public int UpdateHistory { get; set; } = 256;

    /// <summary>
    /// Replies remembered per client session, for repeated message ids. A client sends again only the
    /// calls that were under way when its connection dropped, and it has no more than a few under way.
    /// </summary>
    public int RememberedReplies { get; set; } = CallWindow.RememberedReplies;

    /// <summary>Most rooms one room list carries.</summary>
    public int MaxListedRooms { get; set; } = 100;

    /// <summary>Token bucket per connection: sustained calls per second and burst size.</summary>
    public double CallsPerSecond { get; set; } = 30;
    public int CallBurst { get; set; } = 60;

    /// <summary>A connection refused this many times within this many seconds is closed: it is not backing off.</summary>
    public int AbusiveRefusals { get; set; } = 200;
    public double AbusiveRefusalSeconds { get; set; } = 10;

    /// <summary>A call that makes the server send a lot costs one token more per this many bytes and per this many updates.</summary>
    public int BytesPerToken { get; set; } = 8 * 1024;
    public int UpdatesPerToken { get; set; } = 32;

    /// <summary>SignalR transport limits, chosen for small game messages and quick drop detection.</summary>
    public int MaximumReceiveMessageSize { get; set; } = 16 * 1024;
    public double KeepAliveSeconds { get; set; } = RoomTiming.Default.KeepAlive.TotalSeconds;
    public double ClientTimeoutSeconds { get; set; } = RoomTiming.Default.ServerTimeout.TotalSeconds;
    public double HandshakeTimeoutSeconds { get; set; } = RoomTiming.Default.Handshake.TotalSeconds;

    /// <summary>How long the clients this server serves keep repairing a dropped connection, and the slack on top.</summary>
    public double ClientRepairWindowSeconds { get; set; } = RoomTiming.Default.RepairWindow.TotalSeconds;
    public double TimingMarginSeconds { get; set; } = RoomTiming.Default.Margin.TotalSeconds;

    /// <summary>Callbacks queued for one connection before it counts as not reading and is closed.</summary>
    public int OutboxCapacity { get; set; } = 1024;

    /// <summary>Ports of the co-hosted Orleans silo (localhost clustering).</summary>
    public int SiloPort { get; set; } = 11111;
    public int GatewayPort { get; set; } = 30000;

    /// <summary>The named lobbies clients may use, separated by commas; the default lobby is always open.</summary>
    public string Lobbies { get; set; } = "Free";

    /// <summary>Open connections one remote address may hold (an IPv6 address counts by its /64 prefix).</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>Loopback clients (the embedded server's windows, the load tool) are not held to the per-address limit.</summary>
    public bool ExemptLoopbackFromAddressLimit { get; set; } = true;

    /// <summary>Budget shared by all connections for calls that build and send room state (joins, rejoins, fetches): per second and burst.</summary>
    public double ExpensiveCallsPerSecond { get; set; } = 1000;
    public int ExpensiveCallBurst { get; set; } = 2000;

    public TimeSpan PlayerTtl => TimeSpan.FromSeconds(PlayerTtlSeconds);

    /// <summary>The timing contract these settings state.</summary>
    public RoomTiming Timing => new()
    {
        KeepAlive = TimeSpan.FromSeconds(KeepAliveSeconds),
        ServerTimeout = TimeSpan.FromSeconds(ClientTimeoutSeconds),
        Handshake = TimeSpan.FromSeconds(HandshakeTimeoutSeconds),
        RepairWindow = TimeSpan.FromSeconds(ClientRepairWindowSeconds),
        Margin = TimeSpan.FromSeconds(TimingMarginSeconds),
    };

    /// <summary>Whether clients may name this lobby: the default one and those listed in <see cref="Lobbies"/>.</summary>
    public bool IsOpenLobby(string? lobby) => lobby is not null && OpenLobbies().Contains(lobby);

    private FrozenSet<string> OpenLobbies() => _openLobbies ??=
        Lobbies.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Append(LobbyNames.Default).ToFrozenSet(StringComparer.Ordinal);

    /// <summary>What is out of range, or null when the settings can be used.</summary>
    public string? Problem() =>
        string.IsNullOrEmpty(GameVersion) ? "GameVersion is empty"
        : PlayerTtlSeconds < 0 || IdleShutdownSeconds < 0 ? "PlayerTtlSeconds and IdleShutdownSeconds must not be negative"
        : MaxPlayersPerRoom is < 1 or > byte.MaxValue ? "MaxPlayersPerRoom must be 1 to 255"
        : Math.Min(Math.Min(MaxEntriesPerTable, MaxEntriesPerCall), Math.Min(MaxKeyLength, MaxStringLength)) < 1 ? "entry limits must be positive"
        : Math.Min(Math.Min(UpdateHistory, RememberedReplies), Math.Min(MaxListedRooms, CallBurst)) < 1 ? "history, reply, list and burst sizes must be positive"
        : RememberedReplies <= CallWindow.UnderWay ? $"RememberedReplies must be above the {CallWindow.UnderWay} calls a client has under way"
        : Math.Min(Math.Min(MaxCallsPerBatch, MaxCachedEvents), Math.Min(MaxCachedEventBytes, Math.Min(ReplayPageUpdates, ReplayPageBytes))) < 1
            ? "batch, cache and page sizes must be positive"
        : CallsPerSecond <= 0 || BytesPerToken < 1 || UpdatesPerToken < 1 ? "call rates and costs must be positive"
        : AbusiveRefusals < 1 || AbusiveRefusalSeconds <= 0 ? "AbusiveRefusals and AbusiveRefusalSeconds must be positive"
        : OutboxCapacity < 16 ? "OutboxCapacity must be at least 16"
        : MaximumReceiveMessageSize < 1024 ? "MaximumReceiveMessageSize must be at least 1024"
        : !OpenLobbies().All(RoomNames.IsValidLobby) ? $"Lobbies must be names of 1 to {RoomNames.MaxLength} letters or digits, separated by commas"
        : MaxConnectionsPerAddress < 1 || ExpensiveCallsPerSecond <= 0 || ExpensiveCallBurst < 1 ? "connection and expensive-call limits must be positive"
        : Timing.Problem(PlayerTtl) is { } timing ? $"timing: {timing} (PlayerTtlSeconds, KeepAliveSeconds, ClientTimeoutSeconds, HandshakeTimeoutSeconds, ClientRepairWindowSeconds, TimingMarginSeconds)"
        : null;
}
