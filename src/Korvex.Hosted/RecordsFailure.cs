namespace Korvex.Hosted;

/// <summary>Why the server's records of the account could not be read.</summary>
public enum RecordsFailure
{
    /// <summary>No account is signed in, or the server no longer takes its sign-in.</summary>
    SignedOut,

    /// <summary>The server did not answer in time.</summary>
    Unreachable,

    /// <summary>The server answered with a refusal or with something that is not the records.</summary>
    Refused,
}
