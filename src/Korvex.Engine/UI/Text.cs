using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Rendering;

namespace Korvex.Engine.UI;

/// <summary>
/// A text with the markup of <see cref="RichText"/>, wrapped at its rectangle's width or not. The markup is
/// read when the value changes, and the lines are laid out again only when value, width or size change.
/// Text that comes from outside (a player's name, a service's message) goes through <see cref="SetPlain"/>.
/// The screen's text scale (<see cref="UiSystem.TextScale"/>) enlarges it as far as its rectangle holds; the
/// rectangle grows with the scale (see <see cref="TextGrowth"/>).
/// Texts let pointer-downs through unless <see cref="Widget.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Widget, IColored
{
    private readonly List<TextRun> _runs = [];
    private readonly TextLayout _layout = new();
    private string _value = "";
    private bool _markup = true;
    private int _version;
    private (float Height, float Size) _fittedFor = (-1, -1);
    private readonly TextLayout _measure = new();
    private (int Version, Vector2 Written, float Scale, bool Bold, bool Wrap) _neededFor = (-1, default, 0, false, false);
    private Vector2 _needed;

    private const float FitStep = 0.02f;

    public Text() => RaycastTarget = false;

    /// <summary>The text as written, markup included.</summary>
    public string Value
    {
        get => _value;
        set => Set(value, markup: true);
    }

    /// <summary>Shows the text exactly as written: tags in it are letters, not markup.</summary>
    public void SetPlain(string value) => Set(value, markup: false);

    private void Set(string? value, bool markup)
    {
        value ??= "";
        if (_value == value && _markup == markup)
        {
            return;
        }
        _value = value;
        _markup = markup;
        if (markup)
        {
            RichText.Parse(value, _runs);
        }
        else
        {
            RichText.SplitLines(value, _runs);
        }
        PlainText = string.Concat(_runs.Select(r => r.Value));
        _version++;
    }

    /// <summary>The text as the player reads it, markup removed.</summary>
    public string PlainText { get; private set; } = "";

    public IReadOnlyList<TextRun> Runs => _runs;

    /// <summary>Colour of text outside colour tags; its alpha fades the coloured runs too.</summary>
    public Color Color { get; set; } = Color.White;

    public float FontSize { get; set; } = 24;

    public bool Bold { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>Breaks lines between words to fit the width; off, only line breaks in the text do.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>
    /// The size the text is laid out at: <see cref="FontSize"/> times the screen's text scale, made smaller
    /// where that would not fit the rectangle, but never smaller than <see cref="FontSize"/>.
    /// </summary>
    public float DrawnFontSize => Layout.FontSize;

    /// <summary>The widest line and the height of all lines as laid out, before display scaling.</summary>
    public Vector2 Extent
    {
        get
        {
            var layout = Layout;
            return new Vector2(layout.LineWidths.Max(), layout.LineWidths.Count * layout.LineHeight);
        }
    }

    /// <summary>Off for a text whose size is part of its look (a name drawn as a logo): it stays as written at every text scale.</summary>
    public bool Scales { get; set; } = true;

    /// <summary>The text scale this text is drawn at: the screen's, less where its panel holds it (<see cref="TextScaleLimit"/>), 1 unless it scales.</summary>
    public float Scale => Scales ? TextScaleLimit.For(SceneObject) : 1;

    /// <summary>Draws only the newest lines that fit the rectangle's height, for a log that keeps growing.</summary>
    public bool NewestLinesOnly { get; set; }

    /// <summary>The text laid out in this widget's rectangle, before scaling.</summary>
    internal TextLayout Layout
    {
        get
        {
            var rect = RectTransform.LayoutRectOf(SceneObject);
            var scaled = FontSize * Scale;
            if (_layout.IsFor(_version, rect.Width, Bold, Wrap) && _fittedFor == (rect.Height, scaled))
            {
                return _layout;
            }
            _fittedFor = (rect.Height, scaled);
            // The largest size that fits, on steps of the written size shared by every scale, so a larger scale
            // never draws a text smaller; a text that does not fit even as written stays as written.
            var top = (int)MathF.Round((scaled / FontSize - 1) / FitStep);
            if (FontSize <= 0 || BuildFits(top, rect))
            {
                return _layout;
            }
            var (fits, fails) = (0, top);
            while (fails - fits > 1)
            {
                var middle = (fits + fails) / 2;
                (fits, fails) = BuildFits(middle, rect) ? (middle, fails) : (fits, middle);
            }
            BuildFits(fits, rect);
            return _layout;
        }
    }

    /// <summary>
    /// The rectangle the text needs at a text scale, from the one it was written for: wide enough for its
    /// longest word (its longest line, unwrapped), tall enough for its lines at that width, each with the room
    /// it had around it as written, up to a letter's size. A log that shows its newest lines keeps its rectangle.
    /// </summary>
    internal Vector2 Needs(Vector2 written, float scale)
    {
        var key = (_version, written, scale, Bold, Wrap);
        if (_neededFor == key)
        {
            return _needed;
        }
        _neededFor = key;
        if (_runs.Count == 0 || FontSize <= 0 || NewestLinesOnly)
        {
            return _needed = written;
        }
        var scaled = FontSize * (Scales ? scale : 1);
        var roomX = Math.Clamp(written.X - Measure(0, FontSize).X, 0, FontSize);
        var width = MathF.Max(written.X, Measure(0, scaled).X + roomX);
        var roomY = Math.Clamp(written.Y - Measure(written.X, FontSize).Y, 0, FontSize);
        return _needed = new Vector2(width, MathF.Max(written.Y, Measure(width, scaled).Y + roomY));
    }

    // Laid out at zero width, a wrapped text puts each word on a line of its own.
    private Vector2 Measure(float width, float size)
    {
        _measure.Build(_runs, _version, width, size, Bold, Wrap, Host.TextMeasurer);
        return new Vector2(_measure.LineWidths.Max(), _measure.LineWidths.Count * _measure.LineHeight);
    }

    private bool BuildFits(int step, RectF rect)
    {
        _layout.Build(_runs, _version, rect.Width, FontSize * (1 + step * FitStep), Bold, Wrap, Host.TextMeasurer);
        // A log shows its newest lines: its height never stops it growing.
        return Fits(_layout, rect.Width, NewestLinesOnly ? float.PositiveInfinity : rect.Height);
    }

    private static bool Fits(TextLayout layout, float width, float height) =>
        layout.LineWidths.Count * layout.LineHeight <= height + 0.5f && layout.LineWidths.Max() <= width + 0.5f;

    public override void Draw(IDrawContext context, Camera? camera)
    {
        var rect = WorldRect;
        var scale = RectTransform.DisplayScaleOf(SceneObject);
        if (_runs.Count == 0 || rect.Width <= 0 || rect.Height <= 0 || Color.A <= 0)
        {
            return;
        }
        var layout = Layout;
        var column = (int)Alignment % 3 / 2f;
        var row = (int)Alignment / 3 / 2f;
        var lineHeight = layout.LineHeight * scale.Y;
        var lines = layout.LineWidths.Count;
        var first = NewestLinesOnly ? Math.Max(0, lines - Math.Max(1, (int)(rect.Height / lineHeight))) : 0;
        var top = rect.Y + (rect.Height - (lines - first) * lineHeight) * row - first * lineHeight;
        var pieces = layout.Pieces;
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (piece.Line < first)
            {
                continue;
            }
            var x = rect.X + ((rect.Width / scale.X - layout.LineWidths[piece.Line]) * column + piece.X) * scale.X;
            var color = piece.Color is { } c ? c.WithAlpha(c.A * Color.A) : Color;
            context.DrawText(piece.Value, new Vector2(x, top + piece.Line * lineHeight), layout.FontSize * scale.Y, color, piece.Bold);
        }
    }
}
