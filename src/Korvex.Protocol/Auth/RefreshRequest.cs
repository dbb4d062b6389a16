namespace Korvex.Protocol.Auth;

/// <summary>The body of a token refresh and of a sign-out.</summary>
public sealed record RefreshRequest(string? RefreshToken);
