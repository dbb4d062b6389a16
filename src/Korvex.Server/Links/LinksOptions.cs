using Korvex.Protocol.Links;

namespace Korvex.Server.Links;

/// <summary>
/// Settings of the invitation links, bound from the "Links" configuration section that the game reads too;
/// the server needs only the invitation host and the scheme.
/// </summary>
public sealed class LinksOptions
{
    public const string Section = "Links";

    /// <summary>Scheme and host of the invitation page; long links lead only here.</summary>
    public string InvitationHost { get; set; } = "http://127.0.0.1:5480";

    /// <summary>The game's custom URL scheme, which the invitation page offers to open.</summary>
    public string UrlScheme { get; set; } = "korvex";

    /// <summary>What is wrong with the settings, or null.</summary>
    public string? Problem() => DynamicLinkFormat.Problem(InvitationHost, UrlScheme);
}
