using Korvex.Engine.Input;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;
using Korvex.Testing;

namespace Korvex.Engine.Tests.UI;

/// <summary>Tab, Shift+Tab, Enter and the arrows on the controls of a screen, without the pointer.</summary>
public sealed class KeyboardFocusTests
{
    private readonly HeadlessGame _game = new();

    private string? Focused => _game.Host.Ui.KeyboardFocus?.SceneObject.Name;

    private void ShiftTab()
    {
        _game.Host.Input.KeyDown(Key.LeftShift);
        _game.PressKey(Key.Tab);
        _game.Host.Input.KeyUp(Key.LeftShift);
        _game.Frame();
    }

    [Fact]
    public void Tab_walks_the_controls_in_reading_order_and_shift_tab_walks_back_both_wrapping()
    {
        // Made out of order: the order comes from where they stand, rows from the top, each from the left.
        var host = _game.Host;
        host.AddWidget<Button>("Close", new RectF(300, 400, 180, 48));
        host.AddWidget<Slider>("Effects", new RectF(300, 200, 260, 24));
        host.AddWidget<Button>("Back", new RectF(100, 400, 180, 48));
        host.AddWidget<Toggle>("Music", new RectF(100, 100, 32, 32));
        // Its centre lies within the first row's height: the same row as Music.
        host.AddWidget<InputField>("Name", new RectF(200, 90, 200, 40));
        host.AddWidget<Text>("Label", new RectF(100, 300, 200, 40)).Value = "not a control";
        host.AddWidget<Button>("Off", new RectF(500, 500, 100, 40)).Interactable = false;
        _game.Frame();
        Assert.Null(Focused);

        var forward = new List<string?>();
        for (var i = 0; i < 6; i++)
        {
            _game.PressKey(Key.Tab);
            forward.Add(Focused);
        }
        var back = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            ShiftTab();
            back.Add(Focused);
        }

        Assert.Equal(["Music", "Name", "Effects", "Back", "Close", "Music"], forward);
        Assert.Equal(["Close", "Back", "Effects"], back);
    }

    [Fact]
    public void Controls_under_a_panel_on_top_are_left_out_until_it_closes()
    {
        var host = _game.Host;
        host.AddWidget<Button>("Play", new RectF(100, 100, 200, 50));
        host.AddWidget<Button>("Quit", new RectF(100, 200, 200, 50));
        var panel = host.AddWidgetObject("Panel", new RectF(50, 50, 600, 400));
        panel.AddComponent<Panel>();
        host.AddWidget<Button>("Close", new RectF(400, 300, 150, 50), panel);
        _game.Frame();

        _game.PressKey(Key.Tab);
        Assert.Equal("Close", Focused);
        _game.PressKey(Key.Tab);
        Assert.Equal("Close", Focused);

        panel.SetActive(false);
        _game.Frame();
        Assert.Null(Focused);
        _game.PressKey(Key.Tab);
        _game.PressKey(Key.Tab);
        Assert.Equal("Quit", Focused);
    }

    [Fact]
    public void Enter_works_the_focused_control_and_the_arrows_move_a_focused_slider()
    {
        var host = _game.Host;
        var button = host.AddWidget<Button>("Play", new RectF(100, 100, 200, 50));
        var toggle = host.AddWidget<Toggle>("Sound", new RectF(100, 200, 32, 32));
        var slider = host.AddWidget<Slider>("Volume", new RectF(100, 300, 300, 24));
        var clicks = 0;
        button.Clicked += () => clicks++;
        _game.Frame();

        _game.PressKey(Key.Tab);
        _game.PressKey(Key.Enter);
        _game.PressKey(Key.Space);
        _game.PressKey(Key.Tab);
        _game.PressKey(Key.Enter);
        _game.PressKey(Key.Tab);
        _game.PressKey(Key.Right);
        _game.PressKey(Key.Right);
        _game.PressKey(Key.Right);
        _game.PressKey(Key.Left);

        Assert.Equal(2, clicks);
        Assert.True(toggle.IsOn);
        Assert.Equal(0.2f, slider.Value, 0.0001f);

        // Escape hands the keys back to the game; a press with the pointer does too.
        _game.PressKey(Key.Escape);
        Assert.Null(Focused);
        _game.PressKey(Key.Tab);
        _game.Click("Play");
        Assert.Null(Focused);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_text_field_reached_by_tab_keeps_its_keys_and_tab_moves_on_from_it()
    {
        var host = _game.Host;
        var field = host.AddWidget<InputField>("Name", new RectF(100, 100, 300, 40));
        var button = host.AddWidget<Button>("Send", new RectF(100, 200, 200, 50));
        var clicks = 0;
        button.Clicked += () => clicks++;
        _game.Frame();

        _game.PressKey(Key.Tab);
        Assert.Same(field, host.Ui.Focused);
        _game.Type("ana ");
        _game.PressKey(Key.Left);
        _game.PressKey(Key.Backspace);
        _game.PressKey(Key.Enter);
        Assert.Equal("an ", field.Value);
        Assert.Null(host.Ui.Focused);
        Assert.Equal("Name", Focused);

        // Enter on the field again begins editing; Tab leaves it for the next control.
        _game.PressKey(Key.Enter);
        Assert.Same(field, host.Ui.Focused);
        _game.PressKey(Key.Tab);
        Assert.Null(host.Ui.Focused);
        Assert.False(field.IsFocused);
        _game.PressKey(Key.Enter);
        Assert.Equal(1, clicks);
    }
}
