using System.Globalization;
using Korvex.Engine.Routines;
using Korvex.Ui;
using Microsoft.Extensions.Logging;

namespace Korvex.Social;

// Ending the connection to the network: on the player's Disconnect, and when our own sign-out has forgotten its token.
public sealed partial class FacebookManager
{
    public const string FriendsCaption = "Friends";
    public const string FriendCountText = "Friends ({0})";

    // A friends query has answered since the login: its count is shown, zero too.
    private bool _friendsKnown;

    /// <summary>Revokes the network's token with it, then shows nobody logged in; the next start does not log in again.</summary>
    public void Disconnect() => StartRoutine(Disconnecting());

    /// <summary>
    /// Shows nobody logged in, without telling the network: for our sign-out, which has forgotten the token
    /// already, so the next account does not show the last one's name.
    /// </summary>
    public void ForgetLogin()
    {
        if (!isLoggedIn) return;
        Social.LogOut();
        Cleared();
    }

    private IEnumerator<object?> Disconnecting()
    {
        var revoking = Social.Disconnect();
        yield return Wait.Until(() => revoking.IsCompleted);
        if (!revoking.IsCompletedSuccessfully) Host.Log.LogWarning("The social network was not disconnected: {Failure}", revoking.Exception?.GetBaseException().GetType().Name);
        Cleared();
        // The revoked token is gone: logging in at start would only fail.
        Host.Settings.SetInt(LoggedInKey, 0);
        Host.Settings.Save();
        Host.Log.LogInformation("The social network was disconnected");
    }

    private void Cleared()
    {
        (isLoggedIn, userName, userProfilePic, friendCount, friendPictureCount, _friendsKnown) = (false, "", null, 0, 0, false);
        if (Widgets() is not { } ui) return;
        ui.nameText?.SetPlain("");
        if (ui.defaultPicture is not null) ui.profileImage?.Sprite = ui.defaultPicture;
        ui.inviteButton?.Interactable = false;
        ShowActions(ui, false);
        ShowFriendCount();
    }

    private static void ShowActions(FacebookUI ui, bool shown)
    {
        foreach (var action in ui.actions) RowItems.Show(action, shown);
    }

    private void ShowFriendCount() =>
        Widgets()?.friendsText?.SetPlain(_friendsKnown ? string.Format(CultureInfo.InvariantCulture, FriendCountText, friendCount) : FriendsCaption);
}
