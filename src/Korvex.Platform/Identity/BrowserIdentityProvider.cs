using System.Net.Http.Json;
using System.Text.Json;
using System.Web;
using Korvex.Hosted;
using Microsoft.Extensions.Logging;

namespace Korvex.Platform.Identity;

/// <summary>
/// An identity provider reached as native apps do (RFC 8252): the authorization-code flow in the system
/// browser, PKCE S256, a state checked on the answer, an OpenID nonce, the answer taken on a loopback
/// redirect that serves this one flow. The code goes to our server, which holds the app secret and exchanges
/// it. Nothing of the flow's addresses or values is logged.
/// </summary>
public sealed class BrowserIdentityProvider : IIdentityProvider, IDisposable
{
    public const string CallbackPath = "/callback";

    /// <summary>A flow whose tab was closed ends after this long, as a cancel.</summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromMinutes(5);

    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(15);
    private const int MaxReplyBytes = 64 * 1024;

    private readonly IdentityProviderSettings _settings;
    private readonly ISystemBrowser _browser;
    private readonly ProviderTokens _tokens;
    private readonly TimeSpan _timeLimit;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly HttpClient _http;
    private readonly Func<Task> _beforeCall;
    private ProviderEndpoints? _endpoints;

    /// <param name="beforeCall">Awaited before the provider is first asked: the desktop program starts its local server here, which may be the provider.</param>
    public BrowserIdentityProvider(string name, IdentityProviderSettings settings, ISystemBrowser browser, ProviderTokens tokens, ILogger log,
        TimeSpan? timeLimit = null, TimeProvider? time = null, HttpMessageHandler? handler = null, Func<Task>? beforeCall = null)
    {
        _beforeCall = beforeCall ?? (() => Task.CompletedTask);
        Name = name;
        _settings = settings;
        _browser = browser;
        _tokens = tokens;
        _log = log;
        _timeLimit = timeLimit ?? DefaultTimeLimit;
        _time = time ?? TimeProvider.System;
        _http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
    }

    public string Name { get; }

    public async Task<ProviderGrant> SignIn(string? rawNonce, CancellationToken cancel)
    {
        var endpoints = await Endpoints(cancel);
        if (!IsWebAddress(endpoints.AuthorizationEndpoint, out var authorize))
        {
            throw new ProviderFlowException("invalid_configuration", "the provider names no authorization address");
        }
        using var redirect = LoopbackRedirect.Start(CallbackPath);
        var verifier = Pkce.RandomValue();
        var state = Pkce.RandomValue();
        var query = HttpUtility.ParseQueryString("");
        query["response_type"] = "code";
        query["client_id"] = _settings.ClientId;
        query["redirect_uri"] = redirect.Address.AbsoluteUri;
        query["scope"] = rawNonce is null ? _settings.Scopes : ("openid " + _settings.Scopes).Trim();
        query["state"] = state;
        query["code_challenge"] = Pkce.Challenge(verifier);
        query["code_challenge_method"] = Pkce.Method;
        if (rawNonce is not null) query["nonce"] = _settings.HashNonce ? Pkce.NonceDigest(rawNonce) : rawNonce;
        var address = new UriBuilder(authorize) { Query = query.ToString() }.Uri;

        if (!_browser.Open(address)) throw new ProviderFlowException("browser_unavailable", "no browser could be opened");
        _log.LogInformation("Sign-in with {Provider} opened in the browser", Name);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        using var timer = _time.CreateTimer(_ => limit.Cancel(), null, _timeLimit, Timeout.InfiniteTimeSpan);
        var answer = await redirect.Wait(q => q["state"] == state, limit.Token);
        if (answer["error"] is { } error)
        {
            _log.LogInformation("Sign-in with {Provider} ended by the provider: {Error}", Name, Printable(error));
            if (error == "access_denied") throw new OperationCanceledException("The player cancelled the sign-in.");
            throw new ProviderFlowException(Printable(error), Printable(answer["error_description"] ?? ""));
        }
        if (answer["code"] is not { Length: > 0 } code) throw new ProviderFlowException("invalid_response", "the answer carries no code");
        return new ProviderGrant(Name, code, verifier, redirect.Address.AbsoluteUri, rawNonce);
    }

    public async Task<bool> IsConnected() => await _tokens.Read(Name) is not null;

    public Task SignOut() => _tokens.Forget(Name);

    public async Task Disconnect()
    {
        var token = await _tokens.Read(Name);
        if (token is not null)
        {
            try
            {
                using var giveUp = new CancellationTokenSource(CallLimit, _time);
                var endpoints = await Endpoints(giveUp.Token);
                if (IsWebAddress(endpoints.RevocationEndpoint, out var revoke))
                {
                    using var form = new FormUrlEncodedContent(new Dictionary<string, string>
                    {
                        ["token"] = token,
                        ["token_type_hint"] = "access_token",
                        ["client_id"] = _settings.ClientId,
                    });
                    using var reply = await _http.PostAsync(revoke, form, giveUp.Token);
                    _log.LogInformation("{Provider} answered the revocation with {Status}", Name, (int)reply.StatusCode);
                }
                else
                {
                    _log.LogWarning("{Provider} names no revocation address; its token is only forgotten", Name);
                }
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or ProviderFlowException or IOException)
            {
                _log.LogWarning("{Provider} was not told of the disconnect: {Failure}", Name, e.GetType().Name);
            }
        }
        await _tokens.Forget(Name);
    }

    public void Dispose() => _http.Dispose();

    private async Task<ProviderEndpoints> Endpoints(CancellationToken cancel)
    {
        if (_endpoints is { } known) return known;
        var issuer = _settings.Issuer.TrimEnd('/');
        if (!IsWebAddress(issuer, out var issuerAddress)) throw new ProviderFlowException("invalid_configuration", "the provider's issuer is not a web address");
        using var giveUp = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        giveUp.CancelAfter(CallLimit);
        ProviderEndpoints? endpoints;
        try
        {
            await _beforeCall().WaitAsync(giveUp.Token);
            endpoints = await _http.GetFromJsonAsync<ProviderEndpoints>(new Uri(issuerAddress.AbsoluteUri.TrimEnd('/') + "/.well-known/openid-configuration"), giveUp.Token);
        }
        catch (Exception e) when (e is HttpRequestException or JsonException || (e is OperationCanceledException && !cancel.IsCancellationRequested))
        {
            throw new ProviderFlowException("temporarily_unavailable", $"the provider does not answer ({e.GetType().Name})");
        }
        // A document that speaks for another issuer is not this provider's.
        if (endpoints is null || endpoints.Issuer?.TrimEnd('/') != issuer)
        {
            throw new ProviderFlowException("invalid_configuration", "the discovery document is for another issuer");
        }
        return _endpoints = endpoints;
    }

    private static bool IsWebAddress(string? text, out Uri address) =>
        Uri.TryCreate(text, UriKind.Absolute, out address!) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps);

    // An error code from the answer is the provider's text: only printable ASCII, and short, goes into a line.
    private static string Printable(string text) => new([.. text.Where(c => c is >= ' ' and <= '~').Take(80)]);
}
