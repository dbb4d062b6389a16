namespace Korvex.Protocol.Auth;

/// <summary>The addresses of the accounts service, relative to the server's origin.</summary>
public static class AuthPaths
{
    public const string SignUp = "/auth/signup";
    public const string SignIn = "/auth/signin";
    public const string Refresh = "/auth/refresh";
    public const string SignOut = "/auth/signout";
    public const string Profile = "/auth/profile";
    public const string Me = "/auth/me";
    public const string Photo = "/auth/photo";
    public const string Photos = "/auth/photos";
    public const string Provider = "/auth/provider";

    /// <summary>A provider's token for the signed-in account, which stays signed in as it is.</summary>
    public const string ProviderConnect = "/auth/provider/connect";
}
