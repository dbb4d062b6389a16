namespace Korvex.Protocol.Links;

/// <summary>
/// The long dynamic link that wraps an invitation: the link domain, then the deep link and the two store
/// identifiers as query keys. The server's link endpoint and the game both read this layout.
/// </summary>
public static class DynamicLinkFormat
{
    /// <summary>The path under the server where long links are resolved; a domain's default is the invitation host + this.</summary>
    public const string Path = "/l";

    public const string LinkKey = "link";
    public const string AndroidPackageKey = "apn";
    public const string IosBundleKey = "ibi";

    /// <summary>The invitation page's path and its one query key.</summary>
    public const string InvitationPath = "/index.html";
    public const string RoomKey = "room";

    /// <summary>The custom-scheme address the invitation page opens: scheme://open?link=&lt;encoded deep link&gt;.</summary>
    public const string OpenHost = "open";

    /// <summary>Longest deep link a long link may carry; invitations are far shorter.</summary>
    public const int MaxDeepLinkLength = 2048;

    public static string Build(string domain, string deepLink, string androidPackage, string iosBundle) =>
        $"{domain}?{LinkKey}={Uri.EscapeDataString(deepLink)}&{AndroidPackageKey}={Uri.EscapeDataString(androidPackage)}" +
        $"&{IosBundleKey}={Uri.EscapeDataString(iosBundle)}";

    /// <summary>The invitation page's address for a room: host + /index.html?room=NAME (room names need no escaping).</summary>
    public static string Invitation(string invitationHost, string roomName) =>
        $"{invitationHost.TrimEnd('/')}{InvitationPath}?{RoomKey}={roomName}";

    /// <summary>The custom-scheme address that hands a deep link to the game.</summary>
    public static string OpenInGame(string scheme, string deepLink) =>
        $"{scheme}://{OpenHost}?{LinkKey}={Uri.EscapeDataString(deepLink)}";

    /// <summary>What is wrong with an invitation host and a URL scheme from the settings, or null.</summary>
    public static string? Problem(string invitationHost, string urlScheme)
    {
        if (!Uri.TryCreate(invitationHost, UriKind.Absolute, out var host) || host.Scheme is not ("http" or "https")
            || host.AbsolutePath != "/" || host.Query.Length > 0 || host.UserInfo.Length > 0)
        {
            return "Links:InvitationHost must be an http or https origin such as https://example.org";
        }
        // The scheme goes into the desktop's handler registration: nothing there may be anything but a name.
        if (urlScheme.Length == 0 || !char.IsAsciiLetterLower(urlScheme[0]) || !urlScheme.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c)))
        {
            return "Links:UrlScheme must be lower-case letters and digits, beginning with a letter";
        }
        return null;
    }
}
