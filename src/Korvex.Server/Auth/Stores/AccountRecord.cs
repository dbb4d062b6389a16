namespace Korvex.Server.Auth.Stores;

/// <summary>One stored account. <paramref name="EmailKey"/> is the unique, case-folded form of the address.</summary>
public sealed record AccountRecord(
    string UserId, string Email, string EmailKey, string? DisplayName, string? PhotoUrl, string PasswordHash, DateTimeOffset CreatedAt);
