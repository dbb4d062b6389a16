using System.Text;

namespace Korvex.Engine.Host;

/// <summary>
/// Strict reading of an address's query: components joined by "&amp;", each a key with an optional "=" value,
/// both percent-decoded. A bad escape or bytes that are not UTF-8 make the whole query unreadable, so a link
/// never means something other than what it says.
/// </summary>
public static class QueryString
{
    /// <summary>The components in order; a component without "=" has a null value. False when any part is malformed.</summary>
    public static bool TryParse(string query, out List<KeyValuePair<string, string?>> components)
    {
        components = [];
        if (query.Length == 0)
        {
            return true;
        }
        foreach (var part in query.Split('&'))
        {
            var equals = part.IndexOf('=');
            var rawKey = equals < 0 ? part : part[..equals];
            if (!TryDecode(rawKey, out var key) || key.Length == 0)
            {
                return false;
            }
            string? value = null;
            if (equals >= 0 && !TryDecode(part[(equals + 1)..], out value))
            {
                return false;
            }
            components.Add(new(key, value));
        }
        return true;
    }

    /// <summary>Percent-decodes text; false on a "%" not followed by two hex digits or on bytes that are not UTF-8.</summary>
    public static bool TryDecode(string text, out string decoded)
    {
        decoded = text;
        if (!text.Contains('%'))
        {
            return true;
        }
        var bytes = new List<byte>(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            var escape = text.IndexOf('%', i);
            if (escape != i)
            {
                // A plain run, encoded whole so that surrogate pairs stay pairs.
                var end = escape < 0 ? text.Length : escape;
                bytes.AddRange(Encoding.UTF8.GetBytes(text[i..end]));
                i = end;
                continue;
            }
            if (i + 2 >= text.Length || !char.IsAsciiHexDigit(text[i + 1]) || !char.IsAsciiHexDigit(text[i + 2]))
            {
                return false;
            }
            bytes.Add(Convert.ToByte(text.Substring(i + 1, 2), 16));
            i += 3;
        }
        try
        {
            decoded = s_strictUtf8.GetString(bytes.ToArray());
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
