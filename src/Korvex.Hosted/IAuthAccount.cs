namespace Korvex.Hosted;

/// <summary>
/// The signed-in account as the authentication service reports it. One record stands for one
/// sign-in: a profile change updates it in place, so records compare by identity.
/// </summary>
public interface IAuthAccount
{
    string UserId { get; }

    /// <summary>Null until the account has been given one.</summary>
    string? DisplayName { get; }

    string Email { get; }

    /// <summary>The address of the account's photo, or null when it has none.</summary>
    string? PhotoUrl { get; }
}
