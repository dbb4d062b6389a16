/*
 * Checks starting and stopping of routines on two components of a headless game. Most tests start
 * Ticker routines that write numbered steps into a shared list, run some frames and compare the
 * list. A step with number 0 comes from starting the routine, and each later number from one
 * frame, so the list shows exactly when a routine was still alive.
 */
using Korvex.Engine.Routines;
using Korvex.Engine.Tests.Core;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Routines;

/// <summary>Starting runs a routine up to its first wait; stopping ends it for good.</summary>
public sealed class RoutineControlTests
{
    private readonly HeadlessGame _game = new();
    private readonly Probe _owner;
    private readonly Probe _other;

    public RoutineControlTests()
    {
        _owner = _game.Host.CreateObject("owner").AddComponent<Probe>();
        _other = _game.Host.CreateObject("other").AddComponent<Probe>();
        // One frame has passed before a test starts its routines, so they are started between
        // frames.
        _game.Frame();
    }

    /// <summary>
    /// Never ends by itself, so it leaves the game only by being stopped. An iterator body does not
    /// run until it is first advanced, so "0" appears only once the routine is started.
    /// </summary>
    private static IEnumerator<object?> Ticker(List<string> steps, string name)
    {
        steps.Add($"{name} 0");
        for (var i = 1; ; i++)
        {
            yield return null;
            steps.Add($"{name} {i}");
        }
    }

    [Fact]
    public void A_started_routine_runs_at_once_up_to_its_first_wait()
    {
        var steps = new List<string>();

        _owner.StartRoutine(Ticker(steps, "a"));

        Assert.Equal(["a 0"], steps);
        _game.Frame();
        Assert.Equal(["a 0", "a 1"], steps);
    }

    [Fact]
    public void A_routine_that_ends_is_no_longer_running()
    {
        var routine = _owner.StartRoutine(Once());

        _game.Frame();

        Assert.False(routine.IsRunning);
        // The finished routine must also have left the game's list, not just be marked as ended.
        Assert.Equal(0, _game.Host.Routines.Count);

        static IEnumerator<object?> Once()
        {
            // Even a wait of zero seconds holds the routine until the next frame; without a wait
            // it would already end during the start.
            yield return Wait.Seconds(0f);
        }
    }

    [Fact]
    public void Stopping_one_routine_ends_only_that_one()
    {
        var steps = new List<string>();
        var stopped = _owner.StartRoutine(Ticker(steps, "a"));
        var kept = _owner.StartRoutine(Ticker(steps, "b"));

        _owner.StopRoutine(stopped);
        _game.Frames(2);

        Assert.False(stopped.IsRunning);
        Assert.True(kept.IsRunning);
        // "a 0" was written at the start, before the stop. Two frames then add steps for b alone.
        Assert.Equal(["a 0", "b 0", "b 1", "b 2"], steps);
    }

    [Fact]
    public void Stopping_all_routines_ends_every_routine_of_that_component_and_no_other()
    {
        var steps = new List<string>();
        var first = _owner.StartRoutine(Ticker(steps, "a"));
        var second = _owner.StartRoutine(Ticker(steps, "b"));
        var foreign = _other.StartRoutine(Ticker(steps, "c"));
        _game.Frame();
        // Drops the steps numbered 0 and 1 of all three routines, so that only what happens after
        // the stop is compared.
        steps.Clear();

        _owner.StopAllRoutines();
        _game.Frames(2);

        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);
        Assert.True(foreign.IsRunning);
        Assert.Equal(["c 2", "c 3"], steps);
    }

    [Fact]
    public void A_routine_may_stop_all_routines_of_its_own_component_from_inside()
    {
        var steps = new List<string>();
        // The sibling is started first, so the stop comes while the game is in the middle of
        // running this component's routines.
        var sibling = _owner.StartRoutine(Ticker(steps, "b"));
        var self = _owner.StartRoutine(StopsAll());

        _game.Frames(2);

        Assert.False(self.IsRunning);
        Assert.False(sibling.IsRunning);
        Assert.DoesNotContain("after stop", steps);

        IEnumerator<object?> StopsAll()
        {
            yield return null;
            _owner.StopAllRoutines();
            // Stopping does not cut the iterator short: its body runs on to this yield. It must
            // then not be resumed, so the line below is never reached.
            yield return null;
            steps.Add("after stop");
        }
    }
}
