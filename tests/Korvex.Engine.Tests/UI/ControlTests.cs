/*
 * Drives a toggle and a slider through a headless game's pointer input and compares the values
 * raised by ValueChanged, in order, with those expected.
 */
using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;
using Korvex.Testing;

namespace Korvex.Engine.Tests.UI;

/// <summary>The sound panel's controls.</summary>
public sealed class ControlTests
{
    private readonly HeadlessGame _game = new();

    [Fact]
    public void A_toggle_flips_on_each_click_and_not_while_it_is_not_interactable()
    {
        var toggle = _game.Host.AddWidget<Toggle>("Music", new RectF(100, 100, 200, 40));
        var heard = new List<bool>();
        toggle.ValueChanged += heard.Add;

        _game.Click("Music");
        _game.Click("Music");
        toggle.Interactable = false;
        // This click must neither flip the toggle nor raise an event, so two entries are heard and
        // the toggle ends off.
        _game.Click("Music");

        Assert.Equal([true, false], heard);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void A_slider_follows_the_pointer_from_the_press_through_the_drag_within_0_to_1()
    {
        var slider = _game.Host.AddWidget<Slider>("Volume", new RectF(100, 100, 400, 30));
        var heard = new List<float>();
        slider.ValueChanged += heard.Add;
        var input = _game.Host.Input;

        // The slider spans x from 100 to 500, so 200 gives (200 - 100) / 400 = 0.25 and 400 gives
        // 0.75. The drag goes on at y 140, below the widget, and x 900 is capped at 1.
        input.PointerDown(new Vector2(200, 115));
        _game.Frame();
        input.MovePointer(new Vector2(400, 140));
        _game.Frame();
        input.MovePointer(new Vector2(900, 115));
        _game.Frame();
        input.PointerUp(new Vector2(900, 115));
        _game.Frame();
        // After the release the pointer no longer drives the slider, so no 0 is heard.
        input.MovePointer(new Vector2(100, 115));
        _game.Frame();

        Assert.Equal([0.25f, 0.75f, 1f], heard);
        Assert.Equal(1f, slider.Value);
    }
}
