using Korvex.Protocol;
using Korvex.Protocol.Links;
using Microsoft.Extensions.Primitives;

namespace Korvex.Server.Links;

/// <summary>Wires the invitation page and the long links that lead to it.</summary>
public static class LinksExtensions
{
    public static WebApplicationBuilder AddLinks(this WebApplicationBuilder builder)
    {
        var options = builder.Configuration.GetSection(LinksOptions.Section).Get<LinksOptions>() ?? new LinksOptions();
        if (options.Problem() is { } problem) throw new InvalidOperationException(problem);
        builder.Services.AddSingleton(options);
        return builder;
    }

    public static WebApplication MapLinks(this WebApplication app)
    {
        app.MapGet(DynamicLinkFormat.InvitationPath, (HttpContext http, LinksOptions options) =>
        {
            Protect(http.Response);
            return OnlyValue(http.Request.Query, DynamicLinkFormat.RoomKey) is { } room && RoomNames.IsValid(room)
                ? Results.Content(InvitationPage.Render(options, room), "text/html; charset=utf-8")
                : Results.Content(InvitationPage.Invalid, "text/html; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
        });
        // A long link leads to the invitation page of the configured host and nowhere else: the target is
        // rebuilt from the room it names, never taken from the link.
        app.MapGet(DynamicLinkFormat.Path, (HttpContext http, LinksOptions options) =>
        {
            Protect(http.Response);
            return OnlyValue(http.Request.Query, DynamicLinkFormat.LinkKey) is { } link && RoomOf(link, options) is { } room
                ? Results.Redirect(DynamicLinkFormat.Invitation(options.InvitationHost, room))
                : Results.Content(InvitationPage.Invalid, "text/html; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
        });
        return app;
    }

    /// <summary>The room of a deep link to the invitation page of the configured host; null for anything else.</summary>
    public static string? RoomOf(string deepLink, LinksOptions options)
    {
        if (deepLink.Length > DynamicLinkFormat.MaxDeepLinkLength || deepLink.Contains('#')
            || !Uri.TryCreate(deepLink, UriKind.Absolute, out var link)
            || !Uri.TryCreate(options.InvitationHost, UriKind.Absolute, out var host)
            || !string.Equals(link.Scheme, host.Scheme, StringComparison.OrdinalIgnoreCase)
            || !string.Equals(link.IdnHost, host.IdnHost, StringComparison.OrdinalIgnoreCase)
            || link.Port != host.Port || link.UserInfo.Length > 0
            || link.AbsolutePath != DynamicLinkFormat.InvitationPath)
        {
            return null;
        }
        var query = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(link.Query);
        return query.Count == 1 && OnlyValue(query, DynamicLinkFormat.RoomKey) is { } room && RoomNames.IsValid(room) ? room : null;
    }

    private static string? OnlyValue(IEnumerable<KeyValuePair<string, StringValues>> query, string key)
    {
        var values = query.Where(p => p.Key == key).SelectMany(p => p.Value).ToList();
        return values is [{ } value] ? value : null;
    }

    private static void Protect(HttpResponse response)
    {
        response.Headers.ContentSecurityPolicy = InvitationPage.ContentSecurityPolicy;
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers["Referrer-Policy"] = "no-referrer";
        response.Headers.CacheControl = "no-store";
    }
}
