using System.Collections.Specialized;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Web;
using Korvex.Hosted;
using Korvex.Platform.Identity;
using Microsoft.Extensions.Logging;

namespace Korvex.Platform.Social;

/// <summary>
/// The social network over its graph API with the token its sign-in left (kept beside our own sign-in), its
/// request and share dialogs in the system browser answered on a loopback redirect, and its app-event sink.
/// A login with no kept token runs the network's sign-in in the browser; our accounts service exchanges it for
/// the token, signing in with it only when nobody is signed in yet.
/// Replies are other people's data: only counts and error texts go into the log, and that by the caller.
/// </summary>
public sealed class GraphSocialNetwork : ISocialNetwork, IDisposable
{
    public const int MaxPictureBytes = 2 * 1024 * 1024;
    private const int MaxReplyBytes = MaxPictureBytes;
    private const int MaxEventsInFlight = 4;
    private const string InvalidToken = "190";
    private const string UserCancelled = "4201";
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(15);

    private readonly Uri _graph;
    private readonly string _appId;
    private readonly ProviderTokens _tokens;
    private readonly IIdentityProvider _signIn;
    private readonly IAuthService _auth;
    private readonly ISystemBrowser _browser;
    private readonly IPictureDownloader _pictures;
    private readonly TimeSpan _dialogLimit;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly HttpClient _http;
    private readonly Func<Task> _beforeCall;
    private int _eventsInFlight;
    private volatile bool _loggedIn;

    /// <param name="signIn">The network's own identity provider, for a login without a kept token.</param>
    /// <param name="pictures">Fetches the picture a picture query redirects to, without the token.</param>
    /// <param name="beforeCall">Awaited before each graph call: the desktop program starts its local server here, which may be the graph.</param>
    public GraphSocialNetwork(SocialSettings settings, ProviderTokens tokens, IIdentityProvider signIn, IAuthService auth, ISystemBrowser browser,
        IPictureDownloader pictures, ILogger log, TimeSpan? dialogLimit = null, TimeProvider? time = null, HttpMessageHandler? handler = null,
        Func<Task>? beforeCall = null)
    {
        _beforeCall = beforeCall ?? (() => Task.CompletedTask);
        _pictures = pictures;
        (_graph, _appId, _tokens, _signIn, _auth, _browser, _log) = (settings.GraphRoot(), settings.AppId, tokens, signIn, auth, browser, log);
        _dialogLimit = dialogLimit ?? BrowserIdentityProvider.DefaultTimeLimit;
        _time = time ?? TimeProvider.System;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
    }

    public bool IsLoggedIn => _loggedIn;

    public async Task<SocialLogin> LogIn(IReadOnlyList<string> permissions, bool interactive)
    {
        var token = await Token();
        if (token is null && interactive)
        {
            try
            {
                var grant = await _signIn.SignIn(Pkce.RandomValue(), CancellationToken.None);
                // A player signed in already stays who they are: the network is connected beside that account.
                if (_auth.CurrentUser is null) await _auth.SignInWithProvider(grant);
                else await _auth.ConnectProvider(grant);
            }
            catch (Exception e) when (e is OperationCanceledException or ProviderFlowException or AuthFailedException)
            {
                _log.LogInformation("The social login did not complete: {Failure}", e.GetType().Name);
                return SocialLogin.NotLoggedIn;
            }
            token = await Token();
        }
        if (token is null) return SocialLogin.NotLoggedIn;
        var me = await Get("me?fields=id");
        if (me.Error is not null || me.Result?.TryGetProperty("id", out var id) != true || id.ValueKind != JsonValueKind.String)
        {
            return SocialLogin.NotLoggedIn;
        }
        _loggedIn = true;
        return new SocialLogin(true, id.GetString()!, await Granted());
    }

    public void LogOut() => _loggedIn = false;

    public async Task Disconnect()
    {
        _loggedIn = false;
        await _signIn.Disconnect();
    }

    public async Task<GraphResult> Get(string path)
    {
        if (!IsGraphPath(path)) return GraphResult.Failed("not a graph path");
        if (await Token() is not { } token) return GraphResult.Failed("not logged in");
        try
        {
            using var giveUp = new CancellationTokenSource(CallLimit, _time);
            await _beforeCall().WaitAsync(giveUp.Token);
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_graph, path.TrimStart('/')));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await _http.SendAsync(request, giveUp.Token);
            if ((int)response.StatusCode is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                // A picture query answers with the picture's address; the token stays with the graph.
                var picture = await _pictures.Get(new Uri(request.RequestUri!, location).AbsoluteUri);
                return picture.Body is { } bytes ? new GraphResult(null, "", Picture: bytes) : GraphResult.Failed(picture.Error ?? "no picture");
            }
            var body = await response.Content.ReadAsByteArrayAsync(giveUp.Token);
            if (response.IsSuccessStatusCode && response.Content.Headers.ContentType?.MediaType?.StartsWith("image/", StringComparison.Ordinal) == true)
            {
                return new GraphResult(null, "", Picture: body);
            }
            return await Read(body, response.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return GraphResult.Failed($"the graph does not answer ({e.GetType().Name})");
        }
    }

    public Task<SocialDialogResult> AppRequest(string message) =>
        Dialog("apprequests", new() { ["message"] = message }, "request");

    public Task<SocialDialogResult> ShareLink(Uri content, string title, string description) =>
        Dialog("share", new() { ["href"] = content.AbsoluteUri, ["title"] = title, ["description"] = description }, "post_id");

    public Task<SocialDialogResult> FeedShare(string toId, Uri link, string linkName, string caption, string description, Uri picture, string mediaSource) =>
        Dialog("feed", new()
        {
            ["to"] = toId, ["link"] = link.AbsoluteUri, ["name"] = linkName, ["caption"] = caption,
            ["description"] = description, ["picture"] = picture.AbsoluteUri, ["source"] = mediaSource,
        }, "post_id");

    public void LogAppEvent(string name, float valueToSum, IReadOnlyDictionary<string, object?> parameters)
    {
        // Events are best effort: past a few in flight, the next ones are dropped rather than queued without end.
        if (Interlocked.Increment(ref _eventsInFlight) > MaxEventsInFlight)
        {
            Interlocked.Decrement(ref _eventsInFlight);
            _log.LogInformation("An app event was dropped: too many in flight");
            return;
        }
        var fields = new Dictionary<string, object?>(parameters) { ["_eventName"] = name, ["_valueToSum"] = valueToSum };
        _ = SendEvent(JsonSerializer.Serialize(new[] { fields }));
    }

    public void Dispose() => _http.Dispose();

    private async Task SendEvent(string events)
    {
        try
        {
            if (await Token() is not { } token) return;
            using var giveUp = new CancellationTokenSource(CallLimit, _time);
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_graph, Uri.EscapeDataString(_appId) + "/activities"))
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["event"] = "CUSTOM_APP_EVENTS", ["custom_events"] = events }),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await _http.SendAsync(request, giveUp.Token);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            _log.LogInformation("An app event was not delivered: {Failure}", e.GetType().Name);
        }
        finally
        {
            Interlocked.Decrement(ref _eventsInFlight);
        }
    }

    private async Task<SocialDialogResult> Dialog(string name, Dictionary<string, string> fields, string idKey)
    {
        using var redirect = LoopbackRedirect.Start(BrowserIdentityProvider.CallbackPath);
        var state = Pkce.RandomValue();
        var query = HttpUtility.ParseQueryString("");
        query["app_id"] = _appId;
        query["redirect_uri"] = redirect.Address.AbsoluteUri;
        query["state"] = state;
        foreach (var (key, value) in fields) query[key] = value;
        var address = new UriBuilder(new Uri(_graph, "dialog/" + name)) { Query = query.ToString() }.Uri;
        if (!_browser.Open(address)) return SocialDialogResult.Failed("no browser could be opened");
        NameValueCollection answer;
        try
        {
            using var limit = new CancellationTokenSource(_dialogLimit, _time);
            answer = await redirect.Wait(q => q["state"] == state, limit.Token);
        }
        catch (OperationCanceledException)
        {
            return SocialDialogResult.Cancel();
        }
        if (answer["error_code"] is { } code)
        {
            return code == UserCancelled ? SocialDialogResult.Cancel() : SocialDialogResult.Failed(answer["error_message"] is { Length: > 0 } m ? m : "error " + code);
        }
        var id = answer[idKey] ?? "";
        var recipients = answer.AllKeys.Where(k => k is not null && k.StartsWith("to[", StringComparison.Ordinal)).Select(k => answer[k]!).ToList();
        var raw = $"{idKey}: {(id.Length > 0 ? "given" : "none")}, recipients: {recipients.Count}";
        // An empty id is what a closed dialog gives too: never a success.
        return id.Length == 0 ? SocialDialogResult.Cancel(raw) : new SocialDialogResult(false, "", id, recipients, raw);
    }

    private async Task<string[]> Granted()
    {
        var reply = await Get("me/permissions");
        if (reply.Result is not { } result || !result.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array) return [];
        return [.. data.EnumerateArray()
            .Where(p => p.ValueKind == JsonValueKind.Object && p.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String && s.GetString() == "granted")
            .Select(p => p.TryGetProperty("permission", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "")
            .Where(p => p.Length > 0)];
    }

    private async Task<GraphResult> Read(byte[] body, HttpStatusCode status)
    {
        var raw = System.Text.Encoding.UTF8.GetString(body);
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(body);
            root = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return new GraphResult($"unreadable reply ({(int)status})", raw);
        }
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("error", out var error))
        {
            var message = error.ValueKind == JsonValueKind.Object && error.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : raw;
            if (error.ValueKind == JsonValueKind.Object && error.TryGetProperty("code", out var c) && c.ToString() == InvalidToken)
            {
                // The network has ended the token: a later login asks the player again.
                _loggedIn = false;
                await _tokens.Forget(_signIn.Name);
            }
            return new GraphResult(message, raw, root);
        }
        return (int)status is >= 200 and < 300 ? new GraphResult(null, raw, root) : new GraphResult($"the graph refused the call ({(int)status})", raw, root);
    }

    private async Task<string?> Token()
    {
        try
        {
            return await _tokens.Read(_signIn.Name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("The social network's token could not be read: {Failure}", e.GetType().Name);
            return null;
        }
    }

    // Relative to the graph's root and nothing else: no scheme, no other host, no way up.
    private static bool IsGraphPath(string path) =>
        path.Length is > 0 and < 512 && !path.Contains("//", StringComparison.Ordinal) && !path.Contains("..", StringComparison.Ordinal)
        && !path.Contains('\\') && !path.Contains(':') && path.All(c => c is > ' ' and < '\u007f');
}
