namespace Korvex.Server.Identity;

/// <summary>
/// The graph API's "fields" parameter: names separated by commas, each with optional modifiers such as
/// <c>picture.width(128).height(128)</c>; parsed without recursion and within fixed bounds.
/// </summary>
public sealed record GraphFields(IReadOnlyList<string> Names, int? PictureWidth, int? PictureHeight)
{
    public static readonly string[] Known = ["id", "first_name", "last_name", "name", "email", "picture"];
    private const int MaxLength = 512;

    /// <returns>The fields, or the name of the first unknown one.</returns>
    public static (GraphFields? Fields, string? Unknown) Parse(string? text, string defaults)
    {
        text = string.IsNullOrEmpty(text) ? defaults : text;
        if (text.Length > MaxLength) return (null, text[..32]);
        var names = new List<string>();
        int? width = null, height = null;
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var pieces = part.Split('.');
            if (!Known.Contains(pieces[0])) return (null, pieces[0]);
            names.Add(pieces[0]);
            foreach (var modifier in pieces.Skip(1))
            {
                if (Modifier(modifier, "width") is { } w) width = w;
                else if (Modifier(modifier, "height") is { } h) height = h;
                else return (null, part);
            }
        }
        return (new GraphFields(names.Distinct().ToList(), width, height), null);
    }

    private static int? Modifier(string text, string name) =>
        text.StartsWith(name + "(", StringComparison.Ordinal) && text.EndsWith(')')
        && int.TryParse(text.AsSpan(name.Length + 1, text.Length - name.Length - 2), out var value) && value is > 0 and <= DevPictures.MaxSide
            ? value : null;
}
