using Korvex.Desktop.Demo;
using Korvex.Engine.Mathematics;

namespace Korvex.Desktop.Tests;

/// <summary>The real window under a display: the demo scene rendered to a PNG and checked pixel by pixel.</summary>
public sealed class WindowTests(DemoScreenshot shot) : IClassFixture<DemoScreenshot>
{
    public static TheoryData<string> Widgets => ["panel", "play", "options", "background"];

    // A point inside each area that no label covers, and the colour it must have.
    private static (float X, float Y, Color Colour) Probe(string widget) => widget switch
    {
        "panel" => (DemoLayout.Panel.X + 10, DemoLayout.Panel.Bottom - 10, DemoLayout.PanelColor),
        "play" => (DemoLayout.PlayButton.X + 10, DemoLayout.PlayButton.Y + 10, DemoLayout.PlayColor),
        "options" => (DemoLayout.OptionsButton.X + 10, DemoLayout.OptionsButton.Y + 10, DemoLayout.OptionsColor),
        _ => (1260, 700, DemoLayout.Background),
    };

    [DisplayFact]
    public void The_canvas_is_saved_at_its_full_size_and_the_run_is_logged_to_a_file()
    {
        Assert.Equal((1280, 720), (shot.Image.Width, shot.Image.Height));
        var log = File.ReadAllText(Path.Combine(shot.Root, "state", "korvex.log"));
        Assert.Contains("Fonts:", log);
    }

    [DisplayTheory]
    [MemberData(nameof(Widgets))]
    public void Widgets_are_drawn_in_their_colours_at_their_rectangles(string widget)
    {
        var (x, y, colour) = Probe(widget);
        Assert.True(shot.IsColour(x, y, colour), $"{widget} at ({x}, {y}) is {shot.Pixel(x, y)}, expected {colour}");
    }

    [DisplayFact]
    public void Text_regions_hold_drawn_letters()
    {
        // Anti-aliased letters on a flat fill give many shades; an undrawn label gives one.
        Assert.True(shot.DistinctColours(DemoLayout.Title) > 10, "title");
        Assert.True(shot.DistinctColours(DemoLayout.Counter) > 10, "counter");
        Assert.True(shot.DistinctColours(DemoLayout.PlayButton) > 10, "play label");
    }
}
