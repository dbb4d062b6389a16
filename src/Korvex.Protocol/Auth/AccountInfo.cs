namespace Korvex.Protocol.Auth;

/// <summary>What an account shows of itself; the display name and photo address are null until set.</summary>
public sealed record AccountInfo(string UserId, string? DisplayName, string Email, string? PhotoUrl);
