using Korvex.Engine.Core;
using Microsoft.Extensions.Logging;
using V = Korvex.Scenes.SocialPanelValues;

namespace Korvex.Social;

/// <summary>
/// The permissions that reading contacts needs, asked in the game's own dialog and remembered in the
/// settings. Asking never blocks: the answer arrives through a callback once the player has chosen. After
/// Deny the question is not asked again; the privacy panel changes the answer. The phone state is never read
/// on the desktop, so it is granted without a question.
/// </summary>
public sealed class PermissionManager : Component
{
    [ThreadStatic]
    private static PermissionManager? s_instance;

    public static PermissionManager? Instance => s_instance.IsLive() ? s_instance : null;

    // ---- set in the scene ----
    public ConsentDialog? Dialog;
    public PrivacyPanel? Privacy;

    public bool ShouldAskContactsPermission { get; private set; }
    public bool ShouldAskPhonePermission { get; private set; }
    public bool ContactsPermissionGranted { get; private set; }
    public bool PhonePermissionGranted { get; private set; }

    /// <summary>Whether the consent question is on screen now.</summary>
    public bool IsAsking { get; private set; }

    public ConsentAnswer ContactsAnswer =>
        (ConsentAnswer)Host.Settings.GetInt(V.ContactsConsentSetting) is var answer && Enum.IsDefined(answer) ? answer : ConsentAnswer.NotAsked;

    protected override void OnCreated()
    {
        s_instance = this;
        CheckPermissions();
    }

    protected override void OnDestroyed()
    {
        if (s_instance == this)
        {
            s_instance = null;
        }
    }

    /// <summary>Both permissions granted.</summary>
    public bool HasPermissions() => ContactsPermissionGranted && PhonePermissionGranted;

    /// <summary>
    /// Asks for what is still to be asked (contacts first, then the phone state) and calls
    /// <paramref name="done"/> on the main thread once the player has answered, or at once when nothing is asked.
    /// </summary>
    public void RequestPermissons(Action? done = null)
    {
        if (IsAsking)
        {
            return;
        }
        if (!ShouldAskContactsPermission || Dialog is null)
        {
            GrantPhoneState();
            done?.Invoke();
            return;
        }
        IsAsking = true;
        Dialog.Ask(allowed =>
        {
            IsAsking = false;
            if (allowed is { } answer)
            {
                Remember(answer ? ConsentAnswer.Allowed : ConsentAnswer.Denied);
            }
            GrantPhoneState();
            done?.Invoke();
        });
    }

    /// <summary>Opens the privacy panel, where the remembered answer is changed.</summary>
    public void ShowSettings() => Privacy?.Open(this);

    /// <summary>The player's answer, from the dialog or the privacy panel; remembered at once.</summary>
    public void Remember(ConsentAnswer answer)
    {
        Host.Settings.SetInt(V.ContactsConsentSetting, (int)answer);
        Host.Settings.Save();
        Host.Log.LogInformation("Reading contacts: {Answer}", answer);
        CheckPermissions();
    }

    private void CheckPermissions()
    {
        var answer = ContactsAnswer;
        ContactsPermissionGranted = answer == ConsentAnswer.Allowed;
        ShouldAskContactsPermission = answer == ConsentAnswer.NotAsked;
        ShouldAskPhonePermission = !PhonePermissionGranted;
    }

    private void GrantPhoneState()
    {
        PhonePermissionGranted = true;
        ShouldAskPhonePermission = false;
    }
}
