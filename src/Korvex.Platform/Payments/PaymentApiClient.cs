using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Korvex.Hosted;
using Korvex.Protocol.Payments;
using Microsoft.Extensions.Logging;

namespace Korvex.Platform.Payments;

/// <summary>
/// The payment API client: each call is a form POST signed with HMAC-SHA512, sent off the caller's thread
/// with a time limit, and read into a reply record whatever happens. A signed-in player's access token goes
/// with every call, so our relay knows whose purchase it is.
/// </summary>
public sealed class PaymentApiClient : IPaymentApi, IDisposable
{
    public const string EmptyKey = "Private or Public Key is empty";

    private readonly PaymentApiSettings _settings;
    private readonly Uri _endpoint;
    private readonly Uri _claim;
    private readonly string _site;
    private readonly HttpClient _http;
    private readonly Func<Task<string?>>? _accessToken;
    private readonly ILogger _log;
    private readonly Func<Task>? _beforeCall;

    /// <param name="accessToken">The signed-in player's access token, null when signed out.</param>
    /// <param name="handler">The HTTP handler; the default checks certificates as the system does.</param>
    /// <param name="beforeCall">Run before each call, such as making sure the local server is up.</param>
    /// <exception cref="ArgumentException">A key is empty, or the endpoint is neither https nor http to a loopback address.</exception>
    public PaymentApiClient(PaymentApiSettings settings, ILogger log, Func<Task<string?>>? accessToken = null, HttpMessageHandler? handler = null,
        Func<Task>? beforeCall = null)
    {
        if (string.IsNullOrEmpty(settings.PrivateKey) || string.IsNullOrEmpty(settings.PublicKey)) throw new ArgumentException(EmptyKey);
        _endpoint = SafeAddress(settings.Endpoint);
        _claim = new Uri(settings.ClaimOrigin.Length > 0 ? SafeAddress(settings.ClaimOrigin) : _endpoint, PaymentPaths.Claim);
        _site = settings.SiteName.Length > 0 ? settings.SiteName : _endpoint.Host;
        _settings = settings;
        _accessToken = accessToken;
        _log = log;
        _beforeCall = beforeCall;
        _http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: true)
        {
            Timeout = TimeSpan.FromSeconds(settings.TimeoutSeconds),
        };
    }

    public Task<CreateTxResponse> CallApi(string cmd, IDictionary<string, string>? parms) =>
        Call(cmd, parms, PaymentReplyReader.CreateTx, logReply: false, error => new CreateTxResponse(error, null));

    public Task<TxInfoResponse> GetInfo(string cmd, IDictionary<string, string>? parms) =>
        Call(cmd, parms, PaymentReplyReader.TxInfo, logReply: true, error => new TxInfoResponse(error, null));

    public async Task<PurchaseClaim> Claim(string transactionId)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _claim) { Content = JsonContent.Create(new PurchaseClaimRequest(transactionId)) };
            await Authorize(request);
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var reply = await response.Content.ReadFromJsonAsync<PurchaseClaimReply>().ConfigureAwait(false);
            return reply is null ? new PurchaseClaim(null, "empty reply") : new PurchaseClaim(reply.Balance, null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or NotSupportedException)
        {
            return new PurchaseClaim(null, e.Message);
        }
    }

    public void Dispose() => _http.Dispose();

    private async Task<T> Call<T>(string cmd, IDictionary<string, string>? parms, Func<string, T> read, bool logReply, Func<string, T> failed)
    {
        var fields = parms ?? new Dictionary<string, string>();
        PaymentForm.Stamp(fields, cmd, _settings.PublicKey);
        var body = PaymentForm.Body(fields);
        var signature = PaymentForm.Sign(body, _settings.PrivateKey);
        // Off the caller's thread from here on: the game's frame goes on while the network is slow.
        await Task.Yield();
        string text;
        try
        {
            using var request = PaymentForm.Request(_endpoint, body, signature);
            await Authorize(request);
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                // Our relay says why it refused ("Sign in to buy coins"); other servers get the status line.
                return failed($"Exception while contacting {_site}: {RefusalText(text) ?? StatusLine(response)}");
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return failed($"Exception while contacting {_site}: {e.Message}");
        }
        try
        {
            if (logReply) _log.LogInformation("{Reply}", text);
            return read(text);
        }
        catch (Exception e)
        {
            return failed($"Unknown exception: {e.Message}");
        }
    }

    private static string? RefusalText(string body)
    {
        try
        {
            return PaymentReplyReader.CreateTx(body).Error is { Length: > 0 } error ? error : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static string StatusLine(HttpResponseMessage response) =>
        $"Response status code does not indicate success: {(int)response.StatusCode} ({response.ReasonPhrase}).";

    private async Task Authorize(HttpRequestMessage request)
    {
        if (_beforeCall is not null) await _beforeCall().ConfigureAwait(false);
        if (_accessToken is not null && await _accessToken().ConfigureAwait(false) is { Length: > 0 } token)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
    }

    // Keys and purchases never cross a network in the clear; our own relay on this machine may be plain http.
    private static Uri SafeAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) throw new ArgumentException($"The payment address '{address}' is not an absolute address.");
        var loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && loopback)) return uri;
        throw new ArgumentException($"The payment address '{address}' must be https, or http to a loopback address.");
    }
}
