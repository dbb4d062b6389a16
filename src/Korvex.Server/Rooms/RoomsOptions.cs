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
    public double PlayerTtlSeconds { get; set; } = 60;

    /// <summary>Stop the process after this many seconds without any connection; 0 = never.</summary>
    public double IdleShutdownSeconds { get; set; }

    public int MaxPlayersPerRoom { get; set; } = 16;
    public int MaxEntriesPerTable { get; set; } = 64;
    public int MaxEntriesPerCall { get; set; } = 32;
    public int MaxKeyLength { get; set; } = 32;
    public int MaxStringLength { get; set; } = 1024;
    public int MaxNickNameLength { get; set; } = 32;
    public int MaxCachedEvents { get; set; } = 1000;

    /// <summary>Recent updates each room keeps for gap fetches and continuing rejoins.</summary>
    public int UpdateHistory { get; set; } = 512;

    /// <summary>Replies remembered per client session, for repeated message ids.</summary>
    public int RememberedReplies { get; set; } = 256;

    /// <summary>Most rooms one room list carries.</summary>
    public int MaxListedRooms { get; set; } = 100;

    /// <summary>Token bucket per connection: sustained calls per second and burst size.</summary>
    public double CallsPerSecond { get; set; } = 30;
    public int CallBurst { get; set; } = 60;

    /// <summary>SignalR transport limits, chosen for small game messages and quick drop detection.</summary>
    public int MaximumReceiveMessageSize { get; set; } = 16 * 1024;
    public double KeepAliveSeconds { get; set; } = 5;
    public double ClientTimeoutSeconds { get; set; } = 15;
    public double HandshakeTimeoutSeconds { get; set; } = 5;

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
        : CallsPerSecond <= 0 || KeepAliveSeconds <= 0 || HandshakeTimeoutSeconds <= 0 ? "rates and intervals must be positive"
        : ClientTimeoutSeconds < 2 * KeepAliveSeconds ? "ClientTimeoutSeconds must be at least twice KeepAliveSeconds"
        : OutboxCapacity < 16 ? "OutboxCapacity must be at least 16"
        : MaximumReceiveMessageSize < 1024 ? "MaximumReceiveMessageSize must be at least 1024"
        : !OpenLobbies().All(RoomNames.IsValidLobby) ? $"Lobbies must be names of 1 to {RoomNames.MaxLength} letters or digits, separated by commas"
        : MaxConnectionsPerAddress < 1 || ExpensiveCallsPerSecond <= 0 || ExpensiveCallBurst < 1 ? "connection and expensive-call limits must be positive"
        : null;
}
