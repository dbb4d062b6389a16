using System.Globalization;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;
using Korvex.Testing;

namespace Korvex.Engine.Tests.UI;

/// <summary>Stacks on the 1280 x 720 canvas: a 400 x 300 stack centred (440,210 .. 840,510), rows A 100x40, an inactive B, C 200x60.</summary>
public sealed class StackLayoutTests
{
    private readonly HeadlessGame _game = new();

    private SceneObject Child(SceneObject parent, string name, float width, float height)
    {
        var obj = _game.Host.CreateObject(name, parent);
        obj.AddComponent(new RectTransform { SizeDelta = new(width, height) });
        return obj;
    }

    private (SceneObject Stack, RectTransform A, SceneObject B, RectTransform C) Build(StackLayout stack)
    {
        var obj = _game.Host.CreateObject("Stack");
        obj.AddComponent(new RectTransform { SizeDelta = new(400, 300) });
        obj.AddComponent(stack);
        var a = Child(obj, "A", 100, 40).GetComponent<RectTransform>()!;
        var b = Child(obj, "B", 50, 50);
        b.SetActive(false);
        var c = Child(obj, "C", 200, 60).GetComponent<RectTransform>()!;
        _game.Frames(1);
        return (obj, a, b, c);
    }

    [Theory]
    // vertical  along        across       stretch  spacing  padding l t r b   A x, y, w, h         C x, y, w, h
    [InlineData(true, StackAlignment.Start, StackAlignment.Center, false, 10f, "0 0 0 0", "590 210 100 40", "540 260 200 60")]
    [InlineData(true, StackAlignment.Center, StackAlignment.Start, false, 10f, "20 5 0 0", "460 307.5 100 40", "460 357.5 200 60")]
    [InlineData(true, StackAlignment.End, StackAlignment.End, false, 0f, "0 0 10 10", "730 400 100 40", "630 440 200 60")]
    [InlineData(true, StackAlignment.Start, StackAlignment.Center, true, 10f, "10 10 30 0", "450 220 360 40", "450 270 360 60")]
    [InlineData(false, StackAlignment.Start, StackAlignment.Center, false, 10f, "0 0 0 0", "440 340 100 40", "550 330 200 60")]
    [InlineData(false, StackAlignment.End, StackAlignment.Start, false, 10f, "0 15 5 0", "525 225 100 40", "635 225 200 60")]
    [InlineData(false, StackAlignment.Center, StackAlignment.End, false, 20f, "0 0 0 0", "480 470 100 40", "600 450 200 60")]
    [InlineData(false, StackAlignment.Start, StackAlignment.Center, true, 0f, "0 10 0 20", "440 220 100 270", "540 220 200 270")]
    public void Rows_follow_one_another_inside_the_padding_and_skip_an_inactive_child(
        bool vertical, StackAlignment along, StackAlignment across, bool stretch, float spacing, string padding, string a, string c)
    {
        var p = Numbers(padding);
        StackLayout stack = vertical ? new VerticalStack() : new HorizontalStack();
        stack.Alignment = along;
        stack.ChildAlignment = across;
        stack.StretchChildren = stretch;
        stack.Spacing = spacing;
        stack.Padding = new Padding(p[0], p[1], p[2], p[3]);

        var built = Build(stack);

        Assert.Equal(Rect(a), built.A.WorldRect);
        Assert.Equal(Rect(c), built.C.WorldRect);
    }

    [Fact]
    public void A_child_switched_on_takes_its_slot_on_the_next_frame_and_a_child_scaled_to_nothing_keeps_it()
    {
        var (_, a, b, c) = Build(new VerticalStack { Spacing = 10 });
        b.SetActive(true);
        _game.Frames(1);
        Assert.Equal(new RectF(615, 260, 50, 50), b.GetComponent<RectTransform>()!.WorldRect);
        Assert.Equal(new RectF(540, 320, 200, 60), c.WorldRect);

        a.Transform.LocalScale = Vector3.Zero;
        _game.Frames(1);
        Assert.Equal(new RectF(540, 320, 200, 60), c.WorldRect);
    }

    [Fact]
    public void A_row_that_is_a_stack_itself_is_placed_as_a_whole_and_places_its_own_children()
    {
        var (stack, _, _, c) = Build(new VerticalStack { Spacing = 10 });
        var row = Child(stack, "Row", 300, 50);
        row.AddComponent(new HorizontalStack { Spacing = 20, Alignment = StackAlignment.Center });
        var left = Child(row, "Left", 50, 50).GetComponent<RectTransform>()!;
        var right = Child(row, "Right", 100, 30).GetComponent<RectTransform>()!;
        _game.Frames(1);

        Assert.Equal(new RectF(490, 330, 300, 50), row.GetComponent<RectTransform>()!.WorldRect);
        Assert.Equal(new RectF(555, 330, 50, 50), left.WorldRect);
        Assert.Equal(new RectF(625, 340, 100, 30), right.WorldRect);
        Assert.Equal(new RectF(540, 260, 200, 60), c.WorldRect);
    }

    private static float[] Numbers(string text) =>
        [.. text.Split(' ').Select(n => float.Parse(n, CultureInfo.InvariantCulture))];

    private static RectF Rect(string text)
    {
        var n = Numbers(text);
        return new RectF(n[0], n[1], n[2], n[3]);
    }
}
