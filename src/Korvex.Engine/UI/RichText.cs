/*
 * Turns text into a flat list of TextRun pieces, each with one colour and weight, which Text keeps
 * and TextLayout breaks into lines. Parse scans once from left to right, tracking open colours and
 * bold depth, and cuts a run at each recognised tag or line break. SplitLines builds the same kind
 * of list without reading tags, and Strip joins what Parse yields. The caller owns the list, and
 * no parsing state outlives a call.
 */
using System.Text;
using Korvex.Engine.Mathematics;

namespace Korvex.Engine.UI;

/// <summary>
/// Reads the markup texts carry: &lt;b&gt;..&lt;/b&gt; and &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a colour
/// name) ..&lt;/color&gt;, nested. Anything else, an unknown or broken tag included, is shown as written.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.Red,
        ["green"] = Color.FromBytes(0x00, 0x80, 0x00),
        ["lime"] = Color.Green,
        ["blue"] = Color.Blue,
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["yellow"] = Color.FromBytes(0xFF, 0xFF, 0x00),
        ["orange"] = Color.FromBytes(0xFF, 0xA5, 0x00),
        ["grey"] = Color.Gray,
        ["gray"] = Color.Gray,
        ["cyan"] = Color.FromBytes(0x00, 0xFF, 0xFF),
        ["magenta"] = Color.FromBytes(0xFF, 0x00, 0xFF),
        ["purple"] = Color.FromBytes(0x80, 0x00, 0x80),
        ["brown"] = Color.FromBytes(0xA5, 0x2A, 0x2A),
    };

    /// <summary>Replaces the contents of <paramref name="runs"/> with the styled runs of the text.</summary>
    public static void Parse(string text, List<TextRun> runs)
    {
        runs.Clear();
        // Open colours, innermost last, so a closing tag brings back the colour around it.
        var colors = new List<Color>();
        var bold = 0;
        var current = new StringBuilder();

        // Ends the pending run with the style in force now, so it must run before bold or colors
        // changes; with nothing pending it adds no run.
        void Flush()
        {
            if (current.Length > 0)
            {
                runs.Add(new TextRun(current.ToString(), colors.Count > 0 ? colors[^1] : null, bold > 0));
                current.Clear();
            }
        }

        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush();
                // A break is an unstyled run of its own; bold and colors stay open across it.
                runs.Add(new TextRun("\n", null, false));
                continue;
            }
            var close = ch == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                current.Append(ch);
                continue;
            }
            var tag = text.AsSpan(i + 1, close - i - 1);
            if (tag is "b")
            {
                Flush();
                bold++;
            }
            else if (tag is "/b")
            {
                Flush();
                // A stray closing tag is dropped from the text and cannot push the depth below
                // zero.
                bold = Math.Max(0, bold - 1);
            }
            else if (tag is "/color")
            {
                Flush();
                if (colors.Count > 0)
                {
                    colors.RemoveAt(colors.Count - 1);
                }
            }
            else if (ColorOf(tag) is { } color)
            {
                Flush();
                colors.Add(color);
            }
            else
            {
                // Takes only the '<' as text and resumes right after it, so a lone '<' whose
                // search ran on to a later tag's '>' does not swallow that tag.
                current.Append(ch);
                continue;
            }
            i = close;
        }
        Flush();
    }

    /// <summary>Replaces the contents of <paramref name="runs"/> with the text's lines, unstyled and exactly as written.</summary>
    public static void SplitLines(string text, List<TextRun> runs)
    {
        runs.Clear();
        var start = 0;
        // Goes one past the end so the last line is added too: a, two breaks, b gives four runs,
        // the empty line adding none.
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n')
            {
                continue;
            }
            if (i > start)
            {
                runs.Add(new TextRun(text[start..i], null, false));
            }
            if (i < text.Length)
            {
                runs.Add(new TextRun("\n", null, false));
            }
            start = i + 1;
        }
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return string.Concat(runs.Select(r => r.Value));
    }

    private static Color? ColorOf(ReadOnlySpan<char> tag)
    {
        if (!tag.StartsWith("color="))
        {
            return null;
        }
        // Quotes around the value are optional; a name not in the table gives null, and Parse then
        // shows the tag as written.
        var value = tag["color=".Length..].Trim('"').ToString();
        return value.StartsWith('#') ? Color.FromHex(value) : Named.TryGetValue(value, out var named) ? named : null;
    }
}
