using System.Globalization;

namespace Korvex.Protocol;

/// <summary>
/// The timings client and server must agree on: how often each side pings, when a silent peer
/// counts as gone, and how long the server keeps a dropped player's place against how long the
/// client keeps repairing the connection.
/// </summary>
public sealed record RoomTiming
{
    public static readonly RoomTiming Default = new();

    /// <summary>Each side sends at least this often, a ping when it has nothing else.</summary>
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Either side drops a peer it heard nothing from for this long.</summary>
    public TimeSpan ServerTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>A new connection's handshake and first <c>Connect</c> must come within this.</summary>
    public TimeSpan Handshake { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a client retries a dropped connection before it reports the loss.</summary>
    public TimeSpan RepairWindow { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>
    /// Slack on top of the repair window: the two sides may notice a drop up to a time-out apart,
    /// and the last attempt needs time to reach the room.
    /// </summary>
    public TimeSpan Margin { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The shortest player time-to-live with which a repaired connection still finds its place.</summary>
    public TimeSpan LeastPlayerTtl => RepairWindow + Margin;

    /// <summary>What breaks the contract for a server keeping places for <paramref name="playerTtl"/>, or null.</summary>
    public string? Problem(TimeSpan playerTtl) =>
        KeepAlive <= TimeSpan.Zero || Handshake <= TimeSpan.Zero || RepairWindow <= TimeSpan.Zero
            ? "keep-alive, handshake and repair window must be positive"
        : Margin < TimeSpan.Zero ? "the margin must not be negative"
        : ServerTimeout < 2 * KeepAlive
            ? $"the time-out ({Seconds(ServerTimeout)}) must be at least twice the keep-alive ({Seconds(KeepAlive)})"
        : Handshake > ServerTimeout
            ? $"the handshake time ({Seconds(Handshake)}) must not be longer than the time-out ({Seconds(ServerTimeout)})"
        : playerTtl < LeastPlayerTtl
            ? $"the player time-to-live ({Seconds(playerTtl)}) is shorter than the client's repair window ({Seconds(RepairWindow)}) plus the margin ({Seconds(Margin)})"
        : null;

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";
}
