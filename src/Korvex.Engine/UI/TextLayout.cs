using Korvex.Engine.Mathematics;
using Korvex.Engine.Rendering;

namespace Korvex.Engine.UI;

/// <summary>
/// Styled runs broken into lines for one width and font size, in layout units from the top-left.
/// Kept until the text, width or size changes, so drawing an unchanged text measures and allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<Piece> _pieces = [];
    private readonly List<float> _lineWidths = [];
    private int _version = -1;
    private float _width;
    private float _fontSize;
    private bool _bold;
    private bool _wrap;

    /// <summary>A piece of a run on one line.</summary>
    public readonly record struct Piece(string Value, float X, int Line, Color? Color, bool Bold);

    public IReadOnlyList<Piece> Pieces => _pieces;

    public IReadOnlyList<float> LineWidths => _lineWidths;

    public float LineHeight { get; private set; }

    /// <summary>The font size the lines were laid out at.</summary>
    public float FontSize => _fontSize;

    public bool IsFor(int version, float width, bool bold, bool wrap) =>
        _version == version && _width == width && _bold == bold && _wrap == wrap;

    public void Build(IReadOnlyList<TextRun> runs, int version, float width, float fontSize, bool bold, bool wrap, ITextMeasurer measurer)
    {
        (_version, _width, _fontSize, _bold, _wrap) = (version, width, fontSize, bold, wrap);
        _pieces.Clear();
        _lineWidths.Clear();
        _lineWidths.Add(0);
        LineHeight = measurer.Measure("A", fontSize, bold).Y;
        var x = 0f;
        foreach (var run in runs)
        {
            if (run.IsLineBreak)
            {
                _lineWidths.Add(0);
                x = 0;
                continue;
            }
            var runBold = bold || run.Bold;
            var value = run.Value;
            var start = 0;
            var startX = x;
            var pieceWidth = 0f;
            for (var i = 0; wrap && i < value.Length;)
            {
                var wordEnd = NextWordEnd(value, i);
                var word = value[i..wordEnd];
                // A word that does not fit moves to a new line, unless it is the first thing on its line.
                if (startX + pieceWidth > 0 && startX + pieceWidth + measurer.Measure(word.TrimEnd(), fontSize, runBold).X > width)
                {
                    Emit(run, start, i, startX, runBold, measurer);
                    _lineWidths.Add(0);
                    (start, startX, pieceWidth) = (i, 0, 0);
                }
                pieceWidth += measurer.Measure(word, fontSize, runBold).X;
                i = wordEnd;
            }
            x = Emit(run, start, run.Value.Length, startX, runBold, measurer);
        }
    }

    // Places run[from..to] at x on the current line; returns where the line continues.
    private float Emit(TextRun run, int from, int to, float x, bool bold, ITextMeasurer measurer)
    {
        if (to <= from)
        {
            return x;
        }
        var value = run.Value[from..to];
        var line = _lineWidths.Count - 1;
        _pieces.Add(new Piece(value, x, line, run.Color, bold));
        _lineWidths[line] = MathF.Max(_lineWidths[line], x + measurer.Measure(value.TrimEnd(), _fontSize, bold).X);
        return x + measurer.Measure(value, _fontSize, bold).X;
    }

    // The end of the word at from with the spaces around it.
    private static int NextWordEnd(string s, int from)
    {
        var i = from;
        while (i < s.Length && s[i] == ' ')
        {
            i++;
        }
        while (i < s.Length && s[i] != ' ')
        {
            i++;
        }
        while (i < s.Length && s[i] == ' ')
        {
            i++;
        }
        return i;
    }
}
