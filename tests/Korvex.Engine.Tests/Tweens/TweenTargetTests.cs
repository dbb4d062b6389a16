/*
 * Checks which values each kind of tween writes and how tweens sharing a target combine. The
 * constructor puts a transform and a Swatch on one scene object, and each test sets start values,
 * makes tweens and steps the game. With frames of 0.1 s, a duration in seconds times ten is the
 * number of frames to its end. Ends are compared exactly, midpoints mostly with a tolerance.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Tweens;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Tweens;

/// <summary>What each kind of tween writes, alone and alongside others on the same target.</summary>
public sealed class TweenTargetTests
{
    private readonly HeadlessGame _game = new(frameSeconds: 0.1f);
    private readonly Transform _transform;
    private readonly Swatch _swatch;

    public TweenTargetTests()
    {
        var obj = _game.Host.CreateObject("target");
        _transform = obj.Transform;
        _swatch = obj.AddComponent<Swatch>();
    }

    [Fact]
    public void An_alpha_tween_fades_from_the_current_colour_and_leaves_the_other_channels_alone()
    {
        _swatch.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        Tween.Alpha(_swatch, 0f, 0.4f).SetEase(Ease.Linear).SetDelay(0.1f);
        // Changed during the delay on purpose: the fade takes its start alpha when the delay is
        // over, so it runs from 1 and not from 0.8.
        _swatch.Color = new Color(0.2f, 0.4f, 0.6f, 1f);

        // Of 0.3 s the delay takes 0.1 s, leaving half of the 0.4 s fade: alpha 0.5. Starting from
        // 0.8 would give 0.4.
        _game.Frames(3);
        Assert.Equal(0.5f, _swatch.Color.A, 5);
        Assert.Equal((0.2f, 0.4f, 0.6f), (_swatch.Color.R, _swatch.Color.G, _swatch.Color.B));

        _game.Frames(2);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), _swatch.Color);
    }

    [Fact]
    public void A_colour_tween_runs_every_channel_from_the_current_colour_to_its_end()
    {
        _swatch.Color = new Color(0.1f, 0.7f, 0.3f, 0f);
        Tween.Color(_swatch, new Color(0.9f, 0.2f, 0.3f, 1f), 1f).SetEase(Ease.Linear);

        // Halfway each channel is the mean of its ends: red (0.1 + 0.9) / 2 = 0.5, green (0.7 +
        // 0.2) / 2 = 0.45.
        _game.Frames(5);
        Assert.Equal(0.5f, _swatch.Color.R, 5);
        Assert.Equal(0.45f, _swatch.Color.G, 5);
        Assert.Equal(0.5f, _swatch.Color.A, 5);

        _game.Frames(5);
        Assert.Equal(new Color(0.9f, 0.2f, 0.3f, 1f), _swatch.Color);
    }

    [Fact]
    public void A_colour_and_a_fade_on_one_target_both_run()
    {
        _swatch.Color = Color.White;
        Tween.Color(_swatch, new Color(1f, 0f, 0f, 1f), 0.5f);
        // Both tweens write alpha, one towards 1 and this one towards 0. The fade was made later,
        // so its value is the one that stands.
        Tween.Alpha(_swatch, 0f, 0.5f);

        _game.Frames(5);

        Assert.Equal(new Color(1f, 0f, 0f, 0f), _swatch.Color);
    }

    [Fact]
    public void Tweens_on_the_two_anchored_axes_of_one_widget_both_run()
    {
        _swatch.AnchoredPosition = new Vector2(-30f, 40f);
        var x = Tween.AnchoredX(_swatch, 100f, 0.5f);
        var y = Tween.AnchoredY(_swatch, 200f, 1f).SetEase(Ease.InOutBack);

        _game.Frames(5);
        // X is done after 0.5 s while Y is halfway through its 1 s, so neither may write back the
        // other's axis.
        Assert.True(x.IsComplete);
        Assert.Equal(100f, _swatch.AnchoredPosition.X);
        Assert.NotEqual(200f, _swatch.AnchoredPosition.Y);

        _game.Frames(5);
        Assert.True(y.IsComplete);
        Assert.Equal(new Vector2(100f, 200f), _swatch.AnchoredPosition);
    }

    [Fact]
    public void An_anchored_position_tween_moves_both_axes()
    {
        _swatch.AnchoredPosition = new Vector2(5f, 5f);
        Tween.AnchoredPosition(_swatch, new Vector2(-7f, 11f), 0.3f).SetEase(Ease.OutBack);

        _game.Frames(3);

        Assert.Equal(new Vector2(-7f, 11f), _swatch.AnchoredPosition);
    }

    [Fact]
    public void Overlapping_scale_tweens_on_one_target_all_run_and_the_later_one_lands_last()
    {
        var completed = new List<string>();
        Tween.Scale(_transform, Vector3.Zero, 0.6f).SetEase(Ease.OutElastic).OnComplete(() => completed.Add("out"));
        Tween.Scale(_transform, Vector3.One * 2f, 0.6f).SetEase(Ease.OutElastic).OnComplete(() => completed.Add("in"));

        _game.Frames(6);

        // Both end in the same frame and complete in the order they were made; the later one also
        // writes last, so its scale remains.
        Assert.Equal(["out", "in"], completed);
        Assert.Equal(Vector3.One * 2f, _transform.LocalScale);
    }

    [Fact]
    public void A_single_axis_position_tween_leaves_the_other_axes_to_whoever_sets_them()
    {
        _transform.LocalPosition = new Vector3(1f, 2f, 3f);
        Tween.LocalPositionY(_transform, 5f, 0.4f);
        Tween.LocalPositionX(_transform, -1f, 0.2f);

        _game.Frames(2);
        // X has finished and Y is halfway. If the Y tween wrote a whole vector kept from its
        // start, X would fall back to 1 and Z to 3.
        _transform.LocalPosition = _transform.LocalPosition with { Z = 9f };
        _game.Frames(2);

        Assert.Equal(new Vector3(-1f, 5f, 9f), _transform.LocalPosition);
    }

    [Fact]
    public void A_local_position_tween_moves_every_axis()
    {
        _transform.LocalPosition = new Vector3(1f, 2f, 3f);
        Tween.LocalPosition(_transform, new Vector3(-4f, 0.5f, 0f), 0.3f);

        _game.Frames(3);

        Assert.Equal(new Vector3(-4f, 0.5f, 0f), _transform.LocalPosition);
    }

    [Fact]
    public void Turning_by_half_a_turn_about_the_up_axis_foreshortens_and_ends_facing_front()
    {
        _transform.LocalEulerAngles = new Vector3(0f, -180f, 0f);
        var visibleWidths = new List<float>();
        Tween.RotateBy(_transform, new Vector3(0f, 180f, 0f), 2f).SetEase(Ease.OutElastic);

        // Twenty frames of 0.1 s cover the whole 2 s turn.
        for (var i = 0; i < 20; i++)
        {
            _game.Frame();
            visibleWidths.Add(_transform.VisibleScale.X);
        }

        // Abs keeps a negative width from passing by its sign alone; the widget must really look
        // narrower at some point.
        Assert.Contains(visibleWidths, w => MathF.Abs(w) < 0.9f);
        Assert.Equal(Vector3.Zero, _transform.LocalEulerAngles);
    }

    [Fact]
    public void A_rotation_tween_runs_each_euler_angle_to_its_end_without_wrapping()
    {
        _transform.LocalEulerAngles = new Vector3(0f, 0f, 350f);
        Tween.Rotate(_transform, new Vector3(0f, 90f, 10f), 1f).SetEase(Ease.Linear);

        _game.Frames(5);
        // Halfway from 350 to 10 is 180. Taking the short way round would pass through 360
        // instead.
        Assert.Equal(180f, _transform.LocalEulerAngles.Z, 3);

        _game.Frames(5);
        Assert.Equal(new Vector3(0f, 90f, 10f), _transform.LocalEulerAngles);
    }
}
