using Korvex.Engine.Host;
using Korvex.Hosted;
using Korvex.Protocol.Links;

namespace Korvex.Platform.Links;

/// <summary>
/// Long dynamic links under the link domain (by default the invitation host's /l), and unwrapping what
/// reaches the game: such a long link itself, or the scheme's open address the invitation page hands over.
/// </summary>
public sealed class LongDynamicLinks(LinkSettings settings) : IDynamicLinks
{
    private static readonly string[] s_longLinkKeys = [DynamicLinkFormat.LinkKey, DynamicLinkFormat.AndroidPackageKey, DynamicLinkFormat.IosBundleKey];

    /// <summary>The prefix every long link begins with.</summary>
    public string Domain { get; } = settings.DynamicLinkDomain.Length > 0
        ? settings.DynamicLinkDomain
        : settings.InvitationHost.TrimEnd('/') + DynamicLinkFormat.Path;

    public string BuildLongLink(string deepLink) =>
        DynamicLinkFormat.Build(Domain, deepLink, settings.AndroidPackage, settings.IosBundle);

    public string? Unwrap(string address)
    {
        if (address.Length > DynamicLinkFormat.MaxDeepLinkLength * 2 || address.Contains('#')
            || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            return null;
        }
        var mark = address.IndexOf('?');
        if (mark < 0 || !QueryString.TryParse(address[(mark + 1)..], out var query))
        {
            return null;
        }
        if (IsOpenAddress(uri, address[..mark]))
        {
            return query is [{ Key: DynamicLinkFormat.LinkKey, Value: { } link }] ? Checked(link) : null;
        }
        if (!Uri.TryCreate(Domain, UriKind.Absolute, out var domain) || !IsUnder(uri, domain)
            || query.Any(c => !s_longLinkKeys.Contains(c.Key)) || query.DistinctBy(c => c.Key).Count() != query.Count)
        {
            return null;
        }
        return query.FirstOrDefault(c => c.Key == DynamicLinkFormat.LinkKey).Value is { } deep ? Checked(deep) : null;
    }

    // scheme://open, nothing more before the query.
    private bool IsOpenAddress(Uri uri, string beforeQuery) =>
        string.Equals(uri.Scheme, settings.UrlScheme, StringComparison.OrdinalIgnoreCase)
        && (string.Equals(beforeQuery, $"{settings.UrlScheme}://{DynamicLinkFormat.OpenHost}", StringComparison.OrdinalIgnoreCase)
            || string.Equals(beforeQuery, $"{settings.UrlScheme}://{DynamicLinkFormat.OpenHost}/", StringComparison.OrdinalIgnoreCase));

    private static bool IsUnder(Uri uri, Uri domain) =>
        Origins.Same(uri, domain)
        && uri.UserInfo.Length == 0
        && uri.AbsolutePath == domain.AbsolutePath;

    private static string? Checked(string deepLink) =>
        deepLink.Length is > 0 and <= DynamicLinkFormat.MaxDeepLinkLength ? deepLink : null;
}
