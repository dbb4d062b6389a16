using Korvex.Protocol.Auth;
using Korvex.Server.Auth.Stores;
using Korvex.Server.Balances;
using Microsoft.AspNetCore.Identity;

namespace Korvex.Server.Auth;

/// <summary>
/// Sign-up, sign-in, token refresh, sign-out and profile changes. Every refusal is an
/// <see cref="AuthRefusal"/>; limits are checked before any hashing, and hashing waits for the CPU gate.
/// Every answer that shows the account carries its balance.
/// </summary>
public sealed class AccountService(
    IAccountStore store, AccountRules rules, AttemptLimiter limiter, CpuGate cpu, PasswordHasher<AccountRecord> hasher,
    AccessTokens tokens, PhotoEncoder photos, AuthOptions options, AuthClock clock, IBalanceLedger ledger, ILogger<AccountService> log)
{
    private const int RefreshTokenBytes = 32;
    private const int IdBytes = 16;

    private SessionPolicy Policy => new(options.RefreshIdle, options.RefreshMax);

    public async Task<AuthSession> SignUp(SignUpRequest request, CancellationToken cancel)
    {
        var (email, key) = AccountRules.Email(request.Email);
        var password = rules.NewPassword(request.Password);
        var name = request.DisplayName is { } given ? rules.DisplayName(given) : null;
        // Checked before hashing to spare the work; the unique index decides a race.
        if (await store.FindByEmail(key, cancel) is not null) throw EmailInUse();
        var hash = await cpu.Run(() => hasher.HashPassword(null!, password), cancel);
        var account = new AccountRecord(Guid.NewGuid().ToString("N"), email, key, name, null, hash, clock.Now);
        if (!await store.TryCreate(account, cancel)) throw EmailInUse();
        log.LogInformation("Account {UserId} created", account.UserId);
        return await StartSession(account, cancel);
    }

    public async Task<AuthSession> SignIn(SignInRequest request, CancellationToken cancel)
    {
        var (_, key) = AccountRules.Email(request.Email);
        var password = AccountRules.Password(request.Password);
        var attempt = await limiter.BeginSignIn(key);
        var account = await store.FindByEmail(key, cancel)
            ?? throw AuthRefusal.Credentials(AuthErrorCode.UserNotFound, "There is no account with this email address");
        var (result, rehash) = password.Length > options.MaxPasswordLength
            ? (PasswordVerificationResult.Failed, null)
            : await cpu.Run(() =>
            {
                var verified = hasher.VerifyHashedPassword(account, account.PasswordHash, password);
                return (verified, verified == PasswordVerificationResult.SuccessRehashNeeded ? hasher.HashPassword(account, password) : null);
            }, cancel);
        if (result == PasswordVerificationResult.Failed)
        {
            log.LogInformation("Sign-in to account {UserId} refused: wrong password", account.UserId);
            throw AuthRefusal.Credentials(AuthErrorCode.WrongPassword, "The password is invalid or the user does not have a password");
        }
        await attempt.Succeeded();
        if (rehash is not null)
        {
            await store.SetPasswordHash(account.UserId, rehash, cancel);
            log.LogInformation("Password hash of account {UserId} upgraded", account.UserId);
        }
        return await StartSession(account, cancel);
    }

    public async Task<AuthSession> Refresh(RefreshRequest request, CancellationToken cancel)
    {
        var next = RandomText.Create(RefreshTokenBytes);
        var (outcome, userId) = await store.Rotate(TokenHash(request.RefreshToken), RandomText.Hash(next), clock.Now, Policy, cancel);
        if (outcome == RotateOutcome.Reused) log.LogWarning("A used refresh token came back; its session is revoked");
        if (outcome != RotateOutcome.Rotated || await store.FindById(userId!, cancel) is not { } account) throw AuthRefusal.BadToken();
        return await Session(account, next, cancel);
    }

    public async Task SignOut(RefreshRequest request, CancellationToken cancel)
    {
        if (!await store.EndSession(TokenHash(request.RefreshToken), clock.Now, cancel)) throw AuthRefusal.BadToken();
    }

    public async Task<AccountInfo> Me(string userId, CancellationToken cancel) =>
        await Info(await store.FindById(userId, cancel) ?? throw AuthRefusal.BadToken(), cancel);

    public async Task<AccountInfo> UpdateProfile(string userId, ProfileRequest request, CancellationToken cancel)
    {
        var name = request.DisplayName is { } given ? rules.DisplayName(given) : null;
        var photo = request.PhotoUrl is { } url ? rules.PhotoUrl(url) : null;
        var account = await store.UpdateProfile(userId, name, request.PhotoUrl is not null, photo, cancel) ?? throw AuthRefusal.BadToken();
        return await Info(account, cancel);
    }

    /// <summary>Keeps the re-encoded picture under a new name and makes its address the profile's photo.</summary>
    /// <param name="origin">The scheme and host the photo is served from, such as https://example.org.</param>
    public async Task<AccountInfo> UploadPhoto(string userId, byte[] upload, string origin, CancellationToken cancel)
    {
        var png = await cpu.Run(() => photos.ToSquarePng(upload), cancel);
        var photoId = RandomText.Create(IdBytes);
        await store.SavePhoto(photoId, userId, png, clock.Now, cancel);
        var account = await store.UpdateProfile(userId, null, true, $"{origin}{AuthPaths.Photos}/{photoId}.png", cancel)
            ?? throw AuthRefusal.BadToken();
        return await Info(account, cancel);
    }

    public Task<byte[]?> Photo(string photoId, CancellationToken cancel) => store.FindPhoto(photoId, cancel);

    /// <summary>A new session of the account, as a sign-in of any kind ends in.</summary>
    public async Task<AuthSession> StartSession(AccountRecord account, CancellationToken cancel)
    {
        var refresh = RandomText.Create(RefreshTokenBytes);
        await store.StartSession(RandomText.Create(IdBytes), account.UserId, RandomText.Hash(refresh), clock.Now, Policy, cancel);
        return await Session(account, refresh, cancel);
    }

    private async Task<AuthSession> Session(AccountRecord account, string refreshToken, CancellationToken cancel) =>
        new(account.UserId, account.DisplayName, account.Email, account.PhotoUrl, tokens.Issue(account.UserId), tokens.LifetimeSeconds, refreshToken,
            await ledger.Balance(account.UserId, cancel));

    private async Task<AccountInfo> Info(AccountRecord account, CancellationToken cancel) =>
        new(account.UserId, account.DisplayName, account.Email, account.PhotoUrl, await ledger.Balance(account.UserId, cancel));

    private static string TokenHash(string? token) =>
        string.IsNullOrEmpty(token) ? throw AuthRefusal.BadToken() : RandomText.Hash(token);

    private static AuthRefusal EmailInUse() =>
        AuthRefusal.Input(AuthErrorCode.EmailAlreadyInUse, "The email address is already in use by another account");
}
