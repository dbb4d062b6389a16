namespace Korvex.Server.Auth.Stores;

/// <summary>
/// Where accounts, sessions and photos are kept. Refresh tokens arrive here only as hashes. A session
/// is one sign-in: the chain of refresh tokens that rotation hands out from it.
/// </summary>
public interface IAccountStore
{
    /// <summary>Creates the schema, or brings an older one up to date.</summary>
    Task Migrate(CancellationToken cancel);

    /// <summary>Creates the account, linked to a provider's identity when one is given, in one transaction.</summary>
    /// <returns>False when an account already has this e-mail key, or another account has the identity.</returns>
    Task<bool> TryCreate(AccountRecord account, CancellationToken cancel, ProviderKey? identity = null);

    /// <summary>The account a provider's identity is linked to.</summary>
    Task<AccountRecord?> FindByProvider(ProviderKey identity, CancellationToken cancel);

    /// <summary>Links a provider's identity to an existing account.</summary>
    /// <returns>False when the identity is linked already.</returns>
    Task<bool> TryLink(ProviderKey identity, string userId, DateTimeOffset now, CancellationToken cancel);

    /// <summary>Marks a nonce used until it expires; forgets expired ones.</summary>
    /// <returns>False when it had been used.</returns>
    Task<bool> TryUseNonce(string nonceHash, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancel);

    Task<AccountRecord?> FindByEmail(string emailKey, CancellationToken cancel);

    Task<AccountRecord?> FindById(string userId, CancellationToken cancel);

    Task SetPasswordHash(string userId, string passwordHash, CancellationToken cancel);

    /// <summary>Sets the fields given; the photo address only when <paramref name="setPhoto"/>.</summary>
    /// <returns>The account as it is now, or null when it does not exist.</returns>
    Task<AccountRecord?> UpdateProfile(string userId, string? displayName, bool setPhoto, string? photoUrl, CancellationToken cancel);

    /// <summary>Starts a session with its first refresh token, and forgets sessions past their longest life.</summary>
    Task StartSession(string sessionId, string userId, string tokenHash, DateTimeOffset now, SessionPolicy policy, CancellationToken cancel);

    /// <summary>Marks the token used and adds its successor to the same session, in one transaction.</summary>
    /// <returns>The outcome, and the session's user id when rotated.</returns>
    Task<(RotateOutcome Outcome, string? UserId)> Rotate(string tokenHash, string nextTokenHash, DateTimeOffset now, SessionPolicy policy, CancellationToken cancel);

    /// <summary>Revokes the session the token belongs to.</summary>
    /// <returns>False when no session has this token.</returns>
    Task<bool> EndSession(string tokenHash, DateTimeOffset now, CancellationToken cancel);

    /// <summary>Keeps a photo, in place of the user's earlier one.</summary>
    Task SavePhoto(string photoId, string userId, byte[] png, DateTimeOffset now, CancellationToken cancel);

    Task<byte[]?> FindPhoto(string photoId, CancellationToken cancel);
}
