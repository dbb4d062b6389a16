using Korvex.Desktop.Window;
using Korvex.Testing;

namespace Korvex.Desktop.Tests;

/// <summary>A scripted run that waits for what a slow server brings on screen, then plays on at the same spacing.</summary>
public sealed class InputScriptTests
{
    [Fact]
    public void A_wait_holds_the_later_events_until_its_object_is_shown_and_counts_the_frames_held()
    {
        var game = new HeadlessGame();
        var later = game.Host.CreateObject("Later");
        later.SetActive(false);
        var script = InputScript.Parse(["0 wait Later", "2 type hello"]);

        for (var frame = 0; frame < 10; frame++)
        {
            script.Apply(game.Host, frame);
        }
        Assert.Equal(10, script.FramesWaited);
        Assert.Equal("", game.Host.Input.TypedText);

        later.SetActive(true);
        script.Apply(game.Host, 10);
        script.Apply(game.Host, 11);
        Assert.Equal("", game.Host.Input.TypedText);
        script.Apply(game.Host, 12);
        Assert.Equal("hello", game.Host.Input.TypedText);
        Assert.True(script.IsDone);
    }

    [Fact]
    public void A_wait_for_an_object_that_never_shows_ends_the_run_with_its_name()
    {
        var game = new HeadlessGame();
        var script = InputScript.Parse(["0 wait Missing"]);

        var error = Assert.Throws<InvalidOperationException>(() =>
        {
            for (var frame = 0; frame < 10_000; frame++)
            {
                script.Apply(game.Host, frame);
            }
        });
        Assert.Contains("'Missing'", error.Message);
    }
}
