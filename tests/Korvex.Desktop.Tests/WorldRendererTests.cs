using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Pictures;
using Korvex.Engine.Rendering;
using Korvex.Testing;

namespace Korvex.Desktop.Tests;

/// <summary>
/// World renderers land where the camera puts them: a 1280x720 canvas with orthographic size 5 gives
/// 72 canvas units per world unit around the centre (640, 360), Y up in the world and down on the canvas.
/// </summary>
public sealed class WorldRendererTests
{
    private readonly HeadlessGame _game = new();

    public WorldRendererTests() => _game.Host.CreateObject("Camera").AddComponent<Camera>().OrthographicSize = 5;

    private List<string> Draw() => DrawInto().Calls;

    private RecordingDrawContext DrawInto()
    {
        var context = new RecordingDrawContext();
        _game.Host.Draw(context);
        return context;
    }

    private T Place<T>(Vector3 position, Vector3? scale = null, float turn = 0) where T : Renderer, new()
    {
        var obj = _game.Host.CreateObject(typeof(T).Name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
        return obj.AddComponent<T>();
    }

    [Fact]
    public void A_box_is_placed_scaled_and_turned_the_canvas_way()
    {
        // A counter-clockwise world turn is a counter-clockwise turn on screen: negative in canvas terms.
        Place<ShapeRenderer>(new Vector3(1, 2, 0), new Vector3(2, 1, 1), turn: 30).Size = new Vector2(1, 0.5f);

        Assert.Equal(["quad (712,216) (144,36) -30"], Draw());
    }

    [Fact]
    public void A_circle_takes_the_smaller_side_as_its_diameter()
    {
        var circle = Place<ShapeRenderer>(Vector3.Zero);
        circle.Kind = ShapeKind.Circle;
        circle.Size = new Vector2(2, 1);

        Assert.Equal(["circle (640,360) 36"], Draw());
    }

    [Fact]
    public void A_rounded_box_is_pieced_without_overlaps_so_a_see_through_colour_stays_even()
    {
        var box = Place<ShapeRenderer>(Vector3.Zero, turn: 20);
        box.Kind = ShapeKind.RoundedBox;
        box.Size = new Vector2(2, 1);
        box.CornerRadius = 0.25f;
        box.Color = Color.White.WithAlpha(0.5f);

        var context = DrawInto();

        // 144 x 72 canvas units less the four corners cut off by arcs of radius 18.
        var expected = 144 * 72 - (4 - MathF.PI) * 18 * 18;
        var drawn = context.QuadSizes.Sum(s => s.X * s.Y);
        Assert.InRange(drawn, expected * 0.99f, expected * 1.01f);
        Assert.All(context.Calls, call => Assert.EndsWith(" -20", call));
    }

    [Fact]
    public void A_sprite_hangs_from_its_pivot_and_mirrors_with_a_negative_scale()
    {
        var picture = new Picture(2, 1, new byte[8]);
        var sprite = new Sprite(picture, new RectF(0, 0, 2, 1), pivot: Vector2.Zero, pixelsPerUnit: 1);
        Place<SpriteRenderer>(Vector3.Zero).Sprite = sprite;
        Place<SpriteRenderer>(Vector3.Zero, new Vector3(-1, 1, 1)).Sprite = sprite;

        // Bottom-left pivot at the centre: the sprite extends right and up (up is smaller canvas Y).
        // Mirrored about the pivot it extends left, and the source runs backwards.
        Assert.Equal(["sprite [0,0 1x1] [640,288 144x72] 0", "sprite [1,0 -1x1] [496,288 144x72] 0"], Draw());
    }

    [Fact]
    public void World_text_is_centred_and_sized_in_world_units_and_hidden_when_squashed()
    {
        var text = Place<WorldText>(new Vector3(0, 1, 0));
        text.Text = "12";
        text.FontSize = 0.5f;
        var turned = Place<WorldText>(Vector3.Zero, new Vector3(0, 1, 1));
        turned.Text = "edge-on";

        // 36 units high; the headless measurer makes two letters 2 * 0.55 * 36 wide and 1.2 * 36 high.
        Assert.Equal(["text 12 (620,266) 36"], Draw());
    }
}
