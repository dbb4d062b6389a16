using System.Text;
using System.Text.Encodings.Web;

namespace Korvex.Server.Identity;

/// <summary>The plain HTML pages of the development provider. Every text in them is HTML-encoded, whoever chose it.</summary>
public static class DevPages
{
    /// <summary>Buttons named as in <see cref="DevPages"/> forms: the user chosen, or Cancel.</summary>
    public const string UserField = "user";
    public const string CancelField = "cancel";
    public const string RequestField = "request";
    public const string RecipientField = "to";

    public static IResult Login(DevIssuer issuer, string requestId, string clientId)
    {
        var body = new StringBuilder();
        body.Append($"<p>Sign in to <b>{Encode(clientId)}</b> as a test user of {Encode(issuer.Name)}:</p>");
        body.Append($"<form method=\"post\" action=\"{Encode(issuer.Path)}/authorize\">");
        body.Append(Hidden(RequestField, requestId));
        foreach (var user in DevUser.All)
        {
            body.Append($"<p><button type=\"submit\" name=\"{UserField}\" value=\"{Encode(user.Id)}\">{Encode(user.Name)} &lt;{Encode(user.Email)}&gt;</button></p>");
        }
        body.Append($"<p><button type=\"submit\" name=\"{CancelField}\" value=\"1\">Cancel</button></p></form>");
        return Page($"{issuer.Name} sign-in (development)", body.ToString());
    }

    /// <summary>A game request (recipients to tick) or a share (a link to post), with Send or Cancel.</summary>
    public static IResult Dialog(string action, string requestId, string title, string text, IEnumerable<DevUser>? recipients)
    {
        var body = new StringBuilder();
        body.Append($"<p>{Encode(text)}</p><form method=\"post\" action=\"{Encode(action)}\">");
        body.Append(Hidden(RequestField, requestId));
        foreach (var user in recipients ?? [])
        {
            body.Append($"<p><label><input type=\"checkbox\" name=\"{RecipientField}\" value=\"{Encode(user.Id)}\" checked> {Encode(user.Name)}</label></p>");
        }
        body.Append($"<p><button type=\"submit\" name=\"{UserField}\" value=\"send\">Send</button> ");
        body.Append($"<button type=\"submit\" name=\"{CancelField}\" value=\"1\">Cancel</button></p></form>");
        return Page(title, body.ToString());
    }

    public static IResult Error(int status, string message) => Page("Request refused", $"<p>{Encode(message)}</p>", status);

    private static string Hidden(string name, string value) => $"<input type=\"hidden\" name=\"{name}\" value=\"{Encode(value)}\">";

    private static IResult Page(string title, string body, int status = StatusCodes.Status200OK) =>
        new PageResult($"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>{Encode(title)}</title></head><body><h1>{Encode(title)}</h1>{body}</body></html>", status);

    private static string Encode(string text) => HtmlEncoder.Default.Encode(text);

    /// <summary>A page no other site may frame or run script in, and that no cache keeps (it holds a request's id).</summary>
    private sealed class PageResult(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var headers = httpContext.Response.Headers;
            headers.CacheControl = "no-store";
            headers.XFrameOptions = "DENY";
            headers.ContentSecurityPolicy = "default-src 'none'; frame-ancestors 'none'";
            return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status).ExecuteAsync(httpContext);
        }
    }
}
