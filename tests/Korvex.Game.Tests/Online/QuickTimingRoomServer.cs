using System.Globalization;
using Korvex.Platform.Rooms;
using Korvex.Testing.Server;

namespace Korvex.Game.Tests.Online;

/// <summary>
/// The real room server with the timing contract a fifth of its own, in the same proportions: keep-alive,
/// time-out, the clients' repair window and a player time-to-live that covers it.
/// </summary>
public sealed class QuickTimingRoomServer() : LoopbackRoomServer(new Dictionary<string, string>
{
    ["Rooms:KeepAliveSeconds"] = Seconds(KeepAlive),
    ["Rooms:ClientTimeoutSeconds"] = Seconds(TimeOut),
    ["Rooms:HandshakeTimeoutSeconds"] = Seconds(Handshake),
    ["Rooms:ClientRepairWindowSeconds"] = Seconds(RepairWindow),
})
{
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan Handshake = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan RepairWindow = TimeSpan.FromSeconds(9);

    /// <summary>A freeze as long, against these timings, as 22 s is against the contract's own.</summary>
    public static readonly TimeSpan Freeze = TimeSpan.FromSeconds(4.4);

    /// <summary>The client side of the same contract.</summary>
    public static RoomClientSettings Client => new()
    {
        KeepAliveInterval = KeepAlive,
        ServerTimeout = TimeOut,
        HandshakeTimeout = Handshake,
        RepairWindow = RepairWindow,
    };

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString(CultureInfo.InvariantCulture);
}
