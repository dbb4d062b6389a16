using System.Text.RegularExpressions;

namespace Korvex.Server.Hosting;

/// <summary>
/// Takes secrets out of log text: the value of a query or form pair that carries a token, an OAuth code,
/// a PKCE verifier, a nonce, a state or a client secret (however its name is percent-encoded or cased, as
/// the query reader would still take it), the rest of a bearer or basic authorization header, and anything shaped like a JWT.
/// </summary>
public static partial class TokenRedaction
{
    public const string Mark = "[redacted]";
    private static readonly HashSet<string> SecretNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "access_token", "id_token", "refresh_token", "input_token", "token", "code", "code_verifier", "code_challenge", "nonce", "state",
        "client_secret", "client_assertion", "password",
    };

    // Words a line needs to hold for one of the patterns to match.
    private static readonly string[] Hints = ["token", "bearer", "basic", "code", "nonce", "state", "secret", "password", "eyJ", "%"];

    /// <summary>Cheap first look: text without these cannot hold a token.</summary>
    public static bool MayHold(string? text) => text is not null && Hints.Any(h => text.Contains(h, StringComparison.OrdinalIgnoreCase));

    public static string Redact(string text) =>
        MayHold(text) ? Jwt().Replace(Credentials().Replace(Pair().Replace(text, RedactPair), "$1 " + Mark), Mark) : text;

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
        return SecretNames.Contains(decoded) ? $"{name}={Mark}" : pair.Value;
    }

    [GeneratedRegex(@"(?<name>[^=&?;\s'""]+)=(?<value>[^&\s'""#]*)")]
    private static partial Regex Pair();

    [GeneratedRegex(@"eyJ[A-Za-z0-9_-]*\.[A-Za-z0-9_-]+\.[A-Za-z0-9_-]*")]
    private static partial Regex Jwt();

    [GeneratedRegex(@"\b(Bearer|Basic)\s+[^\s'"",;]+", RegexOptions.IgnoreCase)]
    private static partial Regex Credentials();
}
