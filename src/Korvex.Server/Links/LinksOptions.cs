using Korvex.Protocol.Links;

namespace Korvex.Server.Links;

/// <summary>Settings of the invitation links, bound from the "Links" configuration section.</summary>
public sealed class LinksOptions
{
    public const string Section = "Links";

    /// <summary>Scheme and host of the invitation page; long links lead only here.</summary>
    public string InvitationHost { get; set; } = "http://127.0.0.1:5480";

    /// <summary>The prefix of long links; empty for the invitation host + /l.</summary>
    public string DynamicLinkDomain { get; set; } = "";

    /// <summary>Carried in long links for phones; unused here.</summary>
    public string AndroidPackage { get; set; } = "";

    /// <summary>Carried in long links for phones; unused here.</summary>
    public string IosBundle { get; set; } = "";

    /// <summary>The game's custom URL scheme, which the invitation page offers to open.</summary>
    public string UrlScheme { get; set; } = "korvex";

    public string Domain => DynamicLinkDomain.Length > 0 ? DynamicLinkDomain : InvitationHost.TrimEnd('/') + DynamicLinkFormat.Path;

    /// <summary>What is wrong with the settings, or null.</summary>
    public string? Problem()
    {
        if (!Uri.TryCreate(InvitationHost, UriKind.Absolute, out var host) || host.Scheme is not ("http" or "https")
            || host.AbsolutePath != "/" || host.Query.Length > 0)
        {
            return "InvitationHost must be an http or https origin such as https://example.org";
        }
        if (UrlScheme.Length == 0 || !char.IsAsciiLetterLower(UrlScheme[0]) || !UrlScheme.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c)))
        {
            return "UrlScheme must be lower-case letters and digits, beginning with a letter";
        }
        return null;
    }
}
