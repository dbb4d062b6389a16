namespace Korvex.Accounts;

/// <summary>How the next Google sign-in runs: with the games sign-in or not, asking for an ID token or not.</summary>
public sealed class GoogleSignInConfiguration
{
    public bool UseGameSignIn;
    public bool RequestIdToken = true;
}
