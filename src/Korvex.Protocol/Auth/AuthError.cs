namespace Korvex.Protocol.Auth;

/// <summary>The body of every refused accounts call.</summary>
public sealed record AuthError(AuthErrorCode Code, string Message);
