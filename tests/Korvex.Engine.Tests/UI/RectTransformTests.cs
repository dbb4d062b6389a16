using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;
using Korvex.Testing;

namespace Korvex.Engine.Tests.UI;

/// <summary>Rectangles on the 1280 x 720 canvas (y down) from layout values (y up).</summary>
public sealed class RectTransformTests
{
    private readonly HeadlessGame _game = new();

    private RectTransform Add(string name, RectTransform rt, RectTransform? parent = null) =>
        _game.Host.CreateObject(name, parent?.SceneObject).AddComponent(rt);

    [Theory]
    // anchorMin    anchorMax    pivot      position     size           expected x, y, w, h
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 540f, 310f, 200f, 100f)]     // centred
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 200f, 200f, 100f, 540f, 110f, 200f, 100f)]   // y up: 200 raises it
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20f, -30f, 100f, 50f, 20f, 30f, 100f, 50f)]                 // top-left corner
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 100f, 50f, 1170f, 660f, 100f, 50f)]              // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 1240f, 700f)]             // stretched with margins
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 80f, 0f, 640f, 1280f, 80f)]                   // bottom bar
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var rt = Add("Widget", new RectTransform
        {
            AnchorMin = new(minX, minY),
            AnchorMax = new(maxX, maxY),
            Pivot = new(pivotX, pivotY),
            AnchoredPosition = new(posX, posY),
            SizeDelta = new(sizeX, sizeY),
        });

        Assert.Equal(new RectF(x, y, w, h), rt.WorldRect);
    }

    [Fact]
    public void A_child_is_placed_in_its_parent_and_shrinks_about_the_pivots_with_it()
    {
        var panel = Add("Panel", new RectTransform { SizeDelta = new(400, 200) });             // 440,260 .. 840,460
        var corner = Add("Corner", new RectTransform
        {
            AnchorMin = new(1, 1),
            AnchorMax = new(1, 1),
            Pivot = new(1, 1),
            SizeDelta = new(100, 50),
        }, panel);
        Assert.Equal(new RectF(740, 260, 100, 50), corner.WorldRect);

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new RectF(690, 310, 50, 25), corner.WorldRect);
        Assert.Equal(new RectF(740, 260, 100, 50), corner.LayoutRect);

        corner.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new RectF(640, 310, 100, 50), corner.WorldRect);
    }

    [Fact]
    public void A_turn_about_the_up_axis_narrows_the_rectangle_about_its_pivot()
    {
        var card = Add("Card", new RectTransform { SizeDelta = new(200, 100) });
        card.Transform.LocalEulerAngles = new Vector3(0, 120, 0);

        var rect = card.WorldRect;
        Assert.Equal(100, rect.Width, 3);
        Assert.Equal(590, rect.X, 3);
        Assert.Equal(100, rect.Height);
    }
}
