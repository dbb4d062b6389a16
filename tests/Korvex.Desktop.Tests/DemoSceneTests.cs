using Korvex.Desktop.Demo;
using Korvex.Engine.UI;
using Korvex.Testing;

namespace Korvex.Desktop.Tests;

/// <summary>The demo scene run headless on a fixed clock.</summary>
public sealed class DemoSceneTests
{
    [Fact]
    public void Its_routine_counts_seconds_and_its_tween_breathes_the_play_button()
    {
        var game = new HeadlessGame();
        game.Host.Scenes.Register(new DemoSceneBuilder());
        game.Host.Scenes.LoadNow(DemoSceneBuilder.Name);
        var play = game.Find("Play").Transform;

        game.Seconds(0.6f); // half a breath: the peak
        Assert.InRange(play.LocalScale.X, 1.05f, 1.06f);

        game.Seconds(1.5f);
        Assert.Equal("Seconds: 2", game.Find<Text>("Counter").PlainText);
    }
}
