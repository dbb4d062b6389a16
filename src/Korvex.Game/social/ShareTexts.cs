namespace Korvex.Social;

/// <summary>What an invitation shares: the subject and body, and the e-mail address that carries them.</summary>
public static class ShareTexts
{
    public const string Subject = "I challenge you to beat me on Korvex";
    public const string ChooserTitle = "Share your high score";

    private const string Challenge = "I challenge you to beat me on Korvex Play now or download the app from the link below.";

    /// <summary>The fixed text, "Cheers", then the link exactly as built (an empty link leaves the two line feeds last).</summary>
    public static string Body(string link) => Challenge + "\n" + "Cheers" + "\n" + "\n" + link;

    /// <summary>
    /// A mailto: address with the subject and body (RFC 6068): every character outside the unreserved set
    /// percent-encoded as UTF-8, line breaks as %0D%0A, no recipient.
    /// </summary>
    public static string Mailto(string subject, string body) =>
        "mailto:?subject=" + Uri.EscapeDataString(subject)
        + "&body=" + Uri.EscapeDataString(body.ReplaceLineEndings("\r\n"));

    /// <summary>Whether a browser should be offered the link: absolute http or https only.</summary>
    public static bool IsWebLink(string link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
