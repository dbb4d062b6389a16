namespace Korvex.Server.Identity;

/// <summary>An authorization code; once exchanged it stays as spent, with the access token it gave, so a replay revokes that token.</summary>
public sealed record DevCode(DevLoginRequest Request, DevUser User, string? IssuedToken = null);
