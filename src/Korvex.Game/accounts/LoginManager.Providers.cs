using Korvex.Engine.Core;
using Korvex.Engine.Routines;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Ui;
using Microsoft.Extensions.Logging;

namespace Korvex.Accounts;

// The sign-in paths through an identity provider: the provider's sign-in runs in the browser while the lock
// overlay offers Cancel, then our accounts service signs in with what it gave.
public sealed partial class LoginManager
{
    public const int NonceLength = 32;

    // ---- set in the scene ----
    public IIdentityProvider? google;
    public IIdentityProvider? apple;
    public IIdentityProvider? facebook;
    public Text? infoText;
    public GoogleSignInConfiguration googleSignInConfiguration = new();

    /// <summary>The way to Google's sign-out and disconnect: shown while Google's token is kept for the signed-in player.</summary>
    public SceneObject? googleActions;

    /// <summary>Where the menu goes once Google's sign-out or disconnect has been asked for.</summary>
    public event Action? OnGoogleForgotten;

    /// <summary>The nonce of the latest Apple sign-in, before hashing.</summary>
    public string RawNonce = "";

    // The browser flow under way, which the lock overlay's Cancel or the scene's end stops.
    private CancellationTokenSource? _providerFlow;

    public void OnClickFacebookButton()
    {
        if (facebook is { } provider) StartRoutine(SignUpWithFacebook(provider));
    }

    /// <summary>The desktop's own sign-in button: the Google path.</summary>
    public void TrySignIn() => SignInWithGoogle();

    public void SignInWithGoogle()
    {
        if (google is { } provider) StartRoutine(OnSignIn(provider));
    }

    /// <summary>A sign-in without a dialog: the desktop's provider sign-in is always a browser page, so there is none to be had.</summary>
    public void OnSignInSilently() => Host.Log.LogInformation("A Google sign-in without a dialog is not offered on the desktop");

    /// <summary>The games sign-in asks for no ID token, so our accounts service cannot take what it gives.</summary>
    public void OnGamesSignIn()
    {
        infoText?.SetPlain("");
        if (google is { } provider) StartRoutine(OnSignIn(provider, games: true));
    }

    public void AppleSign()
    {
        if (apple is { } provider) StartRoutine(SignInWithApple(provider));
    }

    /// <summary>Shows Google's own controls when the signed-in player's Google token is kept, hides them otherwise.</summary>
    public void ShowGoogleActions()
    {
        if (googleActions is null) return;
        RowItems.Show(googleActions, false);
        if (google is { } provider && auth.CurrentUser is not null) StartRoutine(ShowWhenConnected(provider.IsConnected()));
    }

    /// <summary>Forgets the Google tokens kept on this device; our own sign-in stays.</summary>
    public void SignOutFromGoogle() => Forget(google?.SignOut());

    /// <summary>Revokes the Google tokens with Google; our own sign-in stays.</summary>
    public void OnDisconnect() => Forget(google?.Disconnect());

    /// <summary>The lock overlay's Cancel: the browser sign-in under way ends as the player's cancel.</summary>
    public void CancelProviderSignIn() => _providerFlow?.Cancel();

    // The games sign-in runs without the lock overlay.
    private IEnumerator<object?> OnSignIn(IIdentityProvider provider, bool games = false)
    {
        (googleSignInConfiguration.UseGameSignIn, googleSignInConfiguration.RequestIdToken) = (games, !games);
        var showLock = !games;
        var flow = BeginFlow(showLock);
        var nonce = googleSignInConfiguration.RequestIdToken ? GenerateRandomAlphaNumericStr(NonceLength) : null;
        var signIn = provider.SignIn(nonce, flow.Token);
        yield return Wait.Until(() => signIn.IsCompleted);
        // Cancelled, closed or failed in the browser: no message, the overlay goes.
        if (!signIn.IsCompletedSuccessfully)
        {
            EndFlow(flow, showLock);
            yield break;
        }
        var credential = auth.SignInWithProvider(signIn.Result);
        yield return Wait.Until(() => credential.IsCompleted);
        SignInAnswered(credential);
        EndFlow(flow, showLock);
    }

    private IEnumerator<object?> SignUpWithFacebook(IIdentityProvider provider)
    {
        var flow = BeginFlow(showLock: true);
        var login = provider.SignIn(GenerateRandomAlphaNumericStr(NonceLength), flow.Token);
        yield return Wait.Until(() => login.IsCompleted);
        if (!login.IsCompletedSuccessfully)
        {
            Host.Log.LogInformation("User cancelled login");
            EndFlow(flow, showLock: true);
            yield break;
        }
        var credential = auth.SignInWithProvider(login.Result);
        yield return Wait.Until(() => credential.IsCompleted);
        CredentialSignedIn(credential, "Facebook");
        EndFlow(flow, showLock: true);
    }

    private IEnumerator<object?> SignInWithApple(IIdentityProvider provider)
    {
        RawNonce = GenerateRandomAlphaNumericStr(NonceLength);
        var flow = BeginFlow(showLock: true);
        var login = provider.SignIn(RawNonce, flow.Token);
        yield return Wait.Until(() => login.IsCompleted);
        if (!login.IsCompletedSuccessfully)
        {
            var failure = login.Exception?.GetBaseException();
            Host.Log.LogInformation("Could not connect to the Apple ID");
            Host.Log.LogInformation("Error Code: {Code}", failure is ProviderFlowException flowFailure ? flowFailure.Error : "cancelled");
            Host.Log.LogInformation("Error Description: {Description}", failure is ProviderFlowException described ? described.Description : "the sign-in was not completed");
            EndFlow(flow, showLock: true);
            yield break;
        }
        Host.Log.LogInformation("Successfully connected to the Apple ID");
        var credential = auth.SignInWithProvider(login.Result);
        yield return Wait.Until(() => credential.IsCompleted);
        CredentialSignedIn(credential, "Apple");
        EndFlow(flow, showLock: true);
    }

    // The end of a credential sign-in of the Facebook and Apple paths: the service's message on a refusal.
    private void CredentialSignedIn(Task<IAuthAccount> credential, string provider)
    {
        if (credential.IsCanceled)
        {
            Host.Log.LogError("The sign-in with the {Provider} credential was cancelled", provider);
            return;
        }
        if (!credential.IsCompletedSuccessfully)
        {
            var report = credential.Exception?.GetBaseException().Message ?? "";
            Host.Log.LogError("The sign-in with the {Provider} credential failed: {Report}", provider, report);
            ErrorMessages(report);
            return;
        }
        user = credential.Result;
        Host.Log.LogInformation("User signed in successfully: {DisplayName} ({UserId})", user.DisplayName, user.UserId);
        uiLogin?.warningMsg = "";
        // Filled here, not left to the service's notification: that one finds this account already taken in and does nothing.
        LoginSuccess();
    }

    private CancellationTokenSource BeginFlow(bool showLock)
    {
        _providerFlow?.Cancel();
        var flow = new CancellationTokenSource();
        _providerFlow = flow;
        if (showLock) uiLogin?.SetLocked(true, cancellable: true);
        return flow;
    }

    private void EndFlow(CancellationTokenSource flow, bool showLock)
    {
        if (_providerFlow == flow)
        {
            _providerFlow = null;
            if (showLock) uiLogin?.SetLocked(false);
        }
        flow.Dispose();
    }

    private void Forget(Task? step)
    {
        if (step is null) return;
        OnGoogleForgotten?.Invoke();
        StartRoutine(Logged(step));

        IEnumerator<object?> Logged(Task running)
        {
            yield return Wait.Until(() => running.IsCompleted);
            if (!running.IsCompletedSuccessfully) Host.Log.LogWarning("The Google tokens could not be forgotten: {Failure}", running.Exception?.GetBaseException().GetType().Name);
            ShowGoogleActions();
        }
    }

    private IEnumerator<object?> ShowWhenConnected(Task<bool> connected)
    {
        yield return Wait.Until(() => connected.IsCompleted);
        // Only while still signed in: a sign-out during the check keeps it hidden.
        if (connected.IsCompletedSuccessfully && connected.Result && auth.CurrentUser is not null && googleActions is not null) RowItems.Show(googleActions, true);
    }
}
