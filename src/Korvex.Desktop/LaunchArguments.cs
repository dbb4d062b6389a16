using Korvex.Engine.Host;
using Korvex.Hosted;

namespace Korvex.Desktop;

/// <summary>
/// Splits the command line into the launch address, the flags the program acts on itself, and the options
/// the configuration reads. The address is an optional first argument or the value of --open; it is taken
/// out before the configuration sees the rest.
/// </summary>
internal static class LaunchArguments
{
    public const string OpenOption = "--open";
    public const string RegisterSchemeFlag = "--register-scheme";

    private static readonly string[] s_schemes = ["korvex", "http", "https"];

    /// <summary>The launch address (first argument, or --open's value) and the remaining options.</summary>
    public static (string Address, string[] Options) Split(string[] args)
    {
        var rest = new List<string>(args);
        var address = "";
        if (rest.Count > 0 && IsAddress(rest[0]))
        {
            address = rest[0];
            rest.RemoveAt(0);
        }
        for (var i = 0; i < rest.Count; i++)
        {
            if (rest[i] == OpenOption && i + 1 < rest.Count)
            {
                address = rest[i + 1];
                rest.RemoveRange(i, 2);
                i--;
            }
            else if (rest[i].StartsWith(OpenOption + "=", StringComparison.Ordinal))
            {
                address = rest[i][(OpenOption.Length + 1)..];
                rest.RemoveAt(i);
                i--;
            }
        }
        return (address, rest.ToArray());
    }

    /// <summary>Removes a flag from the options; true when it was there.</summary>
    public static bool TakeFlag(ref string[] options, string flag)
    {
        var found = options.Contains(flag);
        options = options.Where(o => o != flag).ToArray();
        return found;
    }

    public static bool IsAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && s_schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Addresses the game takes at all: its own scheme, or a web address on the invitation host (the page
    /// or a long link under the link domain). Anything else is someone else's and is refused.
    /// </summary>
    public static bool IsAccepted(string address, LinkSettings links)
    {
        if (address.Length == 0 || address.Length > Instance.SingleInstance.MaxMessageBytes
            || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            return false;
        }
        if (string.Equals(uri.Scheme, links.UrlScheme, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        return uri.Scheme is "http" or "https" && (Origins.Same(uri, links.InvitationHost) || Origins.Same(uri, links.DynamicLinkDomain));
    }
}
