using System.Collections.Concurrent;
using System.Net;
using System.Text.RegularExpressions;
using Korvex.Hosted;

namespace Korvex.Testing.Server;

/// <summary>
/// A browser that a test scripts: each page it is sent to, it drives over HTTP as a player would on the
/// development provider's plain pages (choose a test user or Send, Cancel) and follows the answer back to the
/// game's loopback redirect, or it leaves the tab alone, as a player who closed it.
/// </summary>
public sealed partial class ScriptedBrowser : ISystemBrowser, IDisposable
{
    private readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false });
    private readonly ConcurrentQueue<Uri> _opened = new();
    private readonly ConcurrentBag<Task> _driving = [];

    /// <summary>What the next pages get: a test user's id (or "send" for a dialog), <see cref="Cancel"/>, or <see cref="Close"/>.</summary>
    public string Choice { get; set; } = Close;

    public const string Cancel = "cancel";
    public const string Close = "close";

    /// <summary>False makes the browser fail to start, as on a machine without one.</summary>
    public bool Available { get; set; } = true;

    /// <summary>The addresses opened, in order.</summary>
    public IReadOnlyList<Uri> Opened => [.. _opened];

    /// <summary>Failures while driving a page (an unexpected page, a refused post); empty when all went as a browser's would.</summary>
    public ConcurrentQueue<string> Problems { get; } = new();

    public bool Open(Uri address)
    {
        if (!Available) return false;
        _opened.Enqueue(address);
        var choice = Choice;
        if (choice != Close) _driving.Add(Task.Run(() => Drive(address, choice)));
        return true;
    }

    /// <summary>Waits until every page driven so far has been answered.</summary>
    public Task Settled() => Task.WhenAll(_driving);

    public void Dispose() => _http.Dispose();

    private async Task Drive(Uri address, string choice)
    {
        try
        {
            using var page = await _http.GetAsync(address);
            var html = await page.Content.ReadAsStringAsync();
            if (page.StatusCode != HttpStatusCode.OK || FormAction().Match(html) is not { Success: true } action || RequestField().Match(html) is not { Success: true } request)
            {
                Problems.Enqueue($"no form on the page ({(int)page.StatusCode})");
                return;
            }
            var fields = new List<KeyValuePair<string, string>> { new("request", WebUtility.HtmlDecode(request.Groups[1].Value)) };
            if (choice == Cancel) fields.Add(new("cancel", "1"));
            else
            {
                fields.Add(new("user", choice));
                fields.AddRange(Recipients().Matches(html).Select(m => new KeyValuePair<string, string>("to", WebUtility.HtmlDecode(m.Groups[1].Value))));
            }
            using var post = await _http.PostAsync(new Uri(address, WebUtility.HtmlDecode(action.Groups[1].Value)), new FormUrlEncodedContent(fields));
            if (post.Headers.Location is not { } back)
            {
                Problems.Enqueue($"the page's answer is no redirect ({(int)post.StatusCode})");
                return;
            }
            using var redirect = await _http.GetAsync(new Uri(address, back));
        }
        catch (HttpRequestException e)
        {
            Problems.Enqueue(e.Message);
        }
    }

    [GeneratedRegex("<form method=\"post\" action=\"([^\"]*)\"")]
    private static partial Regex FormAction();

    [GeneratedRegex("name=\"request\" value=\"([^\"]*)\"")]
    private static partial Regex RequestField();

    [GeneratedRegex("type=\"checkbox\" name=\"to\" value=\"([^\"]*)\"")]
    private static partial Regex Recipients();
}
