using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Protocol.Auth;
using Korvex.Protocol.Matches;
using Microsoft.Extensions.Logging;

namespace Korvex.Platform.Matches;

/// <summary>
/// The account's balance (<c>/auth/me</c>) and match history (<c>/matches</c>) over our server, with the
/// signed-in account's access token. Every call has 15 seconds in all and a bounded reply.
/// </summary>
public sealed class AccountRecordsClient : IAccountRecords, IDisposable
{
    /// <summary>The most matches one page asks for; the server may send fewer.</summary>
    public const int MaxPageSize = 50;

    private static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(15);
    private const int MaxReplyBytes = 1024 * 1024;

    private readonly HttpClient _http;
    private readonly IAuthService _auth;
    private readonly ILogger _log;

    /// <param name="server">The server's origin, such as http://127.0.0.1:5480.</param>
    public AccountRecordsClient(EngineHost host, Uri server, IAuthService auth, HttpMessageHandler? handler = null)
    {
        _http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: true)
        {
            BaseAddress = new Uri(server.GetLeftPart(UriPartial.Authority)),
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
        _auth = auth;
        _log = host.LoggerFactory.CreateLogger("Korvex.Records");
    }

    public async Task<long> ReadBalance()
    {
        var (reply, userId) = await Get<AccountInfo>(AuthPaths.Me);
        return reply.UserId == userId && reply.Points is { } balance and >= 0 ? balance : throw Refused(AuthPaths.Me, "no balance");
    }

    public async Task<PlayedMatchPage> ListMatches(string? after, int count)
    {
        count = Math.Clamp(count, 1, MaxPageSize);
        var query = string.Create(CultureInfo.InvariantCulture, $"{MatchPaths.List}?count={count}");
        if (after is not null)
        {
            query += "&after=" + Uri.EscapeDataString(after);
        }
        var (page, userId) = await Get<MatchPage>(query);
        if (page.Matches is null || page.Matches.Count > count)
        {
            throw Refused(MatchPaths.List, "not a page");
        }
        var matches = new List<PlayedMatch>(page.Matches.Count);
        foreach (var record in page.Matches)
        {
            if (PlayedMatches.From(record, userId) is { } played)
            {
                matches.Add(played);
            }
            else
            {
                _log.LogWarning("A listed match is not one of this account's, or is malformed; it is left out");
            }
        }
        // A next page that is the page just read would page for ever.
        return new PlayedMatchPage(matches, page.Next == after ? null : page.Next);
    }

    public void Dispose() => _http.Dispose();

    /// <summary>One authorised GET: the reply as <typeparamref name="T"/> and the account it was asked for.</summary>
    private async Task<(T Reply, string UserId)> Get<T>(string path)
    {
        using var giveUp = new CancellationTokenSource(GiveUpAfter);
        string? token;
        var userId = _auth.CurrentUser?.UserId;
        try
        {
            token = userId is null ? null : await _auth.GetAccessToken().WaitAsync(giveUp.Token);
        }
        catch (AuthFailedException e) when (e.ErrorCode == (int)AuthErrorCode.InvalidToken)
        {
            throw new RecordsFailedException(RecordsFailure.SignedOut);
        }
        catch (Exception e) when (e is AuthFailedException or OperationCanceledException)
        {
            throw new RecordsFailedException(RecordsFailure.Unreachable);
        }
        if (token is null || userId is null)
        {
            throw new RecordsFailedException(RecordsFailure.SignedOut);
        }
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await _http.SendAsync(request, giveUp.Token);
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                throw new RecordsFailedException(RecordsFailure.SignedOut);
            }
            if (!response.IsSuccessStatusCode)
            {
                throw Refused(path, ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
            }
            var body = await response.Content.ReadAsByteArrayAsync(giveUp.Token);
            var reply = JsonSerializer.Deserialize<T>(body, JsonSerializerOptions.Web) ?? throw Refused(path, "empty reply");
            return (reply, userId);
        }
        catch (JsonException)
        {
            throw Refused(path, "unreadable reply");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            _log.LogWarning("Records call {Path} failed: {Failure}", PathOnly(path), e.GetType().Name);
            throw new RecordsFailedException(RecordsFailure.Unreachable);
        }
    }

    private RecordsFailedException Refused(string path, string why)
    {
        _log.LogWarning("Records call {Path} refused: {Reason}", PathOnly(path), why);
        return new RecordsFailedException(RecordsFailure.Refused);
    }

    // The paging key is the server's and means nothing in a log.
    private static string PathOnly(string path) => path.Split('?')[0];
}
