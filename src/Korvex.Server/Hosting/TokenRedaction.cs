using System.Text.RegularExpressions;

namespace Korvex.Server.Hosting;

/// <summary>
/// Takes access tokens out of log text: the value of an <c>access_token</c> query pair (however its name
/// is percent-encoded or cased, as the query reader would still take it) and the rest of a bearer header.
/// </summary>
public static partial class TokenRedaction
{
    public const string Mark = "[redacted]";
    private const string QueryName = "access_token";

    /// <summary>Cheap first look: text without these cannot hold a token.</summary>
    public static bool MayHold(string? text) =>
        text is not null && (text.Contains("token", StringComparison.OrdinalIgnoreCase) || text.Contains("bearer", StringComparison.OrdinalIgnoreCase)
            || text.Contains('%'));

    public static string Redact(string text) => MayHold(text) ? Bearer().Replace(Pair().Replace(text, RedactPair), "Bearer " + Mark) : text;

    private static string RedactPair(Match pair)
    {
        var name = pair.Groups["name"].Value;
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(name.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            decoded = name;
        }
        return decoded.Equals(QueryName, StringComparison.OrdinalIgnoreCase) ? $"{name}={Mark}" : pair.Value;
    }

    [GeneratedRegex(@"(?<name>[^=&?;\s'""]+)=(?<value>[^&\s'""#]*)")]
    private static partial Regex Pair();

    [GeneratedRegex(@"\bBearer\s+[^\s'"",;]+", RegexOptions.IgnoreCase)]
    private static partial Regex Bearer();
}
