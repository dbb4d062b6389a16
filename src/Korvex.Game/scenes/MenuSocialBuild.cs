using System.Numerics;
using Korvex.Accounts;
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Social;
using Korvex.Ui;
using static Korvex.Scenes.MainMenuSceneLayout;
using V = Korvex.Scenes.MenuSceneValues;

namespace Korvex.Scenes;

/// <summary>The menu's identity-provider buttons on the account forms, and the social row of the user panel with its surviving manager.</summary>
internal static class MenuSocialBuild
{
    /// <summary>A row of one button per provider there is; none without a sign-in controller.</summary>
    public static void ProviderButtons(EngineHost host, string form, SceneObject rows, LoginManager? login, IReadOnlyDictionary<string, IIdentityProvider>? providers)
    {
        if (login is null || providers is null || providers.Count == 0)
        {
            return;
        }
        var row = WidgetFactory.Row(host, form + "Providers", rows, V.ButtonSize, V.LevelSpacing, StackAlignment.Center);
        foreach (var (name, caption, start) in new (string, string, Action)[]
        {
            (ProviderNames.Google, V.Google, login.TrySignIn),
            (ProviderNames.Apple, V.Apple, login.AppleSign),
            (ProviderNames.Facebook, V.Facebook, login.OnClickFacebookButton),
        })
        {
            if (!providers.ContainsKey(name))
            {
                continue;
            }
            var button = WidgetFactory.Button(host, form + caption, row, V.LevelButtonSize, V.SecondaryButtonColor, start);
            Label(host, form + caption + "Label", button.SceneObject, caption, 20, V.LevelButtonSize).Color = V.ButtonTextColor;
        }
    }

    /// <summary>
    /// The social row: picture, first name, connect and invite. Its buttons go to the manager that lives for
    /// the run, which the copy made here becomes only on the first visit.
    /// </summary>
    public static void SocialRow(EngineHost host, SceneObject rows, GameData data, LoginManager? login, ISocialNetwork? social, SocialMenuSettings? settings)
    {
        if (social is null)
        {
            return;
        }
        login?.OnSignInActions += () => FacebookManager.Instance?.TakeUpKeptLogin();
        login?.OnSignOutActions += () => FacebookManager.Instance?.ForgetLogin();
        host.CreateObject("FacebookManager").AddComponent(new FacebookManager
        {
            Social = social,
            shareUrl = settings?.ShareUrl,
            gameRequestKey = settings?.GameRequestKey ?? false,
        });
        var row = WidgetFactory.Row(host, "SocialRow", rows, V.SocialRowSize, V.LevelSpacing, StackAlignment.Center);
        var picture = WidgetFactory.Item(host, "SocialPicture", row, new Vector2(V.SocialRowSize.Y)).AddComponent(new Image { Sprite = data.defaultProfilePhoto });
        var name = Label(host, "SocialName", row, "", 22, V.SocialNameSize);
        name.Alignment = TextAlignment.Left;
        SmallButton(host, "SocialConnect", row, V.Connect, () => FacebookManager.Instance?.LoginWithReadPermission());
        var invite = SmallButton(host, "SocialInvite", row, V.Invite, () => FacebookManager.Instance?.GameRequest());
        invite.Interactable = false;
        // What a logged-in network offers besides the invite; hidden until a login.
        var actions = WidgetFactory.Row(host, "SocialActions", rows, V.SocialActionsSize, V.LevelSpacing, StackAlignment.Center);
        SmallButton(host, "SocialShare", actions, V.Share, () => FacebookManager.Instance?.Share(), V.SocialActionSize);
        SmallButton(host, "SocialFriends", actions, V.SocialFriends, () => FacebookManager.Instance?.GetFriends(), V.SocialActionSize);
        SmallButton(host, "SocialDisconnect", actions, V.Disconnect, () => FacebookManager.Instance?.Disconnect(), V.SocialActionSize);
        var friends = Label(host, "SocialFriendCount", actions, "", 20, V.SocialActionSize);
        actions.SetActive(false);
        row.AddComponent(new FacebookUI
        {
            nameText = name, profileImage = picture, inviteButton = invite, actionsRow = actions, friendsText = friends,
            defaultPicture = data.defaultProfilePhoto,
        });
    }

    /// <summary>Google's sign-out and disconnect, for a player whose Google token is kept; hidden otherwise.</summary>
    public static void GoogleActions(EngineHost host, SceneObject rows, LoginManager? login, IReadOnlyDictionary<string, IIdentityProvider>? providers)
    {
        if (login is null || providers?.ContainsKey(ProviderNames.Google) != true)
        {
            return;
        }
        var row = WidgetFactory.Row(host, "GoogleActions", rows, V.SocialActionsSize, V.LevelSpacing, StackAlignment.Center);
        SmallButton(host, "GoogleSignOut", row, V.GoogleSignOut, login.SignOutFromGoogle, V.GoogleActionSize);
        SmallButton(host, "GoogleDisconnect", row, V.GoogleDisconnect, login.OnDisconnect, V.GoogleActionSize);
        row.SetActive(false);
        login.googleActions = row;
    }

    private static Button SmallButton(EngineHost host, string name, SceneObject row, string caption, Action onClick, Vector2? size = null)
    {
        var button = WidgetFactory.Button(host, name, row, size ?? V.LevelButtonSize, V.SecondaryButtonColor, onClick);
        Label(host, name + "Label", button.SceneObject, caption, 20, size ?? V.LevelButtonSize).Color = V.ButtonTextColor;
        return button;
    }
}
