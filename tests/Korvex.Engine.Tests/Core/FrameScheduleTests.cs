/*
 * Each test sets up one source of future change, such as a tween, a routine, posted work, an
 * explicit request or a caret, and reads the host's NextIn before and after running frames. The
 * value is computed from the current state at each read, so it can change with the time scale
 * without a frame in between. Tests also check that it returns to null once the source is
 * finished, since a leftover request would keep an idle window drawing.
 */
using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Routines;
using Korvex.Engine.Tweens;
using Korvex.Engine.UI;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Core;

/// <summary>
/// What the window loop is told after a frame, on the fixed clock: at once while something moves, the time
/// to the next scheduled change, or nothing until input.
/// </summary>
public sealed class FrameScheduleTests
{
    private readonly HeadlessGame _game = new();
    private readonly Probe _owner;

    public FrameScheduleTests()
    {
        _owner = _game.Host.CreateObject("owner").AddComponent<Probe>();
        _game.Frame();
    }

    /// <summary>
    /// In real seconds: 0 means at once, and null means nothing is scheduled.
    /// </summary>
    private double? NextIn => _game.Host.Frames.NextIn();

    [Fact]
    public void A_still_scene_needs_no_frame_until_input()
    {
        _game.Frames(3);

        Assert.Null(NextIn);
    }

    [Fact]
    public void A_running_tween_needs_every_frame_until_it_ends()
    {
        Tween.LocalPosition(_owner.Transform, Vector3.One, 0.5f);
        _game.Frame();
        Assert.Equal(0, NextIn);

        // Runs a little past the 0.5 second tween so that rounding of frame times cannot leave it
        // unfinished.
        _game.Seconds(0.6f);
        Assert.Null(NextIn);
    }

    [Fact]
    public void A_routine_waiting_on_time_is_due_when_its_wait_ends_in_real_seconds()
    {
        var resumed = false;
        _owner.StartRoutine(WaitThen(2f, () => resumed = true));
        // No frame has run since the start, so the routine must already have reached its wait
        // inside StartRoutine.
        Assert.Equal(2, NextIn!.Value, precision: 3);

        _game.Seconds(0.5f);
        Assert.Equal(1.5, NextIn!.Value, precision: 2);

        // Half speed: the remaining 1.5 scaled seconds take 3 real ones.
        _game.Host.Time.TimeScale = 0.5f;
        Assert.Equal(3, NextIn!.Value, precision: 2);

        _game.Host.Time.TimeScale = 0;
        // With time stopped the wait can never end, so it asks for no frame at all.
        Assert.Null(NextIn);

        _game.Host.Time.TimeScale = 1;
        // The 1.5 scaled seconds still left pass within 1.6 real ones at normal speed.
        _game.Seconds(1.6f);
        Assert.True(resumed);
        Assert.Null(NextIn);
    }

    [Fact]
    public void A_routine_waiting_a_frame_or_polling_a_condition_needs_the_next_frame()
    {
        var ready = false;
        _owner.StartRoutine(Until(() => ready));
        _game.Frame();
        // A condition can turn true at any moment and gives no time to wait for, so it must be
        // checked in every frame.
        Assert.Equal(0, NextIn);

        ready = true;
        _game.Frames(2);
        Assert.Null(NextIn);

        static IEnumerator<object?> Until(Func<bool> condition)
        {
            yield return Wait.Until(condition);
        }
    }

    [Fact]
    public async Task Work_posted_from_another_thread_is_due_at_once_and_done_by_the_next_frame()
    {
        var ran = false;
        // Awaiting the task makes sure the post has happened before the schedule is read.
        await Task.Run(() => _game.Host.MainThread.Post(() => ran = true));
        Assert.Equal(0, NextIn);

        _game.Frame();
        Assert.True(ran);
        Assert.Null(NextIn);
    }

    [Fact]
    public void A_request_holds_for_one_frame()
    {
        _owner.OnEachUpdate = () => _game.Host.Frames.Request(1.5);
        _game.Frame();
        Assert.Equal(1.5, NextIn!.Value, precision: 3);

        // Without the callback the next frame makes no new request, and the earlier 1.5 seconds
        // must not carry over.
        _owner.OnEachUpdate = null;
        _game.Frame();
        Assert.Null(NextIn);
    }

    [Fact]
    public void A_focused_field_is_due_when_its_caret_blinks()
    {
        _game.Host.AddWidget<InputField>("Name", new RectF(0, 0, 300, 40)).Focus();
        _game.Seconds(0.2f);

        // 0.2 seconds have passed since the focus and 0.3 are left, so the blink falls 0.5 seconds
        // after it.
        Assert.Equal(0.3, NextIn!.Value, precision: 2);
    }

    private static IEnumerator<object?> WaitThen(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }
}
