using System.Security.Cryptography;
using Korvex.Engine.Core;
using Korvex.Engine.Routines;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Microsoft.Extensions.Logging;

namespace Korvex.Accounts;

/// <summary>
/// The menu's sign-in controller: e-mail sign-up and login over the accounts service, the menu filled for
/// the signed-in account, and sign-out. It lives with its menu scene and lets go of the service when the
/// scene goes, so a controller of an earlier visit never touches widgets that are gone.
/// </summary>
public sealed partial class LoginManager : Component
{
    public const string MissingUsername = "Missing Username";
    public const string UsernameSetFailed = "Username Set Failed!";
    public const string PhotoSuffix = "?type=large";

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    // ---- set in the scene ----
    public IAuthService auth = null!;
    public IRoomService RoomService = null!;
    public UILoginController? uiLogin;
    public InputField? userNameInput;
    public InputField? psswdInput;
    public InputField? userNameInputSignUp;
    public InputField? psswdInputSignUp;
    public InputField? displayNameInput;
    public Text? displayNameText;
    public Image? profilePhoto;

    /// <summary>The account this controller last saw signed in; compared by identity with the service's.</summary>
    public IAuthAccount? user;

    // A sign-out this controller asked for has done its menu steps already.
    private bool _signOutAsked;

    /// <summary>Raised at the end of every <see cref="LoginSuccess"/>.</summary>
    public event Action? OnSignInActions;

    /// <summary>Raised by a sign-out, asked for here or ended by the service.</summary>
    public event Action? OnSignOutActions;

    /// <summary>Raised when a sign-up or login fails, after the warning message is set.</summary>
    public event Action? OnSingUpFail;

    protected override void OnStarted()
    {
        if (auth.CurrentUser is null && GameData.GetInstance() is { } data)
        {
            // Signed out while no menu was there (the service ended the session): no photo is the player's any more.
            (data.profilePhotoURI, data.profilePhoto) = (null, null);
        }
        auth.StateChanged += AuthStateChanged;
        // A sign-in kept from an earlier visit or run is taken up at once.
        AuthStateChanged();
        StartRoutine(CheckDependencies());
    }

    protected override void OnDestroyed()
    {
        auth.StateChanged -= AuthStateChanged;
        // A browser sign-in of a menu that has gone has no one to answer to.
        _providerFlow?.Cancel();
    }

    public void OnClickSignUp() =>
        StartRoutine(SignUp(userNameInputSignUp?.Value ?? "", psswdInputSignUp?.Value ?? "", displayNameInput?.Value ?? ""));

    public void OnClickLogin() => StartRoutine(Login(userNameInput?.Value ?? "", psswdInput?.Value ?? ""));

    public void SignOut()
    {
        _signOutAsked = true;
        auth.SignOut();
        SignedOut();
    }

    /// <summary>Fills the menu for the signed-in account: its name, its photo, the nick name others see.</summary>
    public void LoginSuccess()
    {
        if (user is not { } account)
        {
            return;
        }
        var name = string.IsNullOrEmpty(account.DisplayName) ? displayNameInput?.Value ?? "" : account.DisplayName;
        displayNameText?.SetPlain(name);
        ShowAccountPhoto();
        RoomService.NickName = name;
        foreach (var field in new[] { userNameInput, userNameInputSignUp, psswdInputSignUp, displayNameInput, psswdInput })
        {
            field?.Value = "";
        }
        OnSignInActions?.Invoke();
        Host.Log.LogInformation("Logged in");
    }

    /// <summary>The signed-in account's photo becomes the player's and fills the menu's picture.</summary>
    public void ShowAccountPhoto()
    {
        if (user is { } account && GameData.GetInstance() is { } data)
        {
            data.profilePhotoURI = account.PhotoUrl is { } photo ? photo + PhotoSuffix : "";
            data.RequestProfilePhoto(profilePhoto, data.profilePhotoURI, localPlayer: true);
        }
    }

    public void LoginFail() => uiLogin?.ShowWarningPanel(true);

    /// <summary>The service's own message from a failure report (the text after its second marker, up to a full stop), shown in the warning panel.</summary>
    public void ErrorMessages(string message)
    {
        var pieces = message.Split(AuthFailedException.Marker);
        uiLogin?.warningMsg = pieces.Length < 3 ? "" : pieces[2].Split('.')[0];
        LoginFail();
    }

    /// <summary>The player's message for a service error code.</summary>
    public static string AuthErrorHandler(int? errorCode) => errorCode switch
    {
        8 => "Email Already In Use",
        11 => "Invalid Email",
        12 => "The password is invalid or the user does not have a password",
        14 => "User not found",
        23 => "Weak Password",
        37 => "Missing Email",
        38 => "Missing Password",
        _ => AuthFailedException.GeneralFailure,
    };

    /// <summary>
    /// Random text over A–Z, a–z, 0–9; empty for a length of 0 or less. Drawn from the cryptographic source,
    /// since a private room's name is the only key to it; for the same reason only its length is logged.
    /// </summary>
    public static string GenerateRandomAlphaNumericStr(int desiredLength, ILogger? log = null)
    {
        if (desiredLength <= 0)
        {
            return "";
        }
        var text = string.Create(desiredLength, 0, static (chars, _) =>
        {
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
            }
        });
        log?.LogInformation("Generate Nonce: {Length} characters", text.Length);
        return text;
    }

    private void AuthStateChanged()
    {
        var current = auth.CurrentUser;
        if (ReferenceEquals(current, user))
        {
            return;
        }
        var signedIn = current is not null;
        var previous = user;
        user = current;
        if (signedIn)
        {
            Host.Log.LogInformation("Signed in {UserId}", current!.UserId);
            LoginSuccess();
            return;
        }
        if (previous is not null)
        {
            Host.Log.LogInformation("Signed out {UserId}", previous.UserId);
            // Ended by the service (the session was revoked): the menu follows as if the player had signed out.
            if (!_signOutAsked)
            {
                SignedOut();
            }
        }
        _signOutAsked = false;
    }

    private void SignedOut()
    {
        if (GameData.GetInstance() is { } data)
        {
            data.profilePhotoURI = null;
            data.profilePhoto = null;
        }
        OnSignOutActions?.Invoke();
    }

    private IEnumerator<object?> CheckDependencies()
    {
        var check = auth.CheckDependencies();
        yield return Wait.Until(() => check.IsCompleted);
        if (!check.IsCompletedSuccessfully || check.Result != 0)
        {
            Host.Log.LogInformation("The accounts service is not available now");
        }
    }

    private IEnumerator<object?> SignUp(string email, string password, string username)
    {
        Lock(true);
        if (username.Length == 0)
        {
            Fail(MissingUsername);
            Lock(false);
            yield break;
        }
        var create = auth.CreateUserWithEmailAndPassword(email, password);
        yield return Wait.Until(() => create.IsCompleted);
        if (!create.IsCompletedSuccessfully)
        {
            Refused(create.Exception, AuthErrorHandler(ErrorCode(create.Exception)));
            Lock(false);
            yield break;
        }
        user = create.Result;
        var update = auth.UpdateUserProfile(user, username);
        yield return Wait.Until(() => update.IsCompleted);
        if (!update.IsCompletedSuccessfully)
        {
            Refused(update.Exception, UsernameSetFailed);
        }
        else
        {
            LoginSuccess();
            uiLogin?.warningMsg = "";
        }
        Lock(false);
    }

    private IEnumerator<object?> Login(string email, string password)
    {
        Lock(true);
        var signIn = auth.SignInWithEmailAndPassword(email, password);
        yield return Wait.Until(() => signIn.IsCompleted);
        SignInAnswered(signIn);
        Lock(false);
    }

    // The end of a sign-in call: the service's refusal as the player's message, or the menu filled for the account.
    private void SignInAnswered(Task<IAuthAccount> signIn)
    {
        if (!signIn.IsCompletedSuccessfully)
        {
            Refused(signIn.Exception, AuthErrorHandler(ErrorCode(signIn.Exception)));
            return;
        }
        user = signIn.Result;
        Host.Log.LogInformation("User signed in successfully: {DisplayName} ({Email})", user.DisplayName, user.Email);
        uiLogin?.warningMsg = "";
        LoginSuccess();
    }

    private void Refused(Exception? failure, string message)
    {
        Host.Log.LogWarning("Failed to register task with {Failure}", failure?.GetBaseException().Message);
        Fail(message);
    }

    private void Fail(string message)
    {
        uiLogin?.warningMsg = message;
        OnSingUpFail?.Invoke();
    }

    private void Lock(bool locked) => uiLogin?.SetLocked(locked);

    // The code of the innermost cause; none when that is not the service's refusal.
    private static int? ErrorCode(Exception? failure) => (failure?.GetBaseException() as AuthFailedException)?.ErrorCode;
}
