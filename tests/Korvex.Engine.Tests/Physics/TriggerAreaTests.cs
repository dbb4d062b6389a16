/*
 * Checks when a trigger area reports the shapes inside it, using a thin box on a scanner object
 * and a recorder on the same object. The constructor leaves the scanner switched off, so a test
 * first places its chips, then switches it on and runs frames. The recorder keeps names and frame
 * numbers, which lets the tests check order, repeats and timing. Reports come only while frames
 * run, so each change is followed by at least one frame before the assertion.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Physics;

/// <summary>A line-shaped area switched on over a row of chips, as the win scanners use it.</summary>
public sealed class TriggerAreaTests
{
    private readonly HeadlessGame _game = new();
    private readonly SceneObject _scanner;
    private readonly TriggerRecorder _recorder;

    public TriggerAreaTests()
    {
        _scanner = _game.Host.CreateObject("Scanner");
        // Switched off before its components are added, so the area cannot report anything until a
        // test turns it on.
        _scanner.SetActive(false);
        _scanner.AddComponent(new BoxCollider { Size = new Vector2(9, 0.2f), IsTrigger = true });
        _recorder = _scanner.AddComponent<TriggerRecorder>();
    }

    private SceneObject Chip(string name, float x, float y, float scale = 1, int layer = 0)
    {
        var chip = _game.Host.CreateObject(name);
        chip.Layer = layer;
        chip.Transform.LocalPosition = new Vector3(x, y, 0);
        // The z scale is 0 for each chip, so contact has to be worked out in the x-y plane alone.
        chip.Transform.LocalScale = new Vector3(scale, scale, 0);
        chip.AddComponent(new CircleCollider { Radius = 0.3f });
        return chip;
    }

    [Fact]
    public void Switched_on_it_reports_each_shape_inside_once_in_the_next_step_including_one_at_scale_zero()
    {
        Chip("Left", -4, 0);
        Chip("New", 0, 0, scale: 0);
        // The area ends at y = 0.1. Scaled, the circle has radius 0.12 and ends at 0.13, just
        // short of it; unscaled, it reaches down to -0.05. Being reported shows that the area uses
        // the radius without the object's scale, which is also why the chip at scale zero counts.
        Chip("Right", 1, 0.25f, scale: 0.4f); // only its unscaled circle reaches the thin area
        Chip("Above", 0, 1);
        // The area ends at x = 4.5 and this chip's left edge is at 4.7.
        Chip("Beyond", 5, 0);
        _game.Frames(2);
        Assert.Empty(_recorder.Entered);

        _scanner.SetActive(true);
        _game.Frame();
        Assert.Equal(["Left", "New", "Right"], _recorder.Entered);
        Assert.All(_recorder.Frames, f => Assert.Equal(_game.Host.Time.FrameCount, f));

        _game.Frames(3);
        Assert.Equal(3, _recorder.Entered.Count);
    }

    [Fact]
    public void Switching_off_and_on_again_reports_the_same_shapes_again()
    {
        Chip("A", 0, 0);
        _scanner.SetActive(true);
        _game.Frame();
        _scanner.SetActive(false);
        // This frame with the area off is part of the sequence checked: after it, the chip that
        // never moved counts as new again.
        _game.Frame();
        _scanner.SetActive(true);
        _game.Frame();

        Assert.Equal(["A", "A"], _recorder.Entered);
    }

    [Fact]
    public void A_routine_that_switches_it_on_gets_the_reports_in_the_same_frame()
    {
        Chip("A", 2, 0);
        // The driver serves only to run the routine, because the scanner is still off; its own
        // records are not read.
        var driver = _game.Host.CreateObject("Driver").AddComponent<TriggerRecorder>();
        long switchedOn = -1;
        driver.StartRoutine(SwitchOnLater());
        _game.Frames(3);

        // Equality with the switching frame means that triggers are looked at after routines
        // within a frame. A later report would carry a higher number.
        Assert.Equal([switchedOn], _recorder.Frames);

        IEnumerator<object?> SwitchOnLater()
        {
            yield return null;
            _scanner.SetActive(true);
            switchedOn = _game.Host.Time.FrameCount;
        }
    }

    [Fact]
    public void A_shape_that_arrives_is_reported_once_and_again_only_after_it_has_left()
    {
        var chip = Chip("Roamer", 0, 3);
        _scanner.SetActive(true);
        _game.Frame();
        Assert.Empty(_recorder.Entered);

        chip.Transform.LocalPosition = new Vector3(0, 0, 0);
        _game.Frames(2);
        // The chip moves but stays inside the area, so this must not count as a new arrival.
        chip.Transform.LocalPosition = new Vector3(2, 0.05f, 0);
        _game.Frame();
        Assert.Equal(["Roamer"], _recorder.Entered);

        chip.Transform.LocalPosition = new Vector3(0, 3, 0);
        _game.Frame();
        chip.Transform.LocalPosition = Vector3.Zero;
        _game.Frame();
        Assert.Equal(["Roamer", "Roamer"], _recorder.Entered);

        Chip("Born", -1, 0);
        _game.Frame();
        Assert.Equal("Born", _recorder.Entered[^1]);
    }

    [Fact]
    public void A_shape_destroyed_before_the_step_or_off_the_mask_is_not_reported()
    {
        Chip("Gone", 0, 0).Destroy();
        Chip("Other", 1, 0, layer: 3);
        Chip("Kept", 2, 0, layer: 1);
        _scanner.GetComponent<BoxCollider>()!.TriggerMask = PhysicsWorld.LayerMask(1);
        _scanner.SetActive(true);
        _game.Frame();

        Assert.Equal(["Kept"], _recorder.Entered);
    }

    [Fact]
    public void A_turned_area_follows_its_diagonal()
    {
        // The turned area reaches 4.5 along the diagonal. (-3, -3) is about 4.24 along and is
        // reported; (2, 0) is about 1.41 off the axis, well beyond the 0.4 that half the thickness
        // and the chip's radius add up to.
        _scanner.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Chip("OnDiagonal", 1, 1);
        Chip("FarOnDiagonal", -3, -3);
        Chip("AcrossDiagonal", 1, -1);
        Chip("InRow", 2, 0);
        _scanner.SetActive(true);
        _game.Frame();

        Assert.Equal(["OnDiagonal", "FarOnDiagonal"], _recorder.Entered);
    }
}
