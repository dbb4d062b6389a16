/*
 * Sends pointer input through a headless game and records who receives it: the buttons through a
 * list of clicks, the board through its recorded taps. The topmost widget able to take the pointer
 * gets it, and the board gets only what no widget took. Most tests therefore check both lists,
 * since a click that reaches the right button must also stay away from the board. Pointer changes
 * take effect in a frame, so tests that drive the input directly run one after each step.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Input;

/// <summary>A board under two overlapping buttons: "Lower", and "Upper" drawn over its right quarter.</summary>
public sealed class ClickCaptureTests
{
    private readonly HeadlessGame _game = new();
    private readonly TapRecorder _board;
    private readonly Button _lower;
    private readonly Button _upper;
    private readonly List<string> _clicks = [];

    public ClickCaptureTests()
    {
        var host = _game.Host;
        _board = host.CreateObject("Board").AddComponent<TapRecorder>();
        _lower = host.AddWidget<Button>("Lower", new RectF(100, 100, 200, 100));
        // Added after "Lower", which is what places it on top.
        _upper = host.AddWidget<Button>("Upper", new RectF(250, 100, 200, 100));
        _lower.Clicked += () => _clicks.Add("Lower");
        _upper.Clicked += () => _clicks.Add("Upper");
        _game.Frame();
    }

    /// <summary>
    /// "Lower" covers x from 100 to 300 and "Upper" from 250 to 450, both with y from 100 to 200,
    /// so this point lies in both.
    /// </summary>
    private static readonly Vector2 Overlap = new(275, 150);

    [Fact]
    public void A_click_on_a_widget_never_reaches_the_board_and_one_beside_it_does()
    {
        _game.Click("Lower");
        Assert.Empty(_board.Taps);
        Assert.Equal(["Lower"], _clicks);

        _game.TapCanvas(new Vector2(700, 400));
        // (700, 400) is outside both buttons, and the tap arrives with its canvas position
        // unchanged.
        Assert.Equal([new Vector2(700, 400)], _board.Taps);
        Assert.Equal(["Lower"], _clicks);
    }

    [Fact]
    public void A_plain_panel_over_the_board_swallows_the_tap()
    {
        _game.Host.AddWidget<Panel>("GameOver", new RectF(600, 300, 300, 200));
        _game.Click("GameOver");

        Assert.Empty(_board.Taps);
        // Code that polls the input instead of receiving taps must not see the swallowed press
        // either.
        Assert.False(_game.Host.Input.TapWentDown);
    }

    [Fact]
    public void Only_the_topmost_widget_takes_a_click()
    {
        _game.TapCanvas(Overlap);

        Assert.Equal(["Upper"], _clicks);
        Assert.Empty(_board.Taps);
    }

    /// <summary>
    /// In the first six states "Upper" cannot be hit and the click falls to "Lower", still not to
    /// the board. In the last two something is drawn over "Upper" that must not take its click.
    /// </summary>
    [Theory]
    [InlineData("not interactable", "Lower")]
    [InlineData("scaled to zero", "Lower")]
    [InlineData("parent scaled to zero", "Lower")]
    [InlineData("turned edge-on", "Lower")]
    [InlineData("inactive", "Lower")]
    [InlineData("not a raycast target", "Lower")]
    [InlineData("under a text", "Upper")]
    [InlineData("under a picture of its own", "Upper")]
    public void A_click_passes_an_upper_widget_that_cannot_take_it(string upperState, string clicked)
    {
        var host = _game.Host;
        switch (upperState)
        {
            case "not interactable":
                _upper.Interactable = false;
                break;
            case "scaled to zero":
                _upper.Transform.LocalScale = Vector3.Zero;
                break;
            case "parent scaled to zero":
                var parent = host.AddWidgetObject("Holder", new RectF(0, 0, 1280, 720));
                _upper.SceneObject.SetParent(parent);
                // Only the parent is flattened; the button keeps its own scale, so the hit test
                // has to take the scales of its parents into account.
                parent.Transform.LocalScale = new Vector3(0, 0, 1);
                break;
            case "turned edge-on":
                // A quarter turn about the vertical axis leaves no visible width to hit.
                _upper.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
                break;
            case "inactive":
                _upper.SceneObject.SetActive(false);
                break;
            case "not a raycast target":
                _upper.RaycastTarget = false;
                break;
            case "under a text":
                // The text covers both buttons and is added last, yet it lets the click pass.
                host.AddWidget<Text>("Caption", new RectF(0, 0, 1280, 720)).Value = "Over everything";
                break;
            case "under a picture of its own":
                // A child picture with the same rectangle as its button; the click must still
                // count for the button.
                host.AddWidget<Image>("Icon", new RectF(250, 100, 200, 100), _upper.SceneObject);
                break;
        }
        _game.TapCanvas(Overlap);

        Assert.Equal([clicked], _clicks);
        Assert.Empty(_board.Taps);
    }

    [Fact]
    public void A_widget_scaled_to_nothing_lets_the_tap_through_to_the_board()
    {
        _lower.Transform.LocalScale = Vector3.Zero;
        // The click is aimed at where the button is, but a button without size cannot take it, and
        // no other widget lies there.
        _game.Click("Lower");

        Assert.Single(_board.Taps);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        var input = _game.Host.Input;
        input.PointerDown(new Vector2(150, 150));
        _game.Frame();
        // The press shows after one frame, before any release.
        Assert.True(_lower.IsPressed);
        input.PointerUp(new Vector2(700, 400));
        _game.Frame();

        // Now the other way round: pressed beside the buttons and released on "Lower".
        input.PointerDown(new Vector2(700, 400));
        _game.Frame();
        input.PointerUp(new Vector2(150, 150));
        _game.Frame();

        Assert.Empty(_clicks);
        Assert.False(_lower.IsPressed);
        // The one tap comes from the second press. The first press belonged to the button, and its
        // release over the board does not count as a tap.
        Assert.Single(_board.Taps);
    }

    [Fact]
    public void The_pointer_over_a_button_marks_it_hovered()
    {
        _game.Host.Input.MovePointer(Overlap);
        _game.Frame();
        // Hovering follows the same rule as clicking: where the buttons overlap, only the upper
        // one is marked.
        Assert.True(_upper.IsHovered);
        Assert.False(_lower.IsHovered);

        // This point lies in "Lower" alone, so the mark must move and not remain on both.
        _game.Host.Input.MovePointer(new Vector2(150, 150));
        _game.Frame();
        Assert.False(_upper.IsHovered);
        Assert.True(_lower.IsHovered);
    }
}
