using System.Text;
using Korvex.Hosted;

namespace Korvex.Platform.Contacts;

/// <summary>
/// Reads vCard text (RFC 6350, and the 3.0 form of RFC 2426): folded lines, several cards, the FN, TEL and UID
/// properties with or without groups and parameters. Errors name a line, never what it holds.
/// </summary>
public static class VCardParser
{
    /// <summary>Most cards read from one file.</summary>
    public const int MaxCards = 10_000;

    /// <summary>Longest name kept; a longer one is cut.</summary>
    public const int MaxNameLength = 128;

    /// <exception cref="ContactsLoadException">The text is not a sequence of vCards.</exception>
    public static List<Contact> Parse(string text)
    {
        var contacts = new List<Contact>();
        CardBuilder? card = null;
        foreach (var (line, number) in Unfold(text))
        {
            if (line.Length == 0)
            {
                continue;
            }
            var colon = ValueSeparator(line);
            if (colon < 0)
            {
                throw new ContactsLoadException($"line {number} has no value");
            }
            var (name, parameters) = NameAndParameters(line[..colon]);
            var value = line[(colon + 1)..];
            if (name == "BEGIN" && value.Equals("VCARD", StringComparison.OrdinalIgnoreCase))
            {
                if (card is not null)
                {
                    throw new ContactsLoadException($"line {number} begins a card inside another");
                }
                card = new CardBuilder();
                continue;
            }
            if (card is null)
            {
                throw new ContactsLoadException($"line {number} is outside a card");
            }
            if (name == "END" && value.Equals("VCARD", StringComparison.OrdinalIgnoreCase))
            {
                if (contacts.Count == MaxCards)
                {
                    throw new ContactsLoadException($"more than {MaxCards} cards");
                }
                contacts.Add(card.Build(contacts.Count + 1));
                card = null;
                continue;
            }
            card.Take(name, parameters, value);
        }
        if (card is not null)
        {
            throw new ContactsLoadException("the last card has no end");
        }
        if (contacts.Count == 0)
        {
            throw new ContactsLoadException("no cards");
        }
        return contacts;
    }

    /// <summary>Text values with the escapes of RFC 6350 section 3.4 undone; control characters become spaces.</summary>
    public static string Unescape(string value)
    {
        var text = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c == '\\' && i + 1 < value.Length)
            {
                c = value[++i] switch
                {
                    'n' or 'N' => ' ',
                    var escaped => escaped,
                };
            }
            text.Append(char.IsControl(c) ? ' ' : c);
        }
        return text.ToString().Trim();
    }

    // Logical lines with the number of the physical line each begins on: a line break followed by a space or tab continues the line.
    private static IEnumerable<(string Line, int Number)> Unfold(string text)
    {
        var physical = text.Split('\n');
        var current = new StringBuilder();
        var start = 1;
        for (var i = 0; i < physical.Length; i++)
        {
            var line = physical[i].TrimEnd('\r');
            if (line.Length > 0 && line[0] is ' ' or '\t' && i > 0)
            {
                current.Append(line, 1, line.Length - 1);
                continue;
            }
            if (i > 0)
            {
                yield return (current.ToString(), start);
            }
            current.Clear().Append(line);
            start = i + 1;
        }
        yield return (current.ToString(), start);
    }

    // The first ":" outside a quoted parameter value.
    private static int ValueSeparator(string line)
    {
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            switch (line[i])
            {
                case '"':
                    quoted = !quoted;
                    break;
                case ':' when !quoted:
                    return i;
            }
        }
        return -1;
    }

    // "group.NAME;TYPE=cell;VALUE=uri" → ("NAME", parameters upper-cased by name).
    private static (string Name, Dictionary<string, string> Parameters) NameAndParameters(string head)
    {
        var parts = head.Split(';');
        var name = parts[0];
        var dot = name.LastIndexOf('.');
        var parameters = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var part in parts.Skip(1))
        {
            var equals = part.IndexOf('=');
            // 3.0 also allows a bare type ("TEL;CELL:").
            parameters[equals < 0 ? "TYPE" : part[..equals]] = equals < 0 ? part : part[(equals + 1)..].Trim('"');
        }
        return ((dot < 0 ? name : name[(dot + 1)..]).ToUpperInvariant(), parameters);
    }

    private sealed class CardBuilder
    {
        private readonly List<string> _numbers = [];
        private string _name = "";
        private string _id = "";

        public void Take(string property, Dictionary<string, string> parameters, string value)
        {
            switch (property)
            {
                case "FN" when _name.Length == 0:
                    var name = Unescape(value);
                    _name = name.Length > MaxNameLength ? name[..MaxNameLength] : name;
                    break;
                case "TEL":
                    _numbers.Add(Number(value));
                    break;
                case "UID" when _id.Length == 0:
                    _id = Unescape(value);
                    break;
            }
        }

        public Contact Build(int index) => new(_id.Length > 0 ? _id : "card " + index, _name, _numbers.ToList());

        // A 4.0 number may be a tel: URI; the number is what follows the scheme, without its parameters.
        private static string Number(string value)
        {
            var number = Unescape(value);
            if (number.StartsWith("tel:", StringComparison.OrdinalIgnoreCase))
            {
                number = number[4..];
                var semicolon = number.IndexOf(';');
                number = semicolon < 0 ? number : number[..semicolon];
            }
            return number.Trim();
        }
    }
}
