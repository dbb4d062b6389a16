namespace Korvex.Hosted;

/// <summary>How a social login ended: logged in with the player's id there and the permissions granted, or not.</summary>
public sealed record SocialLogin(bool LoggedIn, string UserId, IReadOnlyList<string> Permissions)
{
    public static readonly SocialLogin NotLoggedIn = new(false, "", []);
}
