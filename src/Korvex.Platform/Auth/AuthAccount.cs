using Korvex.Hosted;

namespace Korvex.Platform.Auth;

/// <summary>The record of one sign-in; profile changes update it in place.</summary>
public sealed class AuthAccount(string userId, string? displayName, string email, string? photoUrl) : IAuthAccount
{
    public string UserId { get; } = userId;
    public string? DisplayName { get; private set; } = displayName;
    public string Email { get; private set; } = email;
    public string? PhotoUrl { get; private set; } = photoUrl;

    internal void Update(string? displayName, string email, string? photoUrl) => (DisplayName, Email, PhotoUrl) = (displayName, email, photoUrl);
}
