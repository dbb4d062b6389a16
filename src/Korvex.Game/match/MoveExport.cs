using System.Globalization;
using System.Text;
using Korvex.Hosted;

namespace Korvex.Match;

/// <summary>
/// A played match's moves as text, one move a line: turn, player, column, row, number, separated by commas.
/// The players' names are outside text: kept on one line, quoted where they hold a comma or a quote, and kept
/// from reading as a formula in a spreadsheet.
/// </summary>
public static class MoveExport
{
    public const string LocalFallback = "Player";
    public const string OpponentFallback = "Opponent";

    /// <summary>The longest line of a folder shown under a saved file.</summary>
    public const int PathLine = 40;

    private const int MaxIdInFileName = 16;

    public static string Text(PlayedMatch match)
    {
        var mine = Field(match.PlayerName, LocalFallback);
        var theirs = Field(match.OpponentName, OpponentFallback);
        var text = new StringBuilder();
        foreach (var move in match.Moves)
        {
            text.Append(CultureInfo.InvariantCulture, $"{move.Turn},{(move.Mine ? mine : theirs)},{move.Column},{move.Row},{move.Number}\n");
        }
        return text.ToString();
    }

    /// <summary>A file name of the match's end time and the letters and digits of its id: nothing the server sends reaches a path as it is.</summary>
    public static string FileName(PlayedMatch match)
    {
        var id = new string([.. match.MatchId.Where(char.IsAsciiLetterOrDigit).Take(MaxIdInFileName)]);
        var when = match.EndedAt.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return id.Length > 0 ? $"match-{when}-{id}.txt" : $"match-{when}.txt";
    }

    /// <summary>Writes the text into the folder (made when missing), replacing a file of the same match whole; returns the file's path.</summary>
    public static string Save(PlayedMatch match, string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName(match));
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, Text(match), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        File.Move(temporary, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// Where a file was saved, for a narrow column: its name, then its folder with the home folder as ~, broken
    /// after a separator wherever a line would grow longer than <see cref="PathLine"/> characters.
    /// </summary>
    public static string SavedWhere(string path, string home)
    {
        var folder = Path.GetDirectoryName(path) ?? "";
        if (home.Length > 1 && folder.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            folder = "~" + folder[home.Length..];
        }
        var lines = new List<string> { "Saved as " + Path.GetFileName(path) };
        var line = "in ";
        foreach (var part in folder.Split(Path.DirectorySeparatorChar).Select((p, i) => i == 0 ? p : Path.DirectorySeparatorChar + p))
        {
            if (line.Length + part.Length > PathLine && line.Trim().Length > 0)
            {
                lines.Add(line);
                line = "";
            }
            line += part;
        }
        lines.Add(line);
        return string.Join('\n', lines);
    }

    private static bool BreaksLine(char c) =>
        char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    private static string Field(string name, string fallback)
    {
        var plain = new string([.. name.Select(c => BreaksLine(c) ? ' ' : c)]).Trim();
        if (plain.Length == 0)
        {
            return fallback;
        }
        if (plain[0] is '=' or '+' or '-' or '@')
        {
            plain = "'" + plain;
        }
        return plain.Contains(',') || plain.Contains('"') ? $"\"{plain.Replace("\"", "\"\"")}\"" : plain;
    }
}
