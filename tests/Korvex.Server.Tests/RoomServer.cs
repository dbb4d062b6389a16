using System.Globalization;
using Korvex.Testing.Server;

namespace Korvex.Server.Tests;

/// <summary>The real server on a loopback port, with a player time-to-live short enough to run out in a test.</summary>
public class RoomServer : LoopbackRoomServer
{
    public const double TtlSeconds = 2;

    public RoomServer() : this([]) { }

    protected RoomServer(Dictionary<string, string> settings) : base(WithTtl(settings)) { }

    // The short time-to-live unless a test asks for its own.
    private static Dictionary<string, string> WithTtl(Dictionary<string, string> settings)
    {
        // These clients never repair a connection, so the timing check allows the short time-to-live.
        var all = new Dictionary<string, string>
        {
            ["Rooms:PlayerTtlSeconds"] = TtlSeconds.ToString(CultureInfo.InvariantCulture),
            ["Rooms:ClientRepairWindowSeconds"] = "1",
            ["Rooms:TimingMarginSeconds"] = "1",
        };
        foreach (var (key, value) in settings)
        {
            all[key] = value;
        }
        return all;
    }
}
