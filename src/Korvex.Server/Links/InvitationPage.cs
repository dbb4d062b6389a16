using System.Text.Encodings.Web;
using Korvex.Protocol.Links;

namespace Korvex.Server.Links;

/// <summary>
/// The page an invitation opens in a browser: the room's name as text and the offer to open the game. It
/// carries no script, and its policy forbids any, so nothing a link holds can run in it.
/// </summary>
public static class InvitationPage
{
    /// <summary>No script, no plug-ins, no framing; only the page's own inline style.</summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    public static string Render(LinksOptions options, string roomName)
    {
        var deepLink = DynamicLinkFormat.Invitation(options.InvitationHost, roomName);
        var open = DynamicLinkFormat.OpenInGame(options.UrlScheme, deepLink);
        var html = HtmlEncoder.Default;
        return $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Korvex invitation</title>
            <style>body{font-family:sans-serif;background:#14171f;color:#fff;text-align:center;padding:3em}a{display:inline-block;margin-top:1.5em;padding:.8em 1.6em;background:#f2b632;color:#1b1e26;text-decoration:none;border-radius:8px}</style>
            </head>
            <body>
            <h1>You are invited to a match of Korvex</h1>
            <p>Room <strong id="room">{{html.Encode(roomName)}}</strong></p>
            <a id="open" href="{{html.Encode(open)}}">Open Korvex</a>
            <p>Korvex opens and joins the room. Is it not installed on this computer? Install it, then open this page again.</p>
            </body>
            </html>
            """;
    }

    /// <summary>The page for an address that names no room a game can have; it repeats nothing of the address.</summary>
    public const string Invalid = """
        <!DOCTYPE html>
        <html lang="en">
        <head><meta charset="utf-8"><title>Korvex invitation</title></head>
        <body><h1>This invitation is not valid.</h1></body>
        </html>
        """;
}
