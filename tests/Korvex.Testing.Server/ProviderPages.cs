using System.Net;
using System.Text.RegularExpressions;

namespace Korvex.Testing.Server;

/// <summary>
/// A scripted browser for the development identity provider: it opens a login or dialog page over HTTP,
/// answers its form as a person would (a test user, Send with recipients, or Cancel) and returns where
/// the provider then sends the browser, without following it.
/// </summary>
public sealed partial class ProviderPages : IDisposable
{
    private readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false });

    /// <summary>Signs in as the test user, or presses Cancel when <paramref name="userId"/> is null.</summary>
    /// <returns>The redirect address with its code or error; the page's own status when it refused to show a form.</returns>
    public Task<PageAnswer> SignIn(string authorizeUrl, string? userId) =>
        Answer(authorizeUrl, userId is null ? [new("cancel", "1")] : [new("user", userId)]);

    /// <summary>Sends a game request to the recipients, or shares (no recipients), or presses Cancel.</summary>
    public Task<PageAnswer> Dialog(string dialogUrl, bool send, params string[] recipients) =>
        Answer(dialogUrl, send ? [new("user", "send"), .. recipients.Select(r => new KeyValuePair<string, string>("to", r))] : [new("cancel", "1")]);

    /// <summary>The page's HTML as a browser would get it.</summary>
    public async Task<(HttpStatusCode Status, string Html)> Open(string url)
    {
        using var response = await _http.GetAsync(url);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private async Task<PageAnswer> Answer(string url, KeyValuePair<string, string>[] choice)
    {
        using var page = await _http.GetAsync(url);
        if (page.Headers.Location is { } early) return new PageAnswer(page.StatusCode, early);
        var html = await page.Content.ReadAsStringAsync();
        if (!page.IsSuccessStatusCode) return new PageAnswer(page.StatusCode, null);
        var action = new Uri(new Uri(url), WebUtility.HtmlDecode(Action().Match(html).Groups[1].Value));
        var request = WebUtility.HtmlDecode(RequestId().Match(html).Groups[1].Value);
        using var form = new FormUrlEncodedContent([new("request", request), .. choice]);
        using var answer = await _http.PostAsync(action, form);
        return new PageAnswer(answer.StatusCode, answer.Headers.Location);
    }

    public void Dispose() => _http.Dispose();

    [GeneratedRegex("<form method=\"post\" action=\"([^\"]*)\"")]
    private static partial Regex Action();

    [GeneratedRegex("name=\"request\" value=\"([^\"]*)\"")]
    private static partial Regex RequestId();
}
