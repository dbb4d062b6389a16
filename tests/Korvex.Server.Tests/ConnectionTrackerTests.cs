/*
 * Takes one tracker through a start, two opens and two closes, moving a fake clock before each
 * read of IdleFor. Each step builds on the one before, so their order matters.
 */
using Korvex.Server.Rooms;
using Microsoft.Extensions.Time.Testing;

namespace Korvex.Server.Tests;

/// <summary>The idle clock behind the idle shutdown, on a clock the test moves.</summary>
public sealed class ConnectionTrackerTests
{
    [Fact]
    public void Idle_time_stands_at_zero_while_any_connection_is_open_and_counts_from_the_last_close()
    {
        var clock = new FakeTimeProvider();
        var tracker = new ConnectionTracker(clock);
        clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(TimeSpan.FromSeconds(3), tracker.IdleFor);

        tracker.Opened();
        tracker.Opened();
        clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(TimeSpan.Zero, tracker.IdleFor);

        // One of the two connections is still open, so ten more minutes add no idle time.
        tracker.Closed();
        clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(TimeSpan.Zero, tracker.IdleFor);

        tracker.Closed();
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(TimeSpan.FromSeconds(2), tracker.IdleFor);
    }
}
