using Korvex.Server.Rooms;
using Microsoft.Extensions.Time.Testing;

namespace Korvex.Server.Tests;

/// <summary>When a connection's refusals make it a client that does not back off, on a clock the test moves.</summary>
public sealed class ConnectionBudgetTests
{
    private static readonly RoomsOptions Options = new() { CallBurst = 1, CallsPerSecond = 1, AbusiveRefusals = 3, AbusiveRefusalSeconds = 10 };

    [Fact]
    public void Refusals_close_together_mark_the_connection_and_refusals_spread_out_do_not()
    {
        var clock = new FakeTimeProvider();
        var budget = new ConnectionBudget(Options, clock);
        Assert.True(budget.TryTake(1));
        Assert.False(budget.TryTake(1));

        // Two refusals, then the window runs out: the count starts again.
        Assert.False(budget.Refused());
        clock.Advance(TimeSpan.FromSeconds(9));
        Assert.False(budget.Refused());
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.False(budget.Refused());
        Assert.False(budget.Refused());

        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.True(budget.Refused());
    }

    [Fact]
    public void The_budget_refills_with_time_and_a_charge_can_leave_it_in_debt()
    {
        var clock = new FakeTimeProvider();
        var budget = new ConnectionBudget(Options, clock);
        budget.Charge(2);
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.False(budget.TryTake(1));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(budget.TryTake(1));
    }
}
