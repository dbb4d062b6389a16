/*
 * Pins the timing rules that server settings must meet, at the values where they begin to fail.
 * The theory passes command-line settings to RoomServerApp.Build, which either returns an app or
 * throws with the broken rule in its message. The last test asks RoomTiming directly, without
 * building a server.
 */
using Korvex.Protocol;
using Korvex.Server.Hosting;

namespace Korvex.Server.Tests;

/// <summary>The server starts only on settings that keep the timing contract with its clients.</summary>
public sealed class TimingTests
{
    /// <summary>
    /// A null problem means the settings must be accepted; otherwise it is a fragment of the
    /// refusal. Unset values keep their defaults, so 60 s just meets 45 + 15 and 59 s does not, and
    /// a 9 s time-out falls short of twice 5 s.
    /// </summary>
    public static TheoryData<string[], string?> Settings => new()
    {
        { [], null },
        { ["--Rooms:PlayerTtlSeconds=60"], null },
        { ["--Rooms:PlayerTtlSeconds=59"], "the player time-to-live (59 s) is shorter than the client's repair window (45 s) plus the margin (15 s)" },
        { ["--Rooms:PlayerTtlSeconds=0"], "the player time-to-live (0 s) is shorter" },
        { ["--Rooms:PlayerTtlSeconds=20", "--Rooms:ClientRepairWindowSeconds=10", "--Rooms:TimingMarginSeconds=10"], null },
        { ["--Rooms:PlayerTtlSeconds=20", "--Rooms:ClientRepairWindowSeconds=10", "--Rooms:TimingMarginSeconds=11"], "is shorter than the client's repair window (10 s) plus the margin (11 s)" },
        { ["--Rooms:ClientTimeoutSeconds=9"], "the time-out (9 s) must be at least twice the keep-alive (5 s)" },
        { ["--Rooms:HandshakeTimeoutSeconds=16"], "the handshake time (16 s) must not be longer than the time-out (15 s)" },
        { ["--Rooms:TimingMarginSeconds=-1"], "the margin must not be negative" },
        { ["--Rooms:ClientRepairWindowSeconds=0"], "repair window must be positive" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public async Task The_server_refuses_to_start_on_settings_that_break_the_timing_contract(string[] args, string? problem)
    {
        if (problem is null)
        {
            // Port 0 lets the system choose a free port, and disposal releases the built app.
            await using var app = RoomServerApp.Build([.. args, "--urls=http://127.0.0.1:0"]);
            return;
        }
        var refused = Assert.Throws<InvalidOperationException>(() => RoomServerApp.Build(args));
        Assert.StartsWith("Rooms: timing: ", refused.Message);
        Assert.Contains(problem, refused.Message);
    }

    [Fact]
    public void The_default_contract_holds_with_the_least_time_to_live_and_not_below_it()
    {
        var timing = RoomTiming.Default;
        Assert.Null(timing.Problem(timing.LeastPlayerTtl));
        // One millisecond less must already be a problem, which makes LeastPlayerTtl the exact
        // boundary.
        Assert.NotNull(timing.Problem(timing.LeastPlayerTtl - TimeSpan.FromMilliseconds(1)));
    }
}
