using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;
using Korvex.Testing;

namespace Korvex.Engine.Tests.UI;

public sealed class TextTests
{
    private readonly HeadlessGame _game = new();
    private readonly RecordingDrawContext _drawn = new();

    // Runs written as text|colour|b, joined by " ~ ".
    private static string Describe(string markup)
    {
        var runs = new List<TextRun>();
        RichText.Parse(markup, runs);
        return string.Join(" ~ ", runs.Select(r =>
            r.Value + (r.Color is { } c ? $"|{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}" : "") + (r.Bold ? "|b" : "")));
    }

    [Theory]
    [InlineData("Plain", "Plain")]
    [InlineData("You <color=#FF8000>Win</color>!", "You  ~ Win|FF8000 ~ !")]
    [InlineData("<color=red>Lost</color>", "Lost|FF0000")]
    [InlineData("<b>Turn <color=#00FF00>3</color></b> Begins", "Turn |b ~ 3|00FF00|b ~  Begins")]
    [InlineData("<color=\"#0000FF\">quoted</color>", "quoted|0000FF")]
    [InlineData("a <i>b</i> < c <color=nope>d", "a <i>b</i> < c <color=nope>d")]
    [InlineData("unclosed <b>bold", "unclosed  ~ bold|b")]
    [InlineData("Left!\nWaiting", "Left! ~ \n ~ Waiting")]
    public void Markup_becomes_styled_runs_and_anything_unknown_stays_as_written(string markup, string runs) =>
        Assert.Equal(runs, Describe(markup));

    [Fact]
    public void Coloured_runs_are_drawn_in_their_colour_faded_with_the_widget()
    {
        var text = _game.Host.AddWidget<Text>("Status", new RectF(0, 0, 1280, 100));
        text.Value = "You <color=red><b>Win</b></color>";
        text.Color = Color.White.WithAlpha(0.5f);
        text.Draw(_drawn, null);

        Assert.Equal(["You ", "Win"], _drawn.Texts.Select(t => t.Text));
        Assert.Equal(Color.White.WithAlpha(0.5f), _drawn.Texts[0].Color);
        Assert.Equal(Color.Red.WithAlpha(0.5f), _drawn.Texts[1].Color);
        Assert.True(_drawn.Texts[1].Bold);
        Assert.Equal("You Win", text.PlainText);
    }

    [Theory]
    [InlineData(true, TextAlignment.TopLeft, new[] { "hello", "world", "again" }, new[] { 0f, 0f, 0f })]
    [InlineData(true, TextAlignment.Center, new[] { "hello", "world", "again" }, new[] { 27.5f, 27.5f, 27.5f })]
    [InlineData(false, TextAlignment.TopRight, new[] { "hello world again" }, new[] { -77f })]
    public void Lines_wrap_between_words_and_align_in_the_rectangle(bool wrap, TextAlignment alignment, string[] lines, float[] xs)
    {
        // 20-unit letters are 11 wide in the headless measurer: 10 letters to a line of 110.
        var text = _game.Host.AddWidget<Text>("Note", new RectF(0, 0, 110, 200));
        (text.FontSize, text.Wrap, text.Alignment) = (20, wrap, alignment);
        text.Value = "hello world again";
        text.Draw(_drawn, null);

        Assert.Equal(lines, _drawn.Texts.Select(t => t.Text.TrimEnd()));
        Assert.Equal(xs, _drawn.Texts.Select(t => t.Position.X));
        Assert.Equal(_drawn.Texts.Select((_, i) => i * 24f), _drawn.Texts.Select(t => t.Position.Y - _drawn.Texts[0].Position.Y));
    }

    [Fact]
    public void A_growing_log_shows_its_newest_lines_where_its_first_would_stand()
    {
        var text = _game.Host.AddWidget<Text>("Log", new RectF(0, 0, 110, 50));
        (text.FontSize, text.NewestLinesOnly) = (20, true);
        text.Value = "one";
        text.Draw(_drawn, null);
        var firstLineY = _drawn.Texts[0].Position.Y;
        _drawn.Clear();

        text.Value = "one\ntwo\nthree\nfour";
        text.Draw(_drawn, null);

        Assert.Equal(["three", "four"], _drawn.Texts.Select(t => t.Text.TrimEnd()));
        Assert.Equal([firstLineY, firstLineY + 24f], _drawn.Texts.Select(t => t.Position.Y));
    }

    [Fact]
    public void An_unchanged_text_is_drawn_again_without_allocating()
    {
        var text = _game.Host.AddWidget<Text>("Turn", new RectF(100, 100, 400, 60));
        text.Value = "Turn <b>3</b> Begins, <color=#FFCC00>your move</color>";
        text.Draw(_drawn, null);
        var pieces = _drawn.Texts.Count;
        _drawn.Clear();

        var before = GC.GetAllocatedBytesForCurrentThread();
        text.Value = "Turn <b>3</b> Begins, <color=#FFCC00>your move</color>";
        text.Draw(_drawn, null);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(pieces, _drawn.Texts.Count);
    }

    [Fact]
    public void A_scaled_caption_draws_smaller_about_its_pivot_and_not_at_all_at_zero()
    {
        var text = _game.Host.AddWidget<Text>("Result", new RectF(0, 0, 200, 100));
        text.FontSize = 40;
        text.Value = "You Win!";
        text.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        text.Draw(_drawn, null);
        Assert.Equal(20, _drawn.Texts.Single().FontSize);

        _drawn.Clear();
        text.Transform.LocalScale = Vector3.Zero;
        text.Draw(_drawn, null);
        Assert.Empty(_drawn.Texts);
    }

    [Theory]
    // Room for twice the size: it doubles.
    [InlineData(600, 100, 2f, 48f)]
    // A rectangle one line of 24 high: the size grows only as far as the height holds.
    [InlineData(600, 40, 2f, 33.6f)]
    // Too narrow even as written: it stays as written, never smaller.
    [InlineData(60, 40, 2f, 24f)]
    [InlineData(600, 100, 1f, 24f)]
    public void The_text_scale_enlarges_a_text_as_far_as_its_rectangle_holds_it(float width, float height, float scale, float drawn)
    {
        var text = _game.Host.AddWidget<Text>("Label", new RectF(0, 0, width, height));
        text.Wrap = false;
        text.Value = "Settings";
        _game.Host.Ui.TextScale = scale;

        Assert.Equal(drawn, text.DrawnFontSize, 0.01f);
        text.Draw(_drawn, null);
        Assert.All(_drawn.Texts, t => Assert.Equal(drawn, t.FontSize, 0.01f));
    }
}
