using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Pictures;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;
using Korvex.Testing;
using Korvex.Ui;

namespace Korvex.Game.Tests.Ui;

/// <summary>The loading circle and the background scaler, on their own objects.</summary>
public sealed class ViewHelperTests
{
    // A 4 x 2 unit sprite (400 x 200 pixels at 100 per unit).
    private static readonly Sprite Wide = Sprite.Whole(new Picture(400, 200, new byte[400 * 200 * 4]));

    [Theory]
    // Landscape 1280 x 720, camera size 5: the view is 12.5 high and 22.2 wide with the factor, so the width decides.
    [InlineData(1280, 720, 1f, 1f, 5.5556f, 5.5556f)]
    // Portrait 720 x 1280: the height decides, 12.5 over the sprite's 2 units.
    [InlineData(720, 1280, 1f, 1f, 6.25f, 6.25f)]
    // A scale that was not 1 keeps its proportion.
    [InlineData(1280, 720, 2f, 1f, 11.1111f, 5.5556f)]
    public void The_background_is_scaled_to_the_view_once_and_put_at_the_origin(float width, float height, float scaleX, float scaleY,
        float expectedX, float expectedY)
    {
        var game = new HeadlessGame(new EngineServices { Screen = new Screen(width, height) });
        game.Host.CreateObject("Camera").AddComponent<Camera>().OrthographicSize = 5;
        var backdrop = game.Host.CreateObject("Backdrop");
        backdrop.Transform.Position = new Vector3(3, -2, 1);
        backdrop.Transform.LocalScale = new Vector3(scaleX, scaleY, 1);
        backdrop.AddComponent(new SpriteRenderer { Sprite = Wide });
        backdrop.AddComponent<SpriteScaler>();
        game.Frames(3);

        Assert.Equal(expectedX, backdrop.Transform.LocalScale.X, 3);
        Assert.Equal(expectedY, backdrop.Transform.LocalScale.Y, 3);
        Assert.Equal(0, backdrop.Transform.LocalScale.Z);
        Assert.Equal(Vector3.Zero, backdrop.Transform.Position);
    }

    [Theory]
    [InlineData(1, 100f)]
    [InlineData(-1, 260f)]
    public void The_circle_turns_200_degrees_a_second_in_its_direction(int direction, float after)
    {
        var game = new HeadlessGame(frameSeconds: 0.05f);
        var circle = game.Host.AddWidget<Image>("Circle", new RectF(0, 0, 40, 40));
        circle.SceneObject.AddComponent(new LoadingCircle { direction = direction });
        game.Frame();
        var start = circle.Transform.LocalEulerAngles.Z;
        game.Frames(10);
        Assert.Equal(after, (circle.Transform.LocalEulerAngles.Z - start + 360f) % 360f, 2);
    }
}
