/*
 * Pins down the frame in which tweens start, finish and call back, covering delays, loops, time
 * scale, killing and a throwing callback. The constructor places one transform at the From scale,
 * and tests step the game and read the scale or the values passed to a callback. Completion
 * callbacks add the current frame number to a shared list, so its length shows how often a tween
 * completed and its entries show when. The first stepped frame has number 1.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Tweens;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Tweens;

/// <summary>When a tween starts, where it ends, and how often it completes, on a clock of 0.1 s frames.</summary>
public sealed class TweenTimingTests
{
    private static readonly Vector3 From = new(0.3f, 0.3f, 0.3f);
    private static readonly Vector3 To = new(1.7f, 0.9f, 2.1f);

    private readonly HeadlessGame _game = new(frameSeconds: 0.1f);
    private readonly Transform _transform;
    private readonly List<long> _completions = [];

    public TweenTimingTests()
    {
        _transform = _game.Host.CreateObject("target").Transform;
        _transform.LocalScale = From;
    }

    private long Frame => _game.Host.Time.FrameCount;

    [Theory]
    [MemberData(nameof(EasingTests.Eases), MemberType = typeof(EasingTests))]
    public void A_delayed_eased_tween_starts_from_the_value_at_its_start_and_ends_exactly_on_its_end_once(Ease ease)
    {
        // The delay takes frames 1 and 2 and the tween frames 3 to 7, so completion is due in
        // frame 7.
        var tween = Tween.Scale(_transform, To, 0.5f).SetEase(ease).SetDelay(0.2f).OnComplete(() => _completions.Add(Frame));
        var startedFrom = new Vector3(0.5f, 0.6f, 0.7f);

        _game.Frame();
        Assert.Equal(From, _transform.LocalScale);
        // Moves the scale during the delay; the tween must start from here and not from the scale
        // it had when made.
        _transform.LocalScale = startedFrom;
        _game.Frame();
        // The delay has just run out with no time left over, so the tween still shows its start
        // value.
        Assert.Equal(startedFrom, _transform.LocalScale);

        _game.Frames(4);
        Assert.NotEqual(To, _transform.LocalScale);
        Assert.Empty(_completions);

        _game.Frame();
        Assert.Equal(To, _transform.LocalScale);
        Assert.Equal([7L], _completions);
        Assert.True(tween.IsComplete);

        // Further frames would reveal a second completion or a late write.
        _game.Frames(5);
        Assert.Equal(To, _transform.LocalScale);
        Assert.Equal([7L], _completions);
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(0f, 1L)]
    [InlineData(0.3f, 3L)]
    public void A_zero_length_tween_jumps_to_its_end_when_its_delay_is_over(float delay, long expectedFrame)
    {
        Tween.Scale(_transform, To, 0f).SetDelay(delay).OnComplete(() => _completions.Add(Frame));

        // Stops one frame short of the jump. Without a delay that is no frame at all, so the check
        // shows that making the tween changes nothing.
        _game.Frames((int)expectedFrame - 1);
        Assert.Equal(From, _transform.LocalScale);
        _game.Frame();

        Assert.Equal(To, _transform.LocalScale);
        Assert.Equal([expectedFrame], _completions);
    }

    /// <summary>
    /// The 0.5 s tween gains 0.1 s times the scale in each frame. At scale 2 that is 0.2 s, so it
    /// needs 2.5 frames and ends in the third.
    /// </summary>
    [Theory]
    [InlineData(1f, 5L)]
    [InlineData(0.5f, 10L)]
    [InlineData(2f, 3L)]
    public void Tweens_run_on_scaled_time(float timeScale, long expectedFrame)
    {
        _game.Host.Time.TimeScale = timeScale;
        Tween.Scale(_transform, To, 0.5f).OnComplete(() => _completions.Add(Frame));

        _game.Frames(12);

        Assert.Equal([expectedFrame], _completions);
    }

    [Fact]
    public void A_tween_does_not_move_while_time_is_paused()
    {
        Tween.Scale(_transform, To, 0.5f);
        _game.Frame();
        var reached = _transform.LocalScale;

        _game.Host.Time.TimeScale = 0f;
        _game.Frames(10);

        Assert.Equal(reached, _transform.LocalScale);
    }

    // A linear 0 → 10 over 0.4 s shows 2.5, 5, 7.5, 10 in the four frames of each loop.
    [Theory]
    [InlineData(1, 0f, 4L)]
    [InlineData(3, 0f, 12L)]
    [InlineData(2, 0.2f, 10L)]
    [InlineData(-1, 0f, -1L)]
    public void A_looping_tween_restarts_from_its_start_each_time_it_ends_and_completes_after_the_last(int loops, float delay, long completesIn)
    {
        var values = new List<(long Frame, float Value)>();
        var owner = _transform.SceneObject.AddComponent<Swatch>();
        var tween = Tween.Value(owner, 0f, 10f, 0.4f, v => values.Add((Frame, v)))
            .SetEase(Ease.Linear).SetLoops(loops).SetDelay(delay).OnComplete(() => _completions.Add(Frame));

        _game.Frames(30);

        // Rounded because 0.2f is not exact, and a bare cast could cut the result to one frame
        // less.
        var delayFrames = (int)Math.Round(delay * 10);
        // An endless tween is checked for the seven whole loops of four frames that fit into 30
        // frames.
        var cycles = loops < 0 ? 7 : loops;
        for (var cycle = 0; cycle < cycles; cycle++)
        {
            for (var step = 1; step <= 4; step++)
            {
                // With a delay of 2 frames, the third step of the second loop is frame 2 + 4 + 3 =
                // 9 and shows 7.5. Single also fails if the callback ran twice in that frame.
                var frame = delayFrames + cycle * 4 + step;
                Assert.Equal(2.5f * step, values.Single(v => v.Frame == frame).Value, 4);
            }
        }
        // A negative completesIn stands for never. Two loops after a 0.2 s delay complete in frame
        // 2 + 8 = 10.
        Assert.Equal(completesIn < 0 ? [] : [completesIn], _completions);
        Assert.Equal(loops < 0, tween.IsActive);
        if (loops > 0)
        {
            Assert.Equal(10f, values[^1].Value);
            Assert.Equal(completesIn, values[^1].Frame);
        }
    }

    [Fact]
    public void A_tween_made_in_a_completion_takes_its_first_step_in_the_same_frame()
    {
        var values = new List<(long Frame, float Value)>();
        var owner = _transform.SceneObject.AddComponent<Swatch>();
        Tween.Scale(_transform, To, 0.2f).OnComplete(() =>
            Tween.Value(owner, 0f, 1f, 0.2f, v => values.Add((Frame, v))).SetEase(Ease.Linear));

        _game.Frames(4);

        // The scale tween completes in frame 2 with no time left over, so the new tween reports
        // its start value 0 there and then needs two frames to reach 1.
        Assert.Equal([(2L, 0f), (3L, 0.5f), (4L, 1f)], values);
    }

    [Fact]
    public void A_killed_tween_stops_where_it_is_without_completing()
    {
        var tween = Tween.Scale(_transform, To, 0.5f).OnComplete(() => _completions.Add(Frame));
        _game.Frames(2);
        var reached = _transform.LocalScale;

        Tween.Kill(tween);
        // Killing a tween again, or killing null, does nothing and must not throw.
        Tween.Kill(tween);
        Tween.Kill(null);
        _game.Frames(10);

        Assert.Equal(reached, _transform.LocalScale);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.Empty(_completions);
    }

    [Fact]
    public void Killing_all_tweens_of_an_object_leaves_other_objects_tweens_running()
    {
        var other = _game.Host.CreateObject("other").Transform;
        var mine = new[] { Tween.Scale(_transform, To, 0.5f), Tween.Rotate(_transform, To, 0.5f) };
        var theirs = Tween.Scale(other, To, 0.5f);

        Tween.KillAll(_transform.SceneObject);
        _game.Frames(5);

        Assert.All(mine, t => Assert.False(t.IsActive));
        Assert.True(theirs.IsComplete);
        // The kill came before the first frame, so the scale was never touched.
        Assert.Equal(From, _transform.LocalScale);
    }

    [Fact]
    public void A_throwing_callback_surfaces_and_its_tween_is_dropped()
    {
        var owner = _transform.SceneObject.AddComponent<Swatch>();
        var tween = Tween.Value(owner, 0f, 1f, 1f, _ => throw new InvalidOperationException("boom"));
        var bystander = Tween.Scale(_transform, To, 0.3f);

        Assert.Throws<InvalidOperationException>(_game.Frame);
        // A tween kept after throwing would throw again here. Three frames are enough for the 0.3
        // s bystander even if the failed frame did not advance it.
        _game.Frames(3);

        Assert.False(tween.IsActive);
        Assert.True(bystander.IsComplete);
    }
}
