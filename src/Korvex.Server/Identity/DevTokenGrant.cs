namespace Korvex.Server.Identity;

/// <summary>The answer of the token endpoint: the tokens, or an OAuth error code.</summary>
public sealed record DevTokenGrant(string? Error, string? AccessToken = null, string? IdToken = null, int ExpiresIn = 0, string? Scope = null)
{
    public static DevTokenGrant Refused(string error) => new(error);
}
