using Korvex.Engine.UI;
using Korvex.Testing;

namespace Korvex.Game.Tests.Online;

/// <summary>A game client signing up through the menu's form, as a player does.</summary>
public static class SignUpForm
{
    public const string Password = "correct horse battery";

    /// <summary>Fills the form and waits until the menu shows the new account's display name.</summary>
    public static void SignUp(GameClient client, string email, string displayName)
    {
        client.Run(() =>
        {
            client.Game.Find<InputField>("singupFormEmail").Value = email;
            client.Game.Find<InputField>("singupFormPassword").Value = Password;
            client.Game.Find<InputField>("singupFormUserName").Value = displayName;
            client.Game.Find<Button>("singupFormSubmit").Click();
        });
        GameClient.Until(() => client.Run(() => client.Game.Text("DisplayNameText")) == displayName, displayName + " signed in", client);
    }
}
