namespace Korvex.Server.Auth;

/// <summary>Who a provider says signed in: its name for them, and what it tells about them.</summary>
/// <param name="EmailVerified">The provider vouches for the address; never taken from a provider that is not trusted to link.</param>
public sealed record ProviderIdentity(string Provider, string Subject, string? Email, bool EmailVerified, string? Name, string? PictureUrl);
