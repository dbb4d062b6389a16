/*
 * Checks which collider a point query finds, by placing shapes in a headless game and asking for
 * the name at a point. Add puts a shape on an object of its own and NameAt runs the query, giving
 * null when nothing is hit. No test runs a frame between a change and the query, so the physics
 * world must answer from the current state of the objects.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Physics;

public sealed class PointQueryTests
{
    private readonly HeadlessGame _game = new();

    private PhysicsWorld Physics => _game.Host.Physics;

    /// <summary>
    /// The object is placed before the collider is added, but callers go on to change size, offset,
    /// rotation or trigger flag afterwards, and the query must take those later values into
    /// account.
    /// </summary>
    private T Add<T>(string name, float x, float y, int layer = 0) where T : Collider, new()
    {
        var obj = _game.Host.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.LocalPosition = new Vector3(x, y, 0);
        return obj.AddComponent<T>();
    }

    private string? NameAt(float x, float y, int mask = PhysicsWorld.AllLayers) => Physics.OverlapPoint(new Vector2(x, y), mask)?.Name;

    [Theory]
    [InlineData(0.2f, 0.1f, PhysicsWorld.AllLayers, "Tile")]
    [InlineData(0.2f, 0.1f, 1 << 0, "Tile")]
    [InlineData(0.2f, 0.1f, 1 << 5, null)]
    [InlineData(3.1f, 0f, PhysicsWorld.AllLayers, "Coin")]
    [InlineData(3.1f, 0f, 1 << 5, "Coin")]
    [InlineData(3.1f, 0f, 1 << 0, null)]
    [InlineData(1.5f, 0f, PhysicsWorld.AllLayers, null)] // inside only the trigger area
    [InlineData(9f, 9f, PhysicsWorld.AllLayers, null)]
    public void Returns_the_solid_shape_under_the_point_on_the_asked_layers(float x, float y, int mask, string? expected)
    {
        // The area spans x from -2 to 2, so the point (1.5, 0) lies in it but outside the tile. A
        // null there shows that triggers are passed over rather than returned.
        var area = Add<BoxCollider>("Area", 0, 0);
        area.Size = new Vector2(4, 1);
        area.IsTrigger = true;
        Add<BoxCollider>("Tile", 0, 0);
        Add<CircleCollider>("Coin", 3, 0, layer: 5);
        // Triggers entered the world before and after the tile: skipped either way.
        Add<BoxCollider>("Cover", 0, 0).IsTrigger = true;

        Assert.Equal(expected, NameAt(x, y, mask));
    }

    [Fact]
    public void The_shape_placed_last_is_on_top_and_a_destroyed_or_switched_off_one_is_gone_at_once()
    {
        var tile = Add<BoxCollider>("Tile", 0, 0);
        var chip = Add<CircleCollider>("Chip", 0, 0);

        // Both shapes cover the origin, so only the order of placing decides. Each step below
        // removes or restores one of them and asks again at once.
        Assert.Equal("Chip", NameAt(0, 0));
        chip.SceneObject.Destroy();
        Assert.Equal("Tile", NameAt(0, 0));
        tile.SceneObject.SetActive(false);
        Assert.Null(NameAt(0, 0));
        tile.SceneObject.SetActive(true);
        Assert.Equal("Tile", NameAt(0, 0));
    }

    [Theory]
    [InlineData(1.0f, 1.0f, true)]    // on the rising diagonal
    [InlineData(-1.3f, -1.3f, true)]
    [InlineData(1.0f, -1.0f, false)]  // across it
    [InlineData(1.5f, 0f, false)]     // inside the unturned box, outside the turned one
    public void A_box_turns_with_its_object(float x, float y, bool hit)
    {
        var box = Add<BoxCollider>("Diagonal", 0, 0);
        box.Size = new Vector2(4, 0.5f);
        // Turned by 45 degrees, the box reaches 2 along the diagonal and 0.25 across it. The point
        // (-1.3, -1.3) is about 1.84 along and hits; (1.5, 0) is about 1.06 off the axis and
        // misses.
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 45);

        Assert.Equal(hit, NameAt(x, y) == "Diagonal");
    }

    [Theory]
    [InlineData(1f, 0.45f, true)]
    [InlineData(1f, 0.55f, false)]
    [InlineData(2f, 0.9f, true)]
    [InlineData(0f, 0f, false)]
    public void A_query_sees_the_shape_at_its_scale(float scale, float x, bool hit)
    {
        var parent = _game.Host.CreateObject("Board");
        // The scale sits on the parent, so the tile must inherit it. Its half width is expected
        // between 0.45 and 0.55 at scale 1 and above 0.9 at scale 2, while at scale 0 not even its
        // centre is hit.
        parent.Transform.LocalScale = new Vector3(scale, scale, 1);
        var tile = _game.Host.CreateObject("Tile", parent).AddComponent<BoxCollider>();

        Assert.Equal(hit, NameAt(x, 0) == tile.Name);
    }

    [Fact]
    public void An_offset_moves_the_shape_with_the_object_rotation()
    {
        var circle = Add<CircleCollider>("Ring", 1, 0);
        circle.Offset = new Vector2(1, 0);
        circle.Radius = 0.2f;
        circle.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        // The offset (1, 0) turned by 90 degrees becomes (0, 1), which added to the position (1,
        // 0) gives (1, 1). Without the turn the circle would sit at (2, 0).
        Assert.Equal("Ring", NameAt(1, 1));
        Assert.Null(NameAt(2, 0));
    }
}
