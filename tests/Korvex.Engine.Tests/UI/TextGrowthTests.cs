using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;
using Korvex.Testing;

namespace Korvex.Engine.Tests.UI;

/// <summary>
/// A 300 x 200 card centred on the 1280 x 720 canvas with a stack of buttons from its top and one from its
/// bottom, each 200 x 40 with a label of size 20 over the whole of it, measured with the fixed-width measurer.
/// </summary>
public sealed class TextGrowthTests
{
    private readonly HeadlessGame _game = new();

    private (RectTransform Card, SceneObject Rows, SceneObject Foot) Card()
    {
        var card = _game.Host.CreateObject("Card");
        var rect = card.AddComponent(new RectTransform { SizeDelta = new(300, 200) });
        return (rect, Stack(card, "Rows", StackAlignment.Start), Stack(card, "Foot", StackAlignment.End));
    }

    private SceneObject Stack(SceneObject card, string name, StackAlignment from)
    {
        var stack = _game.Host.CreateObject(name, card);
        stack.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        stack.AddComponent(new VerticalStack { Alignment = from, Spacing = 10, Padding = new Padding(0, 10, 0, 10) });
        return stack;
    }

    private Text Button(SceneObject rows, string caption)
    {
        var button = _game.Host.CreateObject(caption, rows);
        button.AddComponent(new RectTransform { SizeDelta = new(200, 40) });
        button.AddComponent<Button>();
        var label = _game.Host.CreateObject(caption + " Label", button);
        label.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        var text = label.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = caption;
        return text;
    }

    private static RectF Rect(Component c) => c.SceneObject.GetComponent<RectTransform>()!.LayoutRect;

    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    [Fact]
    public void At_twice_the_size_the_buttons_and_the_card_grow_to_hold_their_labels_and_come_back_as_written()
    {
        var (card, rows, foot) = Card();
        // 21 letters: 231 wide as written, 462 at twice the size, so "Match against the" wraps onto two lines.
        var labels = new[] { Button(rows, "Match against the device"), Button(rows, "Play"), Button(foot, "Back") };
        _game.Frames(1);
        var written = labels.Select(Rect).Append(card.LayoutRect).ToList();

        _game.Host.Ui.TextScale = 2;
        _game.Frames(1);

        Assert.All(labels, label =>
        {
            Assert.Equal(40, label.DrawnFontSize, 0.01f);
            Assert.True(label.Extent.X <= Rect(label).Width + 0.5f && label.Extent.Y <= Rect(label).Height + 0.5f, $"{label.Value} {label.Extent} in {Rect(label)}");
            Assert.True(Inside(Rect(label), card.LayoutRect), $"{label.Value} {Rect(label)} leaves the card {card.LayoutRect}");
        });
        Assert.True(Rect(labels[0]).Height > 2 * 40 * 1.2f, "the two-line label has both its lines");
        Assert.True(card.LayoutRect.Height > 200);
        Assert.False(Rect(labels[1]).Y < Rect(labels[0]).Bottom, "the grown rows stay apart");

        _game.Host.Ui.TextScale = 1;
        _game.Frames(1);
        Assert.Equal(written, labels.Select(Rect).Append(card.LayoutRect));
    }

    [Fact]
    public void A_card_too_tall_for_the_canvas_draws_its_rows_together_then_holds_its_texts_at_what_it_can_fit()
    {
        var (card, rows, foot) = Card();
        var labels = Enumerable.Range(1, 10).Select(i => Button(rows, "Row " + i)).Append(Button(foot, "Back")).ToList();
        _game.Frames(1);

        _game.Host.Ui.TextScale = 2;
        _game.Frames(1);

        var limit = card.SceneObject.GetComponent<TextScaleLimit>();
        Assert.NotNull(limit);
        Assert.InRange(limit.Largest, 1.05f, 1.95f);
        Assert.InRange(card.LayoutRect.Height, 600, 720);
        Assert.InRange(rows.GetComponent<VerticalStack>()!.Spacing, 0, 9.99f);
        Assert.All(labels, label =>
        {
            Assert.True(label.DrawnFontSize >= 20 * limit.Largest - 0.01f, $"{label.Value} at {label.DrawnFontSize}");
            Assert.True(Inside(Rect(label), card.LayoutRect), $"{label.Value} {Rect(label)} leaves the card {card.LayoutRect}");
        });

        _game.Host.Ui.TextScale = 1;
        _game.Frames(1);
        Assert.Equal(UiSystem.MaxTextScale, limit.Largest);
        Assert.Equal(10, rows.GetComponent<VerticalStack>()!.Spacing);
        // As written the card holds its rows: 10 + 10 x 40 + 9 x 10 from the top, a gap of 10, 40 + 10 at the foot.
        Assert.Equal(new Vector2(300, 560), card.SizeDelta);
    }
}
