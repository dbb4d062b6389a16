namespace Korvex.Hosted;

/// <summary>
/// The authentication service: e-mail and password accounts, the signed-in account, and its profile.
/// Calls return at once; their tasks complete later, failing with <see cref="AuthFailedException"/>,
/// and every call gives up after 15 seconds. The sign-in stays between runs of the program.
/// </summary>
public interface IAuthService
{
    /// <summary>Raised on the main thread after a sign-in and after a sign-out, never for a profile change.</summary>
    event Action? StateChanged;

    /// <summary>The signed-in account, or null.</summary>
    IAuthAccount? CurrentUser { get; }

    /// <summary>
    /// Completes with 0 once the service answers, with another status when it does not. A sign-in kept
    /// from an earlier run is taken up then.
    /// </summary>
    Task<int> CheckDependencies();

    /// <summary>Creates the account and signs it in.</summary>
    Task<IAuthAccount> CreateUserWithEmailAndPassword(string email, string password);

    Task<IAuthAccount> SignInWithEmailAndPassword(string email, string password);

    /// <summary>
    /// Signs in, or creates the account, with a finished identity-provider sign-in. A grant made without an ID
    /// token fails at once without a call. The provider's own token for the social calls is kept with the sign-in.
    /// </summary>
    Task<IAuthAccount> SignInWithProvider(ProviderGrant grant);

    /// <summary>
    /// Keeps a finished identity-provider sign-in's token for the social calls beside the signed-in account,
    /// which stays the one signed in. Fails when nobody is signed in.
    /// </summary>
    Task ConnectProvider(ProviderGrant grant);

    /// <summary>Gives the signed-in account a display name; the record shows it once the task completes.</summary>
    Task UpdateUserProfile(IAuthAccount account, string displayName);

    /// <summary>
    /// Makes a picture file (PNG or JPEG, at most 5 MB) the signed-in account's photo: the service keeps
    /// a square copy of its own and the record's photo address becomes that copy's once the task completes.
    /// </summary>
    Task UploadProfilePhoto(IAuthAccount account, byte[] picture);

    /// <summary>Signs out at once; the service is told in the background.</summary>
    void SignOut();

    /// <summary>An access token valid for a while yet, fetched anew when needed; null when signed out.</summary>
    Task<string?> GetAccessToken();
}
