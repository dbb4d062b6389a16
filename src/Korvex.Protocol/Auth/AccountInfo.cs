namespace Korvex.Protocol.Auth;

/// <summary>
/// What an account shows of itself; the display name and photo address are null until set.
/// <paramref name="Points"/> is the balance the server keeps for it (null from a server that keeps none).
/// </summary>
public sealed record AccountInfo(string UserId, string? DisplayName, string Email, string? PhotoUrl, long? Points = null);
