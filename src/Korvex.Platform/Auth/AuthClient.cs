using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Platform.Identity;
using Korvex.Protocol.Auth;
using Microsoft.Extensions.Logging;

namespace Korvex.Platform.Auth;

/// <summary>
/// The authentication service over our server's /auth calls. Each operation has 15 seconds in all;
/// the refresh token is kept between runs, the access token only in memory. Refreshes run one at a
/// time, since a token handed in twice ends the session.
/// </summary>
public sealed class AuthClient : IAuthService, IDisposable
{
    public static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(15);

    /// <summary>Status of <see cref="CheckDependencies"/> when the server does not answer.</summary>
    public const int Unavailable = 1;

    // A token handed out has at least this long left, enough for the connect it is asked for.
    private static readonly TimeSpan RenewBefore = TimeSpan.FromMinutes(1);
    private const int MaxReplyBytes = 64 * 1024;

    private readonly HttpClient _http;
    private readonly IRefreshTokenKeeper _keeper;
    private readonly MainThreadQueue _mainThread;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly SemaphoreSlim _refreshing = new(1, 1);
    private readonly Lock _lock = new();
    private AuthAccount? _current;
    private string? _accessToken;
    private DateTimeOffset _accessExpiry;
    private string? _refreshToken;
    private readonly Func<Task> _beforeCall;
    private readonly ProviderTokens? _providerTokens;
    private Task _keeping = Task.CompletedTask;

    /// <param name="server">The server's origin, such as http://127.0.0.1:5480.</param>
    /// <param name="beforeCall">Awaited before each call that needs the server: the desktop program starts its local server here.</param>
    /// <param name="providerTokens">Where a provider sign-in keeps the provider's token; without it the token is not kept.</param>
    public AuthClient(EngineHost host, Uri server, IRefreshTokenKeeper keeper, TimeProvider? time = null, HttpMessageHandler? handler = null,
        Func<Task>? beforeCall = null, ProviderTokens? providerTokens = null)
    {
        _providerTokens = providerTokens;
        _beforeCall = beforeCall ?? (() => Task.CompletedTask);
        _http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: true)
        {
            BaseAddress = new Uri(server.GetLeftPart(UriPartial.Authority)),
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
        _keeper = keeper;
        _mainThread = host.MainThread;
        _time = time ?? TimeProvider.System;
        _log = host.LoggerFactory.CreateLogger("Korvex.Auth");
    }

    public event Action? StateChanged;

    public IAuthAccount? CurrentUser
    {
        get
        {
            lock (_lock) return _current;
        }
    }

    public async Task<int> CheckDependencies()
    {
        using var giveUp = GiveUp();
        var kept = CurrentUser is null ? await Keep(_keeper.Read) : null;
        try
        {
            // A local server is started for a kept sign-in only; a player without one may never need it.
            if (kept is not null) await _beforeCall().WaitAsync(giveUp.Token);
            // Any answer of ours will do; without a token this one is a refusal that costs the server nothing.
            using var probe = await _http.GetAsync(AuthPaths.Me, giveUp.Token);
        }
        catch (Exception e) when (IsNetworkFailure(e))
        {
            _log.LogWarning("The authentication service does not answer: {Failure}", e.GetType().Name);
            return Unavailable;
        }
        if (kept is not null && CurrentUser is null)
        {
            try
            {
                await SignedIn(await Call<AuthSession>(HttpMethod.Post, AuthPaths.Refresh, new RefreshRequest(kept), null, giveUp.Token));
            }
            catch (AuthFailedException e) when (e.ErrorCode == (int)AuthErrorCode.InvalidToken)
            {
                _log.LogInformation("The kept sign-in has ended; it is forgotten");
                await Keep(_keeper.Delete);
            }
            catch (AuthFailedException)
            {
                // Not refused, only not answered: the token is kept for the next start.
            }
        }
        return 0;
    }

    public Task<IAuthAccount> CreateUserWithEmailAndPassword(string email, string password) =>
        SignIn(AuthPaths.SignUp, new SignUpRequest(email, password));

    public Task<IAuthAccount> SignInWithEmailAndPassword(string email, string password) =>
        SignIn(AuthPaths.SignIn, new SignInRequest(email, password));

    public async Task<IAuthAccount> SignInWithProvider(ProviderGrant grant)
    {
        // Without an ID token the server could not tell who signed in: nothing to ask it.
        if (grant.RawNonce is null) throw new AuthFailedException(null, AuthFailedException.GeneralFailure);
        using var giveUp = GiveUp();
        var request = new ProviderSignInRequest(grant.Provider, Code: grant.Code, CodeVerifier: grant.CodeVerifier, RedirectUri: grant.RedirectUri,
            RawNonce: grant.RawNonce);
        var reply = await Call<ProviderSession>(HttpMethod.Post, AuthPaths.Provider, request, null, giveUp.Token);
        if (reply.ProviderAccessToken is { Length: > 0 } providerToken && _providerTokens is { } tokens)
        {
            await Keep(() => tokens.Write(grant.Provider, providerToken));
        }
        return await SignedIn(reply.Session);
    }

    public async Task ConnectProvider(ProviderGrant grant)
    {
        using var giveUp = GiveUp();
        var token = await AccessToken(giveUp.Token) ?? throw new AuthFailedException(null, AuthFailedException.GeneralFailure);
        var request = new ProviderSignInRequest(grant.Provider, Code: grant.Code, CodeVerifier: grant.CodeVerifier, RedirectUri: grant.RedirectUri,
            RawNonce: grant.RawNonce);
        var reply = await Call<ProviderConnection>(HttpMethod.Post, AuthPaths.ProviderConnect, request, token, giveUp.Token);
        if (_providerTokens is { } tokens) await Keep(() => tokens.Write(grant.Provider, reply.ProviderAccessToken));
    }

    public Task UpdateUserProfile(IAuthAccount account, string displayName) =>
        ChangeProfile(account, HttpMethod.Patch, AuthPaths.Profile, new ProfileRequest(DisplayName: displayName));

    public Task UploadProfilePhoto(IAuthAccount account, byte[] picture) =>
        ChangeProfile(account, HttpMethod.Post, AuthPaths.Photo, picture);

    public void SignOut() => EndLocally(tellServer: true);

    public async Task<string?> GetAccessToken()
    {
        using var giveUp = GiveUp();
        return await AccessToken(giveUp.Token);
    }

    public void Dispose()
    {
        _http.Dispose();
        _refreshing.Dispose();
    }

    private void EndLocally(bool tellServer)
    {
        string? refresh;
        lock (_lock)
        {
            if (_current is null) return;
            refresh = _refreshToken;
            (_current, _accessToken, _refreshToken) = (null, null, null);
        }
        _mainThread.Post(() => StateChanged?.Invoke());
        _ = Forget(tellServer ? refresh : null);
    }

    private async Task ChangeProfile(IAuthAccount account, HttpMethod method, string path, object change)
    {
        using var giveUp = GiveUp();
        var token = await AccessToken(giveUp.Token) ?? throw new AuthFailedException(null, AuthFailedException.GeneralFailure);
        var info = await Call<AccountInfo>(method, path, change, token, giveUp.Token);
        if (account is AuthAccount record && record.UserId == info.UserId) record.Update(info.DisplayName, info.Email, info.PhotoUrl);
    }

    private async Task<IAuthAccount> SignIn(string path, object request)
    {
        using var giveUp = GiveUp();
        return await SignedIn(await Call<AuthSession>(HttpMethod.Post, path, request, null, giveUp.Token));
    }

    private async Task<AuthAccount> SignedIn(AuthSession session)
    {
        var account = new AuthAccount(session.UserId, session.DisplayName, session.Email, session.PhotoUrl);
        lock (_lock)
        {
            (_current, _accessToken, _refreshToken) = (account, session.AccessToken, session.RefreshToken);
            _accessExpiry = _time.GetUtcNow() + TimeSpan.FromSeconds(session.ExpiresIn);
        }
        await Keep(() => _keeper.Write(session.RefreshToken));
        _log.LogInformation("Signed in as {UserId}", session.UserId);
        _mainThread.Post(() => StateChanged?.Invoke());
        return account;
    }

    private async Task<string?> AccessToken(CancellationToken cancel)
    {
        try
        {
            await _refreshing.WaitAsync(cancel);
        }
        catch (OperationCanceledException)
        {
            throw new AuthFailedException(null, AuthFailedException.GeneralFailure);
        }
        try
        {
            string refresh;
            lock (_lock)
            {
                if (_current is null || _refreshToken is null) return null;
                if (_accessToken is not null && _accessExpiry - _time.GetUtcNow() > RenewBefore) return _accessToken;
                refresh = _refreshToken;
            }
            AuthSession session;
            try
            {
                session = await Call<AuthSession>(HttpMethod.Post, AuthPaths.Refresh, new RefreshRequest(refresh), null, cancel);
            }
            catch (AuthFailedException e) when (e.ErrorCode == (int)AuthErrorCode.InvalidToken)
            {
                _log.LogInformation("The server has ended the sign-in");
                EndLocally(tellServer: false);
                throw;
            }
            lock (_lock)
            {
                // Signed out or in again meanwhile: this session is no longer the current one.
                if (_refreshToken != refresh) return _accessToken;
                (_accessToken, _refreshToken) = (session.AccessToken, session.RefreshToken);
                _accessExpiry = _time.GetUtcNow() + TimeSpan.FromSeconds(session.ExpiresIn);
            }
            await Keep(() => _keeper.Write(session.RefreshToken));
            return session.AccessToken;
        }
        finally
        {
            _refreshing.Release();
        }
    }

    /// <summary>Forgets the kept tokens (the providers' too) and, when given one, tells the server the session is over; nothing waits for either.</summary>
    private async Task Forget(string? refreshToken)
    {
        try
        {
            await Keep(_keeper.Delete);
            if (_providerTokens is { } tokens) await Keep(tokens.ForgetAll);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("The kept sign-in could not be removed: {Reason}", e.Message);
        }
        if (refreshToken is null) return;
        using var giveUp = GiveUp();
        try
        {
            using var request = Request(HttpMethod.Post, AuthPaths.SignOut, new RefreshRequest(refreshToken), null);
            using var response = await _http.SendAsync(request, giveUp.Token);
        }
        catch (Exception e) when (IsNetworkFailure(e))
        {
            // The session ends on its own once idle; nothing waits for this answer.
            _log.LogWarning("The server was not told of the sign-out: {Failure}", e.GetType().Name);
        }
    }

    /// <summary>One call: its answer as <typeparamref name="T"/>, or the service's refusal, or a general failure.</summary>
    private async Task<T> Call<T>(HttpMethod method, string path, object body, string? bearer, CancellationToken cancel)
    {
        try
        {
            await _beforeCall().WaitAsync(cancel);
            using var request = Request(method, path, body, bearer);
            using var response = await _http.SendAsync(request, cancel);
            var reply = await response.Content.ReadAsByteArrayAsync(cancel);
            if (response.IsSuccessStatusCode)
                return JsonSerializer.Deserialize<T>(reply, JsonSerializerOptions.Web) ?? throw new JsonException("empty reply");
            var error = JsonSerializer.Deserialize<AuthError>(reply, JsonSerializerOptions.Web);
            _log.LogWarning("Auth call {Path} refused: {Status} code {Code}", path, (int)response.StatusCode, error?.Code);
            throw new AuthFailedException(error is null ? null : (int)error.Code, error?.Message ?? AuthFailedException.GeneralFailure);
        }
        catch (Exception e) when (IsNetworkFailure(e) || e is JsonException)
        {
            _log.LogWarning("Auth call {Path} failed: {Failure}", path, e.GetType().Name);
            throw new AuthFailedException(null, AuthFailedException.GeneralFailure);
        }
    }

    /// <param name="body">A record sent as JSON, or the bytes of a picture.</param>
    private static HttpRequestMessage Request(HttpMethod method, string path, object body, string? bearer)
    {
        HttpContent content = body is byte[] bytes ? new ByteArrayContent(bytes) : JsonContent.Create(body, body.GetType(), options: JsonSerializerOptions.Web);
        var request = new HttpRequestMessage(method, path) { Content = content };
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return request;
    }

    /// <summary>Runs steps on the kept token one after another in the order asked, so a sign-out's removal never overtakes the next sign-in's write.</summary>
    private Task<T> Keep<T>(Func<Task<T>> step)
    {
        lock (_lock)
        {
            var next = _keeping.ContinueWith(_ => step(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            _keeping = next;
            return next;
        }
    }

    private Task Keep(Func<Task> step) => Keep(async () =>
    {
        await step();
        return true;
    });

    private CancellationTokenSource GiveUp() => new(GiveUpAfter, _time);

    private static bool IsNetworkFailure(Exception e) => e is HttpRequestException or OperationCanceledException or IOException;
}
